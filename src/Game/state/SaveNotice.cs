using RouteRunner.Engine.Core;
using RouteRunner.Engine.Files;
using RouteRunner.Engine.UI;
using RouteRunner.Game.Menus;

namespace RouteRunner.Game.State;

/// <summary>
/// Stays up, over menus and levels alike, while a write of progress or settings has not reached the
/// disk: it says why, and goes once the retried write goes through.
/// </summary>
public class SaveNotice : Component
{
    public GameObject Box;
    public Text Message;
    private string shown;

    /// <summary>The text on show, or null.</summary>
    public string Current => Box != null && Box.activeSelf ? Message?.text : null;

    protected override void Update()
    {
        string reason = UnsavedFiles.Reason;
        if (ReferenceEquals(reason, shown)) return;
        bool cleared = shown != null && reason == null;
        shown = reason;
        if (reason != null && Message != null) Message.text = $"Progress cannot be saved: {reason}. The game keeps trying.";
        Box?.SetActive(reason != null);
        if (cleared) ScreenNotice.Show("Progress is saved again", 3f);
    }
}
