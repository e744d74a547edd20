namespace RouteRunner.Engine.Input;

/// <summary>
/// Turns the clicks an event source counted (press and release) into frames that read the button
/// down, for clicks the per-frame button state missed: a press and release that both fall between
/// two polls leave the state up, so without this they would never be seen. A click the state did see
/// (a press transition) is matched against the count and not played twice. Counts are compared one
/// poll late, so a source that hears an event a little before the window does cannot double a click.
/// </summary>
public sealed class ClickLedger
{
    private struct Button
    {
        public bool deviceDown, reported;
        public long credited, lastCount;
        public int pending;
    }

    private readonly Button[] buttons;

    public ClickLedger(int buttonCount) => buttons = new Button[buttonCount];

    /// <summary>
    /// One poll for button <paramref name="b"/>: <paramref name="clicks"/> is the source's running count
    /// of whole clicks, <paramref name="down"/> the device state, <paramref name="inside"/> whether the
    /// pointer is over the window (clicks elsewhere are not ours). Returns whether the button reads down.
    /// </summary>
    public bool Poll(int b, long clicks, bool down, bool inside)
    {
        ref var s = ref buttons[b];
        bool pressSeen = down && !s.deviceDown;
        s.deviceDown = down;
        if (!inside)
        {
            s.credited = s.lastCount = clicks;
            s.pending = 0;
            s.reported = down;
            return down;
        }
        if (pressSeen) s.credited++;
        long missed = s.lastCount - s.credited;
        s.lastCount = clicks;
        if (missed > 0) { s.pending += (int)Math.Min(missed, 8); s.credited += missed; }
        // A missed click reads down for one frame, with an up frame between two of them.
        bool reported = down;
        if (!down && !s.reported && s.pending > 0) { reported = true; s.pending--; }
        s.reported = reported;
        return reported;
    }
}
