/*
 * Runs the sequences around the driving: boarding the vehicle, a camera tour and two ways to end a
 * level. Each is a chain of timed steps, either Invoke calls by method name or waits in a
 * coroutine, and in boarding and the tour the cuts fall while FadeinFadeOutScript holds the screen
 * black. Both endings lead to LevelCompletedScreen; the coins and the unlock are written by
 * LevelCompleted, not here. Places and texts come from CurrentLevelInfo, and a missing one is
 * skipped.
 */
using System.Collections;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.UI;
using RouteRunner.Game.State;

namespace RouteRunner.Game.Level;

// Boarding, the intro camera tour, the objective dialog, the level-end cinematics and the fades.
public partial class GameController
{
    public const string LevelEndCinematicsTag = "LevelEndCinematics";

    /// <summary>
    /// Null when currentLevelNo lies outside levelInfo, so callers reach through it with ?. and
    /// skip their step.
    /// </summary>
    private LevelInfo CurrentLevelInfo =>
        levelInfo != null && currentLevelNo >= 0 && currentLevelNo < levelInfo.Length ? levelInfo[currentLevelNo] : null;

    public void InitCharacterPosition(GameObject PlayerCharacter)
    {
        var place = CurrentLevelInfo?.CharacterPositon;
        if (PlayerCharacter == null || place == null) return;
        PlayerCharacter.transform.position = place.transform.position;
        PlayerCharacter.transform.eulerAngles = place.transform.eulerAngles;
    }

    /// <summary>
    /// The fade to black takes about 1 second, so the switch at 1.8 seconds is unseen and the
    /// picture starts to return at 2.
    /// </summary>
    public void SitInCarButtonPressed()
    {
        FadeInFunction();
        Invoke(nameof(ChangeControlstoCar), 1.8f);
        Invoke(nameof(FadeoutFunction), 2f);
        var hide = CurrentLevelInfo?.objectsToDisable;
        // Tested only after both calls are scheduled: a level with nothing to hide still changes
        // to the vehicle.
        if (hide == null) return;
        foreach (var o in hide) o?.SetActive(false);
    }

    public void ChangeControlstoCar()
    {
        PlayerControllerCanvas?.SetActive(false);
        PlayerCamera?.SetActive(false);
        PlayerCharacter?.SetActive(false);
        GoinsideTheCarBtn?.SetActive(false);
        // For a level begun on foot, the course, the vehicle's position and the timer are set up
        // here rather than in Start. In free mode the vehicle stays where Start put it.
        if (!isFreeMode) initLevel(currentVehicle);
        var vc = currentVehicle != null ? currentVehicle.GetComponentInChildren<RouteRunner.Packages.Vehicles.VehicleController>(true) : null;
        if (vc != null) vc.useInput = true;
        VehicleControlsCanvas?.SetActive(true);
        VehicleCamera?.SetActive(true);
    }

    public IEnumerator CameraAnimations()
    {
        var stops = CurrentLevelInfo?.CameraPositions;
        if (stops != null)
        {
            // Entry 0 is skipped. Each later stop takes about 4 seconds, 2 to go black and 2 to
            // look, so 3 entries give 2 moves in about 8 seconds. A null stop spends the same time
            // without moving the camera.
            for (int j = 1; j < stops.Length; j++)
            {
                FadeInFunction();
                yield return new WaitForSeconds(2f);
                var stop = stops[j];
                if (AnimationCamera != null && stop != null)
                {
                    AnimationCamera.transform.position = stop.transform.position;
                    AnimationCamera.transform.eulerAngles = stop.transform.eulerAngles;
                }
                FadeoutFunction();
                yield return new WaitForSeconds(2f);
            }
        }
        FadeInFunction();
        yield return new WaitForSeconds(2f);
        Invoke(nameof(FadeoutFunction), 1f);
        // Switched off while the screen is black; the dialog arrives with the fade a second later,
        // and the character's controls a second after that.
        AnimationCamera?.SetActive(false);
        Invoke(nameof(ShowObjectiveDialgoue), 1f);
        Invoke(nameof(ShowCharacterControllerScreen), 2f);
    }

    public void ShowObjectiveDialgoue()
    {
        var text = ObjectiveText?.GetComponent<Text>() ?? ObjectiveText?.GetComponentInChildren<Text>(true);
        if (text != null) text.text = CurrentLevelInfo?.ObjectiveText ?? "";
        objectiveScreen?.SetActive(true);
    }

    public void ShowCharacterControllerScreen() => CharacterController?.SetActive(true);

    public void FadeInFunction()
    {
        if (FadeinFadeOutScript != null) FadeinFadeOutScript.StartFadingIn();
        else Log.Error("Screen fader missing");
    }

    public void FadeoutFunction()
    {
        if (FadeinFadeOutScript != null) FadeinFadeOutScript.StartFadingOut();
        else Log.Error("Screen fader missing");
    }

    public void RunCinematics()
    {
        int v = SettingsStore.GetInt(GameConstants.SelectedVehicle, 0);
        // The display vehicle is picked by the stored index, so this array must keep the same
        // order as vehicleArray.
        if (EndingSceneDummyCars != null && v >= 0 && v < EndingSceneDummyCars.Length) EndingSceneDummyCars[v]?.SetActive(true);
        else Log.Error($"No display vehicle for vehicle {v}");
        var place = CurrentLevelInfo?.LevelEndCinematicPosition;
        if (LevelEndScene != null)
        {
            if (place != null)
            {
                LevelEndScene.transform.position = place.transform.position;
                LevelEndScene.transform.eulerAngles = place.transform.eulerAngles;
            }
            LevelEndScene.SetActive(true);
        }
        FadeoutFunction();
        DeactivateControls();
        Invoke(nameof(LevelCompletedScreen), 4f);
    }

    /// <summary>
    /// Only switches the vehicle off; LevelCompletedScreen destroys it later through RemoveVehicle.
    /// </summary>
    public void DeactivateControls()
    {
        VehicleCamera?.SetActive(false);
        currentVehicle?.SetActive(false);
        VehicleControlsCanvas?.SetActive(false);
        ArrowBtn?.SetActive(false);
        SteeringBtn?.SetActive(false);
    }

    public void LevelEndCinematics()
    {
        FadeoutFunction();
        if (currentVehicle != null)
        {
            var t = currentVehicle.transform;
            for (int c = 0; c < t.childCount; c++)
            {
                var child = t.GetChild(c).gameObject;
                // Looks at direct children only; a tagged object deeper in the vehicle stays as it
                // is.
                if (child.CompareTag(LevelEndCinematicsTag)) child.SetActive(true);
            }
        }
        Invoke(nameof(LevelCompletedScreen), 5f);
        LevelServices.PlayMissionCompleteSound();
    }
}
