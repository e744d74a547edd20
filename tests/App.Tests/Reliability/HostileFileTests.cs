/*
 * Puts damaged or awkward things where the game keeps its files and checks how the game copes. The
 * Kinds table gives each file a writer of good bytes and a probe, which does what the game does
 * with that file; theory rows carry a kind's name and a Form. Make builds the hostile shape,
 * RunProbe runs the probe under a time limit and collects the logged errors, and Expect says which
 * Outcome must follow. Disk cases use a small mounted file system, filled or made read-only after
 * the good file is in place. Store, bindings and log are static state, so the constructor and
 * Dispose reset parts of it.
 */
using System.Numerics;
using RouteRunner.App.Window;
using RouteRunner.Engine.Audio;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Files;
using RouteRunner.Engine.Input;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.Store;
using RouteRunner.Game.Records;
using RouteRunner.Game.State;
using RouteRunner.Packages.Notifications;
using Xunit;
using RL = Raylib_cs.Raylib;

namespace RouteRunner.App.Tests.Reliability;

/// <summary>
/// Every file the game opens, each in every hostile shape a user, a crash or a full disk leaves: the
/// game does what it does with that file at start or at a save, never hangs, says one line, and keeps
/// the file or sets it aside.
/// </summary>
public class HostileFileTests : ReliabilityTest, IDisposable
{
    /// <summary>How a file is used. A primary file is read at start; a side copy (.tmp, .bak) only stands where a write goes; outputs are only written.</summary>
    public enum Role { Primary, Side, Output, NamedOutput }

    /// <summary>What guards the content: a checksum, a parser, or nothing (raw text).</summary>
    public enum Guard { Sealed, Parsed, Raw }

    /// <summary>
    /// The first eight are shapes of the path itself, built by Make. The last two are states of the
    /// disk around it and have a test of their own.
    /// </summary>
    public enum Form { Truncated, Flipped, Fifo, DevZeroLink, DanglingLink, Directory, Oversized, Unreadable, FullDisk, ReadOnlyFolder }

    /// <summary>
    /// Refused means one error and the thing moved aside; RefusedInPlace means one error with it
    /// left where it was; Kept means no error and nothing moved. KeptOrRefused accepts either a
    /// silent keep or an error with a move.
    /// </summary>
    private enum Outcome { Refused, RefusedInPlace, Kept, KeptOrRefused, NotSaved }

    /// <summary>
    /// Good is null for files that are just written, as they have no earlier content. Cap supplies
    /// the size limit that the Oversized form exceeds. Writes is false where the probe merely
    /// reads, so a full disk must cause no error. Main names the real file that a side copy belongs
    /// to.
    /// </summary>
    private sealed record Kind(string Name, string File, Role Role, Guard Guard, FileKind Cap, Func<byte[]> Good, Action<string> Probe, bool Writes = true, string Main = null);

