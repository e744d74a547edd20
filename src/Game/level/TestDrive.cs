using RouteRunner.Engine.Core;
using RouteRunner.Engine.UI;
using RouteRunner.Game.State;

namespace RouteRunner.Game.Level;

/// <summary>
/// A locked vehicle tried out from the garage: a minute of free driving on the city, then back to
/// the garage. The player's own choices (mode, map, vehicle) are kept aside while the gameplay
/// scene reads the test drive's, and put back on its first frame, so a purchase is still needed to
/// play the vehicle and nothing of the player's is lost if the run ends early.
/// </summary>
public class TestDrive : Component
{
    /// <summary>The vehicle index plus one while a test drive is on its way; 0 otherwise.</summary>
    public const string VehicleKey = "rr.testDrive.vehicle";
    private const string SavedPrefix = "rr.testDrive.saved.";
    private static readonly string[] Kept = { "FreeMode", "EnvironmentType", "SelectedVehicle" };
    public const float Seconds = 60f;

    public float secondsLeft = Seconds;
    /// <summary>The level timer's panel and text, unused in free driving: the time left shows there.</summary>
    public GameObject TimerPanel;
    public Text TimerText;
    /// <summary>The HUD's level label, which names the test drive.</summary>
    public Text Title;
    /// <summary>A screen the player reads first (the key screen): the minute waits while it is open.</summary>
    public GameObject waitFor;
    /// <summary>Buttons that make no sense in a test drive (the pause card's restart).</summary>
    public GameObject[] hiddenDuringDrive = Array.Empty<GameObject>();
    public bool ended;

    private long shownSecond = -1;

    public static bool Pending => SettingsStore.GetInt(VehicleKey, 0) > 0;

    /// <summary>Starts a test drive of a garage vehicle: free mode on the city, through the loading screen.</summary>
    public static void Begin(int vehicle)
    {
        using (SettingsStore.Batch())
        {
            // A test drive already pending still holds the player's own values: keep those.
            if (!Pending)
                foreach (var k in Kept) SettingsStore.SetInt(SavedPrefix + k, SettingsStore.GetInt(k, 0));
            SettingsStore.SetInt(VehicleKey, vehicle + 1);
            SettingsStore.SetInt("FreeMode", 1);
            SettingsStore.SetInt("EnvironmentType", 0);
            SettingsStore.SetInt("SelectedVehicle", vehicle);
            SettingsStore.SetString("SceneToLoad", "GamePlay");
        }
        SceneManager.LoadScene("Loading");
    }

    /// <summary>Puts the player's own mode, map and vehicle back, if a test drive set them aside.</summary>
    public static void RestorePending()
    {
        if (!Pending) return;
        using (SettingsStore.Batch())
        {
            foreach (var k in Kept) SettingsStore.SetInt(k, SettingsStore.GetInt(SavedPrefix + k, 0));
            SettingsStore.SetInt(VehicleKey, 0);
        }
    }

    protected override void Start()
    {
        foreach (var go in hiddenDuringDrive ?? Array.Empty<GameObject>()) go?.SetActive(false);
    }

    protected override void Update()
    {
        // The level start has read the test drive's choices once the vehicle stands.
        if (Pending && GameController.Instance?.currentVehicle != null) RestorePending();
        if (ended) return;
        if (TimerPanel != null && !TimerPanel.activeSelf) TimerPanel.SetActive(true);
        if (Title != null && Title.text != "TEST DRIVE") Title.text = "TEST DRIVE";
        if (waitFor == null || !waitFor.activeInHierarchy) secondsLeft = MathF.Max(0, secondsLeft - Time.deltaTime);
        long whole = (long)MathF.Ceiling(secondsLeft);
        if (whole != shownSecond && TimerText != null)
        {
            shownSecond = whole;
            TimerText.text = Timer.Format(whole, false);
        }
        if (secondsLeft > 0) return;
        ended = true;
        RestorePending();
        Time.timeScale = 1f;
        SettingsStore.SetString("SceneToLoad", "VehicleSelection");
        SceneManager.LoadScene("Loading");
    }
}
