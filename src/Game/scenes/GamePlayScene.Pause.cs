using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Rendering;
using RouteRunner.Engine.UI;
using RouteRunner.Game.Menus;
using RouteRunner.Game.State;

namespace RouteRunner.Game.Scenes;

// The pause card's volume sliders and help button.
public static partial class GamePlayScene
{
    private static void BuildPauseExtras(Transform card)
    {
        RoundButton(card, "HelpBtn", "settings", Look.TopLeft, new Vector2(28, -28), 96, HelpOverlay.OpenHelp)
            .transform.Find("Icon").gameObject.SetActive(false);
        Label(card.Find("HelpBtn"), "Mark", "?", 56, Look.Center, Vector2.Zero, new Vector2(90, 90), bold: true);

        (VolumeSettings.Channel channel, string label)[] rows =
        {
            (VolumeSettings.Channel.Master, "Master"), (VolumeSettings.Channel.Music, "Music"), (VolumeSettings.Channel.Effects, "Effects"),
        };
        for (int i = 0; i < rows.Length; i++)
        {
            var (channel, label) = rows[i];
            float y = -262 - i * 56;
            Label(card, label + "VolumeLabel", label, 32, Look.TopLeft, new Vector2(160, y), new Vector2(220, 50), TextAnchor.MiddleLeft, Look.Muted);
            var value = Label(card, label + "VolumeValue", "", 32, Look.TopLeft, new Vector2(880, y), new Vector2(100, 50), TextAnchor.MiddleLeft, bold: true);
            var go = Node(label + "VolumeSlider", card, Look.TopLeft, new Vector2(380, y - 4), new Vector2(480, 42));
            var slider = go.AddComponent<Slider>();
            slider.minValue = 0;
            slider.maxValue = 100;
            slider.color = Look.Button;
            slider.fillColor = Look.Accent;
            int stored = VolumeSettings.Get(channel);
            slider.value = stored;
            value.text = stored.ToString(System.Globalization.CultureInfo.InvariantCulture);
            slider.onValueChanged.AddListener(v =>
            {
                int n = (int)MathF.Round(v);
                VolumeSettings.Set(channel, n);
                value.text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            });
        }
    }
}
