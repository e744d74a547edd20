/*
 * Adds a help button to the pause card and, beneath the card, a strip with one slider per volume
 * channel, each showing its stored level at build time and writing every change straight to
 * VolumeSettings.
 */
using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Rendering;
using RouteRunner.Engine.UI;
using RouteRunner.Game.Menus;
using RouteRunner.Game.State;
using static RouteRunner.Game.Hud.MenuStyle;

namespace RouteRunner.Game.Scenes;

// The pause card's volume sliders and help button.
public static partial class GamePlayScene
{
    /// <summary>
    /// The card must already have a parent, because the strip is attached there as the card's
    /// sibling.
    /// </summary>
    private static void BuildPauseExtras(Transform card)
    {
        // RoundButton is given an icon name, but its Icon child is hidden at once and the "?"
        // label below takes its place.
        RoundButton(card, "HelpBtn", "settings", TopLeft, new Vector2(28, -28), 96, HelpOverlay.OpenHelp)
            .transform.Find("Icon").gameObject.SetActive(false);
        Label(card.Find("HelpBtn"), "Mark", "?", 56, Center, Vector2.Zero, new Vector2(90, 90), bold: true);

        // The volumes sit on their own strip under the card, so nothing on the card moves.
        var strip = Plate(card.parent, "VolumeStrip", Center, new Vector2(0, -370), new Vector2(1120, 150), Panel);
        strip.outlineColor = PanelEdge;
        strip.outlineWidth = 2;
        (VolumeSettings.Channel channel, string label)[] rows =
        {
            (VolumeSettings.Channel.Master, "Master"), (VolumeSettings.Channel.Music, "Music"), (VolumeSettings.Channel.Effects, "Effects"),
        };
        for (int i = 0; i < rows.Length; i++)
        {
            var (channel, label) = rows[i];
            // Columns start at 30, 395 and 760. Each is 330 wide, so the last ends at 1090 and
            // leaves a margin of 30 in the 1120 strip.
            float x = 30 + i * 365;
            Label(strip.transform, label + "VolumeLabel", label, 30, TopLeft, new Vector2(x, -18), new Vector2(240, 46), TextAnchor.MiddleLeft, Muted);
            var value = Label(strip.transform, label + "VolumeValue", "", 30, TopLeft, new Vector2(x + 240, -18), new Vector2(90, 46), TextAnchor.MiddleRight, bold: true);
            var go = Node(label + "VolumeSlider", strip.transform, TopLeft, new Vector2(x, -82), new Vector2(330, 44));
            var slider = go.AddComponent<Slider>();
            slider.minValue = 0;
            slider.maxValue = 100;
            slider.color = ButtonFace;
            slider.fillColor = Accent;
            int stored = VolumeSettings.Get(channel);
            // Set before the listener is added, so filling in the stored value does not write it
            // back.
            slider.value = stored;
            value.text = stored.ToString(System.Globalization.CultureInfo.InvariantCulture);
            slider.onValueChanged.AddListener(v =>
            {
                // Volumes are whole numbers: a slider at 62.4 stores and shows 62.
                int n = (int)MathF.Round(v);
                VolumeSettings.Set(channel, n);
                value.text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            });
        }
    }
}
