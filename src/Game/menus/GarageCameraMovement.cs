/*
 * Moves the rig by polling: a press of the next button picks a target and records the start time
 * and distance, then Update carries the rig there frame by frame and clears MakeMovement on
 * arrival. Start must run first, since it sets the rig at viewpoint 0 and NextPosition at 1.
 */
using System.Globalization;
using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Platform;

namespace RouteRunner.Game.Menus;

/// <summary>A camera rig that glides through a fixed row of viewpoints, one stop per press.</summary>
public class GarageCameraMovement : Component
{
    public Vector3[] CameraCarPositions = Array.Empty<Vector3>();
    public GameObject CameraPosition;
    public float speed = 1f;
    public float startTime;
    public float journeyLength;
    public int NextPosition;
    public float distCovered;
    public float fracJourney;
    public bool MakeMovement;

    protected override void Start()
    {
        if (CameraPosition != null && CameraCarPositions.Length > 0) CameraPosition.transform.position = CameraCarPositions[0];
        MakeMovement = false;
        NextPosition = 1;
    }

    public void ChangeCameraPositiontoNextVehicle()
    {
        if (CameraPosition == null || CameraCarPositions.Length < 2) return;
        if (NextPosition >= CameraCarPositions.Length) NextPosition = 1;
        else Log.Error("Total Length is" + CameraCarPositions.Length.ToString(CultureInfo.InvariantCulture));
        startTime = Time.time;
        journeyLength = Vector3.Distance(CameraPosition.transform.position, CameraCarPositions[NextPosition]);
        NextPosition++;
        MakeMovement = true;
    }

    public void ChangeCameraPositiontoPreviousVehicle() { }

    protected override void Update()
    {
        if (!MakeMovement || CameraPosition == null) return;
        // The press has already advanced NextPosition, so the stop being approached is one below
        // it: after the first press NextPosition is 2 and the target is index 1.
        var target = CameraCarPositions[NextPosition - 1];
        distCovered = (Time.time - startTime) * speed;
        // A zero-length journey counts as finished, which avoids dividing by zero.
        fracJourney = journeyLength > 0 ? distCovered / journeyLength : 1f;
        var rig = CameraPosition.transform;
        // Blends from the rig's current position, not from where the glide began, so it closes in
        // faster than a straight fraction would.
        rig.position = Vector3.Lerp(rig.position, target, Math.Clamp(fracJourney, 0f, 1f));
        if (fracJourney >= 1f)
        {
            rig.position = target;
            MakeMovement = false;
        }
    }
}