    /// <summary>
    /// Keyed by name because the theory rows hold a plain string and look the delegates up here.
    /// The probe of a side copy works on the main file: for settings.json.bak it opens and saves
    /// settings.json, and the hostile copy is met on the way.
    /// </summary>
    private static readonly Dictionary<string, Kind> Kinds = new[]
    {
        new Kind("store", "settings.json", Role.Primary, Guard.Sealed, FileKind.Store, GoodStore, StoreProbe),
        new Kind("store backup", "settings.json.bak", Role.Side, Guard.Sealed, FileKind.Store, GoodStore, p => StoreProbe(Beside(p, "settings.json")), Main: "settings.json"),
        new Kind("store temporary copy", "settings.json.tmp", Role.Side, Guard.Sealed, FileKind.Store, GoodStore, p => StoreProbe(Beside(p, "settings.json")), Main: "settings.json"),
        new Kind("bindings", "bindings.json", Role.Primary, Guard.Sealed, FileKind.Bindings, GoodBindings, BindingsProbe),
        new Kind("bindings temporary copy", "bindings.json.tmp", Role.Side, Guard.Sealed, FileKind.Bindings, GoodBindings, p => BindingsProbe(Beside(p, "bindings.json")), Main: "bindings.json"),
        new Kind("window settings", "window.json", Role.Primary, Guard.Parsed, FileKind.Window, GoodWindow, WindowProbe),
        new Kind("best run's replay", "ghosts/map0-level0-vehicle0.rrreplay", Role.Primary, Guard.Sealed, FileKind.Replay, GoodReplay, ReplayProbe, Writes: false),
        new Kind("replay temporary copy", "ghosts/map0-level0-vehicle0.rrreplay.tmp", Role.Side, Guard.Sealed, FileKind.Replay, GoodReplay, p => SaveReplay(Beside(p, "map0-level0-vehicle0.rrreplay")), Main: "ghosts/map0-level0-vehicle0.rrreplay"),
        new Kind("reminders", "reminders.json", Role.Primary, Guard.Parsed, FileKind.Reminders, GoodReminders, RemindersProbe),
        new Kind("gamepad mappings", "gamecontrollerdb.txt", Role.Primary, Guard.Raw, FileKind.PadMappings, () => "030000005e0400008e02000014010000,Pad,a:b0,b:b1,platform:Linux,\n"u8.ToArray(), p => RaylibInput.ReadMappings(p), Writes: false),
        new Kind("log", "route-runner.log", Role.Primary, Guard.Raw, FileKind.Log, () => "2027-01-01T00:00:00.000Z info an earlier run\n"u8.ToArray(), LogProbe),
        new Kind("screenshot", "shot.png", Role.Output, Guard.Raw, FileKind.Screenshot, null, ScreenshotProbe),
        new Kind("icons", "route-runner-256.png", Role.NamedOutput, Guard.Raw, FileKind.Icon, null, p => AppIcon.WriteFiles(Path.GetDirectoryName(p))),
        new Kind("audio capture", "capture.wav", Role.NamedOutput, Guard.Raw, FileKind.AudioCapture, null, p => WaveCapture.Open(p)?.Close()),
    }.ToDictionary(k => k.Name);

    /// <summary>
    /// Eleven kinds with content take eight forms and the three outputs take four, which makes 100
    /// rows.
    /// </summary>
    public static TheoryData<string, Form> FileCases()
    {
        var rows = new TheoryData<string, Form>();
        foreach (var k in Kinds.Values)
            foreach (var f in Enum.GetValues<Form>())
            {
                if (f is Form.FullDisk or Form.ReadOnlyFolder) continue;
                // A file that is only written has no content of its own to damage.
                if (k.Role is Role.Output or Role.NamedOutput && f is Form.Truncated or Form.Flipped or Form.Oversized or Form.Unreadable) continue;
                rows.Add(k.Name, f);
            }
        return rows;
    }

    public static TheoryData<string, Form> DiskCases()
    {
        var rows = new TheoryData<string, Form>();
        foreach (var k in Kinds.Values) { rows.Add(k.Name, Form.FullDisk); rows.Add(k.Name, Form.ReadOnlyFolder); }
        return rows;
    }

    /// <summary>
    /// Runs before each case. Lines logged by earlier tests are drained here so that they are not
    /// counted against this one.
    /// </summary>
    public HostileFileTests()
    {
        ControlActions.Define();
        Log.Drain();
    }

    /// <summary>
    /// The runner disposes through the interface, which lands here, so the base clean-up has to be
    /// called by hand. Bindings and log let go of their files before it runs.
    /// </summary>
    void IDisposable.Dispose()
    {
        Bindings.FilePath = null;
        Bindings.Reload();
        Log.CloseFile();
        base.Dispose();
    }

