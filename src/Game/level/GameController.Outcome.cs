using RouteRunner.Engine.Audio;
using RouteRunner.Engine.Core;
using RouteRunner.Game.State;
using RouteRunner.Packages.Vehicles;

namespace RouteRunner.Game.Level;

/// <summary>How a level ends: reward, unlock, the completion and failure screens; time bonuses.</summary>
public partial class GameController
{
    public const int LevelReward = 500;
    const float CompletionScreenDelay = 1.5f;
    const float EndScreenTimeScale = 0.01f;

    /// <summary>Raised as a level is completed (after the reward) and as it fails (before the vehicle goes).</summary>
    public event Action Completing, Failing;

    public void LevelCompleted()
    {
        // The reward and the unlock reach the disk together.
        using var batch = SettingsStore.Batch();
        SettingsStore.SetInt("TotalCoins", SettingsStore.GetInt("TotalCoins") + LevelReward);
        if (currentVehicle == null) return;
        Completing?.Invoke();
        var drive = currentVehicle.GetComponent<VehicleController>();
        if (drive != null) drive.currentSpeed = 0.01f;
        Invoke(nameof(LevelCompletedScreen), CompletionScreenDelay);
        LevelServices.PlayMissionCompleteSound();

        var (unlockKey, totalKey) = SettingsStore.GetInt("EnvironmentType") switch
        {
            0 => ("UnlockedLevelsCount", "TotalLevels"),
            1 => ("UnlockedLevelsCountNew", "TotalLevelsNew"),
            _ => ("UnlockedLevelsTerrainCountNew", "TotalTerrainLevelsNew"),
        };
        int u = SettingsStore.GetInt(unlockKey);
        if (u != currentLevelNo) return;
        int n = SettingsStore.GetInt(totalKey);
        SettingsStore.SetInt(unlockKey, u + 1 <= n ? u + 1 : u);
    }

    public void LevelCompletedScreen()
    {
        RemoveVehicle();
        Time.timeScale = EndScreenTimeScale;
        gameCompleteScreen.SetActive(true);
        if (VehicleCamera != null) VehicleCamera.SetActive(false);
        LevelServices.ShowGameCompleteAd();
    }

    public void levelFailed()
    {
        Failing?.Invoke();
        Time.timeScale = EndScreenTimeScale;
        gameFailedScreen.SetActive(true);
        RemoveVehicle();
        LevelServices.PlayMissionFailSound();
        LevelServices.ShowGameCompleteAd();
    }

    /// <summary>The vehicle leaves with its siren: the siren's sound lives on the scene, not on the vehicle.</summary>
    private void RemoveVehicle()
    {
        Destroy(currentVehicle);
        if (!isSirenLight) return;
        sirenAudio?.Stop();
        isSirenLight = false;
    }

    public void increasetimeoncheck(float increasetime)
    {
        var info = levelInfo[currentLevelNo];
        info.levelTime += increasetime;
        Timer.Instance.StartTimer(info.levelTime);
        Audiotoplay = TimeAudiosound?.GetComponent<AudioSource>();
        Audiotoplay?.Play();
    }

    public void CheckpointSound() => CheckpointSoud?.GetComponent<AudioSource>()?.Play();
}
