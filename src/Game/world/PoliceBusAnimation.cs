using RouteRunner.Engine.Core;
using RouteRunner.Engine.Platform;
using RouteRunner.Packages.Paths;
using RouteRunner.Packages.Vehicles;

namespace RouteRunner.Game.World;

/// <summary>
/// Lets a group of vehicles drive their paths while the driving controls are hidden, then hands
/// over to the player behind a black-out.
/// </summary>
public class PoliceBusAnimation : Component
{
    /// <summary>The name the vehicle package gives its driving-controls object.</summary>
    public static string ControlsName = VehicleControlsUI.RootName;

    public GameObject Obj;
    public PathFollower[] splines = Array.Empty<PathFollower>();
    public int counter;
    public GameObject BlackOut;

    // The keyboard and gamepad drive without the on-screen controls, so the vehicle is also held still.
    private static readonly VehicleInputState Hold = new(0, 1, 0, true);
    private bool holding;

    protected override void Start()
    {
        Obj = GameObject.Find(ControlsName);
        if (Obj != null) Obj.SetActive(false);
        else Log.Error($"PoliceBusAnimation: no active \"{ControlsName}\" object; the driving controls stay as they are");
        if (VehicleInput.Override == null) { VehicleInput.Override = Hold; holding = true; }
    }

    protected override void OnDisable() => Release();

    private void Release()
    {
        if (holding && VehicleInput.Override is { } o && o.Equals(Hold)) VehicleInput.Override = null;
        holding = false;
    }

    protected override void Update()
    {
        for (int i = 0; i < splines.Length; i++)
        {
            var f = splines[i];
            // A follower that no longer exists cannot hold the hand-over back.
            bool done = f == null || f.ReachedWaypoint == f.PathPointCount - 1;
            if (!done) continue;
            if (f != null) f.gameObject.SetActive(false);
            if (i == counter) counter = i + 1;
        }
        if (counter == splines.Length)
        {
            if (BlackOut != null) BlackOut.SetActive(true);
            if (Obj != null) Obj.SetActive(true);
            Release();
            gameObject.SetActive(false);
        }
    }
}