    [Theory]
    [MemberData(nameof(FileCases))]
    public void A_hostile_file_is_refused_or_kept_with_one_line_and_never_hangs(string name, Form form)
    {
        var kind = Kinds[name];
        var data = DataDir();
        // An ordinary user must be able to work in the folder for the unreadable case.
        File.SetUnixFileMode(data, (UnixFileMode)0b111_111_111);
        string path = Path.Combine(data, kind.File);
        // Make also creates the parent folder, such as ghosts, so it has to come before the main
        // file is written.
        Make(path, kind, form);
        // With a whole main file beside it, the side copy is the one hostile thing in the folder,
        // and an error can be put down to it.
        if (kind.Main != null) File.WriteAllBytes(Path.Combine(data, kind.Main), kind.Good());

        // Root reads a file whatever its mode bits say, so the unreadable case is run as an
        // ordinary user.
        var (errors, _) = RunProbe(kind, path, form == Form.Unreadable);

        var expected = Expect(kind, form);
        string aside = Path.GetFileName(path) + ".damaged-";
        // Looks for entries rather than files, because a directory can be set aside too. For
        // settings.json the pattern is settings.json.damaged-*.
        var setAside = Directory.GetFileSystemEntries(Path.GetDirectoryName(path)!, aside + "*");
        switch (expected)
        {
            case Outcome.Refused:
                Assert.True(errors.Count == 1 && errors[0].Contains(Path.GetFileName(path)), $"{name}, {form}: {string.Join(" / ", errors)}");
                Assert.Single(setAside);
                // The user's own file must still be inside the directory after the move.
                if (form == Form.Directory) Assert.True(File.Exists(Path.Combine(setAside[0], "mine.txt")));
                // What stands at the path now, if anything, is a regular file of the game's.
                Assert.True(!SafeFile.Exists(path) || File.Exists(path) && !Directory.Exists(path), $"{name}, {form}: still hostile");
                break;
            case Outcome.RefusedInPlace:
                Assert.True(errors.Count == 1 && errors[0].Contains(Path.GetFileName(path)), $"{name}, {form}: {string.Join(" / ", errors)}");
                Assert.Empty(setAside);
                Assert.True(SafeFile.Exists(path), $"{name}, {form}: what the user put there was moved");
                break;
            case Outcome.Kept:
                Assert.True(errors.Count == 0, $"{name}, {form}: {string.Join(" / ", errors)}");
                Assert.Empty(setAside);
                break;
            case Outcome.KeptOrRefused:
                // Equal counts of at most one leave two valid results: no error and nothing moved,
                // or one error and one thing moved.
                Assert.True(errors.Count == setAside.Length && errors.Count <= 1, $"{name}, {form}: {string.Join(" / ", errors)}");
                break;
        }
    }

