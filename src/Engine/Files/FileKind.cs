namespace RouteRunner.Engine.Files;

/// <summary>
/// What a file is to the game: the name its log lines use and the largest size it may have. A file
/// bigger than its kind allows is not one of ours (a runaway write, a link to a device) and is refused
/// before a byte of it is read; a write bigger than that is refused too, since it could not be read back.
/// </summary>
public sealed class FileKind
{
    public string Label { get; }
    public long MaxBytes { get; }

    public FileKind(string label, long maxBytes)
    {
        Label = label;
        MaxBytes = maxBytes;
    }

    private const long KB = 1024, MB = 1024 * KB;

    public static readonly FileKind Store = new("Settings store", 4 * MB);
    public static readonly FileKind Bindings = new("Bindings file", 256 * KB);
    /// <summary>An hour of samples at 8 bytes each, five a second, and the header.</summary>
    public static readonly FileKind Ghost = new("Ghost", 1 * MB);
    public static readonly FileKind Replay = new("Replay", 32 * MB);
    public static readonly FileKind Window = new("Window settings", 64 * KB);
    public static readonly FileKind Reminders = new("Reminder file", 256 * KB);
    public static readonly FileKind PadMappings = new("Gamepad mappings", 4 * MB);
    public static readonly FileKind Screenshot = new("Screenshot", 64 * MB);
    public static readonly FileKind Icon = new("Icon", 4 * MB);
    /// <summary>Hours of 48 kHz stereo 16-bit sound; the capture stops there.</summary>
    public static readonly FileKind AudioCapture = new("Audio capture", 2000 * MB);
    /// <summary>The log starts afresh once it passes this size.</summary>
    public static readonly FileKind Log = new("Log", 4 * MB);
    public static readonly FileKind Script = new("Script", 16 * MB);
    public static readonly FileKind Content = new("Content file", 16 * MB);
    public static readonly FileKind Font = new("Font", 32 * MB);

    public override string ToString() => Label;
}
