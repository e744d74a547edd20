using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Input;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.UI;
using RouteRunner.Game.Level;
using RouteRunner.Game.Scenes;
using RouteRunner.Game.State;
using RouteRunner.Packages.Vehicles;
using Color = RouteRunner.Engine.Rendering.Color;

namespace RouteRunner.Game.Records;

/// <summary>The views a replay can be watched from.</summary>
public enum WatchCamera { Chase, Near, Far, Orbit }

/// <summary>
/// Watching a replay in the window: the window's frames no longer run the game at the wall clock,
/// they run the replay's own frames, as many as the chosen speed (0.25x to 4x) asks for, or none while
/// paused; the player's keys, pad and mouse work the watch (never the replayed run). Space or the
/// pad's A pauses, Left/Right or the shoulders change the speed, C or Y (or 1 to 4) the camera:
/// chase, near, far, orbiting; Escape or B goes back. The bar along the bottom takes clicks too.
/// </summary>
public static class ReplayWatch
{
    public static readonly float[] Speeds = { 0.25f, 0.5f, 1f, 2f, 4f };
    public static bool Watching { get; private set; }
    public static bool Paused { get; private set; }
    public static int SpeedIndex { get; private set; } = 2;
    public static float Speed => Speeds[SpeedIndex];
    public static WatchCamera Camera { get; private set; }
    public static bool Ended { get; private set; }

    private static string returnScene;
    private static Replay replay;
    private static double owed;
    private static double lastDelta = 1.0 / 60.0;
    private static readonly byte[] live = new byte[Input.StateSize], liveBefore = new byte[Input.StateSize];
    private static GameObject orbit;

    /// <summary>Plays <paramref name="r"/> in the window; going back loads <paramref name="backTo"/> through the loading screen.</summary>
    public static void Start(Replay r, string backTo)
    {
        if (r == null) return;
        replay = r;
        returnScene = backTo;
        Watching = true;
        Paused = Ended = false;
        SpeedIndex = 2;
        Camera = WatchCamera.Chase;
        owed = 0;
        orbit = null;
        ReplayPlayback.Begin(r);
        EngineHost.LogicOverride = Frame;
    }

    /// <summary>Watches the best run of a level with a vehicle, or says there is none.</summary>
    public static void WatchBest(int map, int level, int vehicle, string backTo)
    {
        var r = ReplayVerification.BestReplay(map, level, vehicle);
        if (r == null) { Menus.ScreenNotice.Show($"No replay of a best run on level {level + 1} with this vehicle yet"); return; }
        Start(r, backTo);
    }

    /// <summary>Back to the player's own game.</summary>
    public static void Stop()
    {
        if (!Watching) return;
        Watching = false;
        EngineHost.LogicOverride = null;
        ReplayPlayback.End();
        Time.timeScale = 1f;
        SettingsStore.SetString("SceneToLoad", returnScene ?? GameScenes.LevelSelection);
        SceneManager.LoadScene(GameScenes.Loading);
    }

    public static void SetSpeed(int index) => SpeedIndex = Math.Clamp(index, 0, Speeds.Length - 1);
    public static void TogglePause() => Paused = !Paused;
    public static void SetCamera(WatchCamera c) { Camera = c; ApplyCamera(); }
    public static void NextCamera() => SetCamera((WatchCamera)(((int)Camera + 1) % 4));