    [NeedsTmpfsTheory]
    [MemberData(nameof(DiskCases))]
    public void A_full_disk_or_a_read_only_folder_keeps_the_last_whole_file_and_says_so_once(string name, Form form)
    {
        var kind = Kinds[name];
        var data = MountTmpfs("disk", 512);
        string path = Path.Combine(data, kind.File);
        // The file that must survive the failed write: the main file for a side copy, the file
        // itself for a primary one, and none for outputs, which start out absent.
        string kept = kind.Role == Role.Side ? Path.Combine(data, kind.Main) : kind.Role == Role.Primary ? path : null;
        byte[] good = kept != null ? kind.Good() : null;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The good file has to be written while there is still room and write access; the next
        // step takes one of them away.
        if (kept != null) File.WriteAllBytes(kept, good);
        if (form == Form.FullDisk) Fill(data);
        else Remount(data, "ro");

        var (errors, stderr) = RunProbe(kind, path, false);

        string why = form == Form.FullDisk ? "the disk is full" : "read-only";
        // A probe that merely reads has nothing to lose on such a disk and must stay silent.
        if (!kind.Writes) Assert.True(errors.Count == 0, $"{name}, {form}: {string.Join(" / ", errors)}");
        else if (kind.Name == "log")
        {
            // The log cannot hold the line that says so: standard error does.
            Assert.Empty(errors);
            Assert.Contains(why, Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("route-runner.log")));
        }
        else Assert.True(errors.Count == 1 && errors[0].Contains(why), $"{name}, {form}: {string.Join(" / ", errors)}");
        // The log only grows (a full disk may still take part of a line into its last page).
        if (kept != null && kind.Name == "log") Assert.Equal(good, File.ReadAllBytes(kept)[..good.Length]);
        else if (kept != null) Assert.Equal(good, File.ReadAllBytes(kept));
    }

    /// <summary>
    /// Follows a failed save through its whole life: the command reports it, the notice shows it,
    /// and the retry stores the value once there is room.
    /// </summary>
    [NeedsTmpfsFact]
    public void Writes_the_disk_did_not_take_are_errors_on_the_console_and_go_through_once_space_returns()
    {
        var data = MountTmpfs("full", 256);
        string store = Path.Combine(data, "settings.json"), bindings = Path.Combine(data, "bindings.json");
        KeyValueStore.Current = KeyValueStore.Open(store);
        Bindings.FilePath = bindings;
        Bindings.Reload();
        // Boot runs while there is still space, so the failures below come from the two set
        // commands.
        Said("ok", 0, Run("boot"));
        Fill(data);

        // The command fails, yet the new value holds in memory: the get further down answers 5.
        Said("error: not saved: the disk is full", 1, Run("store set TotalCoins 5"));
        Said("error: not saved: the disk is full", 1, Run($"bindings set {ControlActions.Lift} J"));
        Assert.Equal("the disk is full", UnsavedFiles.Reason);
        // Nothing new fails while the retries do: other commands answer as usual, and the notice stays up.
        Said("= 5", 0, Run("store get TotalCoins"));
        Said("ok", 0, Run("frames 1"));
        Said("= \"Progress cannot be saved: the disk is full. The game keeps trying.\"", 0, Run("get SaveNotice.Current"));

        // Removing the filler gives the space back. No command is repeated after this, so the
        // files can only be brought up to date by the retries.
        File.Delete(Path.Combine(data, "filler"));
        Said("ok", 0, Run($"frames {UnsavedFiles.RetryFrames}"));
        Assert.False(UnsavedFiles.Any);
        Said("ok", 0, Run("frames 1"));
        Said("= none", 0, Run("get SaveNotice.Current"));
        // Opening the store afresh reads the file, which proves that the value reached the disk
        // and not just memory.
        Assert.Equal(5, KeyValueStore.Open(store).GetInt("TotalCoins"));
        Assert.Contains("\"J\"", File.ReadAllText(bindings));
    }

    /// <summary>
    /// Plays a level script up to its first wait on a roomy disk, then runs that wait on a full
    /// one. The level completes during the wait, so the save it triggers is the one that fails.
    /// </summary>
    [NeedsTmpfsFact]
    public void A_level_completion_the_disk_did_not_take_is_an_error_on_the_console()
    {
        var data = MountTmpfs("full", 256);
        KeyValueStore.Current = KeyValueStore.Open(Path.Combine(data, "settings.json"));
        // Climbs from the test's output folder to the one holding the solution file, since the
        // script is read from the source tree.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(dir.FullName, "RouteRunner.slnx"))) dir = dir.Parent;
        var script = File.ReadAllLines(Path.Combine(dir.FullName, "tests", "Game.Tests", "Level", "Scripts", "city-level-0.txt"));
        int finish = Array.FindIndex(script, l => l.StartsWith("wait "));
        // The range stops before the wait line, and these commands must succeed, or the failure
        // below would prove nothing.
        var (driven, status) = Run(script[..finish]);
        Assert.True(status == 0, string.Join(" / ", driven));

        Fill(data);
        Said("error: not saved: the disk is full", 1, Run(script[finish]));
        // The reward is still counted in memory although the save failed.
        Assert.Equal(500, KeyValueStore.Current.GetInt("TotalCoins"));
    }

    /// <summary>
    /// Expects exactly one line of output as well as the status, so an extra message fails too.
    /// </summary>
    private static void Said(string line, int status, (List<string> lines, int status) run)
    {
        Assert.Equal(new[] { line }, run.lines);
        Assert.Equal(status, run.status);
    }

    /// <summary>
    /// For a side copy, bad content in a regular file is passed over in silence, while a pipe, link
    /// or directory blocks the write and is refused. For primary files the guard decides: a flipped
    /// bit breaks a checksum, may or may not break a parser, and goes unnoticed in raw text. So a
    /// flipped settings.json is Refused, window.json may go either way, and the log is Kept.
    /// </summary>
    private static Outcome Expect(Kind kind, Form form) => kind.Role switch
    {
        Role.Side => form is Form.Truncated or Form.Flipped or Form.Oversized or Form.Unreadable ? Outcome.Kept : Outcome.Refused,
        Role.Output => Outcome.Refused,
        Role.NamedOutput => Outcome.RefusedInPlace,
        _ => (kind.Guard, form) switch
        {
            (Guard.Raw, Form.Truncated or Form.Flipped) => Outcome.Kept,
            // The log starts afresh past its cap: it is ours to cut.
            (Guard.Raw, Form.Oversized) when kind.Name == "log" => Outcome.Kept,
            (Guard.Parsed, Form.Flipped) => Outcome.KeptOrRefused,
            _ => Outcome.Refused,
        },
    };

    /// <summary>Runs what the game does with the file on a thread of its own, so a hang fails the case instead of the run.</summary>
    private static (List<string> errors, string stderr) RunProbe(Kind kind, string path, bool asOrdinaryUser)
    {
        // Empties the log first, so the errors returned at the end belong to this probe.
        Log.Drain();
        var stderr = new StringWriter();
        var saved = System.Console.Error;
        // Standard error is shared by the whole process, so it is swapped just for the probe and
        // put back in the finally block, even after a timeout.
        System.Console.SetError(stderr);
        Exception failure = null;
        try
        {
            // An exception that left this thread would end the test process, so it is kept in
            // failure and rethrown by the caller after the join. As a background thread, a hung
            // probe cannot keep the process alive.
            var t = new Thread(() =>
            {
                try
                {
                    if (asOrdinaryUser) Mounts.AsOrdinaryUser(() => kind.Probe(path));
                    else kind.Probe(path);
                }
                catch (Exception e) { failure = e; }
            }) { IsBackground = true };
            t.Start();
            Assert.True(t.Join(TimeSpan.FromSeconds(20)), $"{kind.Name}: the game hangs on {path}");
        }
        finally { System.Console.SetError(saved); }
        if (failure != null) throw new Xunit.Sdk.XunitException($"{kind.Name}: {failure}");
        // Lines below error level are dropped here; the tests count errors alone.
        return (Log.Drain().Where(l => l.level == LogLevel.Error).Select(l => l.text).ToList(), stderr.ToString());
    }

    private static void Make(string path, Kind kind, Form form)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Opens the folder to everyone, because moving or replacing a file needs write access to
        // its folder, not to the file. Subfolders such as ghosts need this as well as the data
        // folder.
        File.SetUnixFileMode(Path.GetDirectoryName(path)!, (UnixFileMode)0b111_111_111);
        switch (form)
        {
            case Form.Truncated: { var g = kind.Good(); File.WriteAllBytes(path, g[..(g.Length / 2)]); break; }
            // Changes one bit in the middle byte and leaves the length alone: a digit 0 (0x30)
            // would become 8 (0x38).
            case Form.Flipped: { var g = kind.Good(); g[g.Length / 2] ^= 0x08; File.WriteAllBytes(path, g); break; }
            // Opening a pipe for reading blocks until a writer turns up, so a plain open would
            // hang here.
            case Form.Fifo: Assert.Equal(0, Sh("mkfifo", path)); break;
            // Reading this link never reaches an end, so a read without a limit would not return.
            case Form.DevZeroLink: File.CreateSymbolicLink(path, "/dev/zero"); break;
            case Form.DanglingLink: File.CreateSymbolicLink(path, path + "-nowhere"); break;
            case Form.Directory: Directory.CreateDirectory(path); File.WriteAllText(Path.Combine(path, "mine.txt"), "mine"); break;
            case Form.Oversized:
                using (var f = new FileStream(path, FileMode.Create))
                {
                    f.Write(kind.Good());
                    // One byte past the cap is the smallest size that must count as too large. The
                    // file starts with good content and is padded with zeros.
                    f.SetLength(kind.Cap.MaxBytes + 1); // sparse: costs the disk nothing
                }
                break;
            case Form.Unreadable: File.WriteAllBytes(path, kind.Good()); File.SetUnixFileMode(path, UnixFileMode.None); break;
        }
    }

    private static void Fill(string dir)
    {
        // A buffer size of 0 sends each write straight to the disk, so the full disk shows up
        // inside the try below and not when the stream is closed.
        using var f = new FileStream(Path.Combine(dir, "filler"), FileMode.Create, FileAccess.Write, FileShare.None, 0);
        var chunk = new byte[4096];
        try { while (true) f.Write(chunk); } catch (IOException) { }
    }

    // ---- what the game does with each file ----

    private static string Beside(string path, string file) => Path.Combine(Path.GetDirectoryName(path)!, file);

    /// <summary>
    /// The value differs from the 700 in GoodStore, so this is a real change to be saved.
    /// </summary>
    private static void StoreProbe(string path) => KeyValueStore.Open(path).SetInt("TotalCoins", 800);

    private static void BindingsProbe(string path)
    {
        Bindings.FilePath = path;
        Bindings.Reload();
        // J differs from the G in GoodBindings. The null result is expected on a full disk as
        // well: there the failure has to show up in the log, not in the return value.
        Assert.Null(Bindings.SetKey(ControlActions.Lift, KeyCode.J));
    }

    private static void WindowProbe(string path) => WindowSettings.Load(path).Save(path);

    /// <summary>A level start looks for the best run's replay beside the store, to race its ghost.</summary>
    private static void ReplayProbe(string path)
    {
        // The store belongs one folder above ghosts, so the path is climbed twice. The zeros
        // passed below match the name map0-level0-vehicle0.
        KeyValueStore.Current = KeyValueStore.Open(Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(path))!, "settings.json"));
        ReplayVerification.BestReplay(0, 0, 0);
    }

    /// <summary>
    /// The out value is dropped because the tests judge a failed save by what was logged.
    /// </summary>
    private static void SaveReplay(string path) => NewReplay().Save(path, out _);

    private static void RemindersProbe(string path)
    {
        // A fixed clock keeps the due time independent of the machine the test runs on.
        var n = new LocalNotifications(path, null, () => new DateTime(2027, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        n.Schedule(TimeSpan.FromDays(1), "Come back", "The road is waiting", new Engine.Rendering.Color(1, 1, 1, 1), NotificationIcon.Star, "");
        n.Flush();
    }

    private static void LogProbe(string path)
    {
        Log.OpenFile(path);
        // Longer than a page, so a full disk cannot take it in the slack of the file's last page.
        Log.Info("a line of this run " + new string('x', 8192));
        // Closed before the test looks at the folder and compares the file's bytes.
        Log.CloseFile();
    }

    private static void ScreenshotProbe(string path)
    {
        var img = RL.GenImageColor(8, 8, Raylib_cs.Color.Blue);
        // This save reports failure by throwing, so the probe turns the exception into the one
        // logged error that RunProbe collects. The image is native memory and is freed on either
        // path.
        try { Engine.Rendering.PngImage.Save(img, path, FileKind.Screenshot); }
        catch (SaveException e) { Log.Error($"Screenshot could not be saved to {path}: {e.Reason}"); }
        finally { RL.UnloadImage(img); }
    }

    // ---- whole files of each kind ----

    private static Replay NewReplay() => new() { map = 0, level = 0, vehicle = 0, seed = 7, completed = true, runSeconds = 61.5f, bindings = new[] { "horn H Y" } };

    /// <summary>
    /// Gets good bytes by letting the game's own code write a file in a fresh temporary folder and
    /// reading it back, so checksums and layout match what the game expects. The folder is not
    /// created here: the writer has to do that itself. A failed clean-up is ignored.
    /// </summary>
    private static byte[] Made(string file, Action<string> write)
    {
        var dir = Path.Combine(Path.GetTempPath(), "rr-good-" + Guid.NewGuid().ToString("N"));
        try
        {
            var path = Path.Combine(dir, file);
            write(path);
            return File.ReadAllBytes(path);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    private static byte[] GoodStore() => Made("settings.json", p =>
    {
        var s = KeyValueStore.Open(p);
        s.SetInt("TotalCoins", 700);
        s.SetString("SceneToLoad", "GamePlay");
    });

    /// <summary>
    /// Bindings are static, so making the sample redirects them for the whole process. The old path
    /// is restored and reloaded even if writing fails, or a later step would work on the deleted
    /// sample.
    /// </summary>
    private static byte[] GoodBindings()
    {
        var was = Bindings.FilePath;
        try
        {
            return Made("bindings.json", p =>
            {
                Bindings.FilePath = p;
                Bindings.Reload();
                Bindings.SetKey(ControlActions.Lift, KeyCode.G);
            });
        }
        finally { Bindings.FilePath = was; Bindings.Reload(); }
    }

    private static byte[] GoodWindow() => Made("window.json", p => new WindowSettings { width = 1024, height = 600 }.Save(p));

    private static byte[] GoodReplay() => NewReplay().ToBytes();

    /// <summary>
    /// The probe doubles as the writer, so in the tests it adds its reminder to a file that already
    /// holds the same one.
    /// </summary>
    private static byte[] GoodReminders() => Made("reminders.json", RemindersProbe);
}
