namespace RouteRunner.Engine.Input;

/// <summary>
/// One thing the player can do: a key and a pad button that can be changed, and optionally a fixed
/// second key (the arrows beside W A S D) and a fixed pad note (a stick or trigger) shown beside them.
/// </summary>
public sealed class InputAction
{
    public string Id { get; init; }
    public string Label { get; init; }
    /// <summary>A shorter label for tight lists (the keys screen); the label when not given.</summary>
    public string ShortLabel { get => shortLabel ?? Label; init => shortLabel = value; }
    private readonly string shortLabel;
    public InputContext Context { get; init; }
    public KeyCode DefaultKey { get; init; }
    public GamepadButton DefaultPad { get; init; } = GamepadButton.Count;
    public KeyCode FixedKey { get; init; }
    public string PadNote { get; init; }
    public AxisRole Axis { get; init; }
    /// <summary>False for keys the window itself owns (fullscreen, screenshot).</summary>
    public bool Rebindable { get; init; } = true;
    public int Order { get; init; }

    public KeyCode Key { get; internal set; }
    public GamepadButton Pad { get; internal set; } = GamepadButton.Count;
}