    // One window frame: the watcher's controls, then the replay's frames that fall due.
    private static bool Frame(double realDelta)
    {
        if (!Watching) return false;
        // The level loads at the wall clock; its frames are the replay's from its first on.
        if (!ReplayPlayback.TapeRunning)
        {
            if (!ReplayPlayback.LevelReady) return false;
            ReplayPlayback.StartTape();
            new GameObject("ReplayWatchHud").AddComponent<ReplayWatchHud>();
        }
        ReadControls();
        // Gone back, or started again (its level loads first).
        if (!Watching || !ReplayPlayback.TapeRunning) return true;
        if (!Paused && !Ended) owed += realDelta * Speed;
        int run = 0;
        while (!Paused && !Ended && owed >= lastDelta * 0.999 && run < 16)
        {
            if (run > 0)
            {
                // Several replay frames in one window frame: only the last is drawn.
                bool suspended = Runtime.DrawSuspended;
                Runtime.DrawSuspended = true;
                Runtime.StepDraw();
                Runtime.DrawSuspended = suspended;
            }
            bool more = ReplayPlayback.Step(dt => { lastDelta = Math.Max(1e-4, dt); Runtime.StepLogic(dt); });
            if (!more) { Ended = true; Paused = true; break; }
            owed -= lastDelta;
            run++;
            ApplyCamera();
        }
        if (run == 0)
        {
            // Nothing of the game runs this frame: its picture is drawn again as it stands.
            GUI.BeginFrame();
            owed = Math.Min(owed, lastDelta);
        }
        return true;
    }

    // ---- the watcher's own input, read from the devices before a replayed frame covers it ----

    private static void ReadControls()
    {
        live.CopyTo(liveBefore, 0);
        InputSystem.DevicePoller?.Invoke();
        Input.WriteState(live);
        var tape = ReplayTape.CurrentFrame;
        if (tape.Length > 0) Input.ReadState(tape);
        if (Down(KeyCode.Escape) || PadDown(GamepadButton.B) || PadDown(GamepadButton.Back)) { Stop(); return; }
        if (Down(KeyCode.Space) || Down(KeyCode.P) || PadDown(GamepadButton.A) || PadDown(GamepadButton.Start))
        {
            if (Ended) Restart(); else TogglePause();
        }
        if (Down(KeyCode.Return) && Ended) { Stop(); return; }
        if (Down(KeyCode.LeftArrow) || PadDown(GamepadButton.LeftBumper)) SetSpeed(SpeedIndex - 1);
        if (Down(KeyCode.RightArrow) || PadDown(GamepadButton.RightBumper)) SetSpeed(SpeedIndex + 1);
        if (Down(KeyCode.C) || PadDown(GamepadButton.Y)) NextCamera();
        for (int i = 0; i < 4; i++) if (Down(KeyCode.Alpha1 + i)) SetCamera((WatchCamera)i);
        if (MouseClicked(out var p)) Click(p);
    }

    private static bool Key(byte[] s, KeyCode k) => (BinaryPrimitives.ReadUInt64LittleEndian(s) & (1UL << ((int)k - 1))) != 0;
    private static bool Down(KeyCode k) => Key(live, k) && !Key(liveBefore, k);
    private static bool Pad(byte[] s, GamepadButton b) => (BinaryPrimitives.ReadUInt32LittleEndian(s.AsSpan(24)) & (1u << (int)b)) != 0;
    private static bool PadDown(GamepadButton b) => Pad(live, b) && !Pad(liveBefore, b);

    private static bool MouseClicked(out Vector2 share)
    {
        share = new Vector2(BinaryPrimitives.ReadSingleLittleEndian(live.AsSpan(12)), BinaryPrimitives.ReadSingleLittleEndian(live.AsSpan(16)));
        return (live[8] & 1) != 0 && (liveBefore[8] & 1) == 0;
    }

    /// <summary>The bar's five fields, left to right: back, slower, pause, faster, camera.</summary>
    public const float BarTop = 0.92f;

    private static void Click(Vector2 share)
    {
        if (share.Y < BarTop || share.X < 0 || share.X > 1) return;
        switch ((int)(share.X * 5))
        {
            case 0: Stop(); break;
            case 1: SetSpeed(SpeedIndex - 1); break;
            case 2: if (Ended) Restart(); else TogglePause(); break;
            case 3: SetSpeed(SpeedIndex + 1); break;
            default: NextCamera(); break;
        }
    }

    private static void Restart()
    {
        var r = replay;
        var back = returnScene;
        var cam = Camera;
        Watching = false;
        EngineHost.LogicOverride = null;
        ReplayPlayback.End();
        Start(r, back);
        Camera = cam;
    }

    // ---- cameras ----

    private static void ApplyCamera()
    {
        var gc = GameController.Instance;
        if (gc == null) return;
        var chase = gc.VehicleCamera != null ? gc.VehicleCamera.GetComponent<VehicleChaseCamera>() : null;
        if (chase != null && Camera != WatchCamera.Orbit)
            chase.view = Camera switch { WatchCamera.Near => ChaseView.Bonnet, WatchCamera.Far => ChaseView.Far, _ => ChaseView.Near };
        var subject = gc.currentVehicle != null && gc.currentVehicle.activeInHierarchy ? gc.currentVehicle
            : gc.PlayerCharacter != null && gc.PlayerCharacter.activeInHierarchy ? gc.PlayerCharacter : null;
        bool orbiting = Camera == WatchCamera.Orbit && subject != null;
        if (orbiting && (orbit == null || orbit.IsDestroyed))
        {
            orbit = new GameObject("ReplayOrbitCamera");
            var cam = orbit.AddComponent<Engine.Rendering.Camera>();
            cam.fieldOfView = 55f;
            cam.farClipPlane = 1200f;
            cam.depth = 50;
            orbit.AddComponent<CinematicOrbitCamera>().radius = 14f;
        }
        if (orbit != null && !orbit.IsDestroyed)
        {
            if (orbiting && orbit.transform.parent != subject.transform) orbit.transform.SetParent(subject.transform, false);
            if (orbit.activeSelf != orbiting) orbit.SetActive(orbiting);
        }
    }

    /// <summary>"REPLAY  00:23.4 / 00:41.6  1x  CHASE" and the state of the watch, for its bar.</summary>
    public static string StatusLine()
    {
        var rec = RunRecorder.Instance;
        string speed = Speed.ToString("0.##", CultureInfo.InvariantCulture) + "x";
        string state = Ended ? "END" : Paused ? "PAUSED" : speed;
        return string.Create(CultureInfo.InvariantCulture,
            $"REPLAY  {Hud.DriverHud.Clock(rec?.Clock ?? 0)} / {Hud.DriverHud.Clock(replay?.runSeconds ?? 0)}   {state}   {Camera.ToString().ToUpperInvariant()}");
    }

    static ReplayWatch() => Runtime.Resetting += () => { Watching = false; EngineHost.LogicOverride = null; };
}

/// <summary>The watch's bar: what plays, how fast, from where, and the controls (mouse fields along the bottom).</summary>
public sealed class ReplayWatchHud : Component
{
    private static readonly string[] Fields = { "BACK (Esc)", "SLOWER (Left)", "PAUSE (Space)", "FASTER (Right)", "CAMERA (C, 1-4)" };

    protected override void OnGUI()
    {
        if (!ReplayWatch.Watching) return;
        float w = Engine.Rendering.Screen.width, h = Engine.Rendering.Screen.height;
        int size = Math.Max(14, (int)(h * 0.032f));
        var title = new GUIStyle { fontSize = size + 6, textColor = new Color(1f, 0.71f, 0.15f, 1f), alignment = TextAnchor.MiddleCenter };
        GUI.Label(new Rect(0, h * 0.19f, w, size * 2), ReplayWatch.StatusLine(), title);
        var field = new GUIStyle { fontSize = size, textColor = Color.white, alignment = TextAnchor.MiddleCenter };
        float top = h * ReplayWatch.BarTop;
        for (int i = 0; i < Fields.Length; i++)
        {
            string text = i == 2 && ReplayWatch.Ended ? "AGAIN (Space)" : i == 2 && ReplayWatch.Paused ? "PLAY (Space)" : Fields[i];
            GUI.Label(new Rect(w * i / 5f, top, w / 5f, h - top), text, field);
        }
    }
}
