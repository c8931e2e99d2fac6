using System.Numerics;
using Tallyglow.Platform;

namespace Tallyglow;

/// <summary>
/// A mode's last scores as a row of bars, oldest on the left; the highest bar is the highest of them,
/// named at the chart's top, and the latest game's bar is drawn brighter.
/// </summary>
public sealed class ScoreChart : Component
{
    public Image[] bars = Array.Empty<Image>();
    /// <summary>Where the bars stand (local y of their foot) and how tall the highest one is.</summary>
    public float baseline;
    public float height = 1f;
    public float barWidth = 0.15f;
    public Rgba barColor = Rgba.White;
    public Rgba latestColor = Rgba.White;
    public TextLabel? highestText;
    public TextLabel? emptyText;

    /// <summary>A score of 0 still shows as a sliver, so a played game is never missing from the row.</summary>
    const float Sliver = 0.05f;

    public void Show(IReadOnlyList<int> scores)
    {
        int count = Math.Min(scores.Count, bars.Length);
        int first = scores.Count - count;
        int highest = 0;
        for (int i = first; i < scores.Count; i++) highest = Math.Max(highest, scores[i]);
        for (int i = 0; i < bars.Length; i++)
        {
            var bar = bars[i];
            bool shown = i < count;
            bar.Object.SetActive(shown);
            if (!shown) continue;
            int score = Math.Max(0, scores[first + i]);
            float h = highest > 0 ? MathF.Max(Sliver, height * score / highest) : Sliver;
            bar.Size = new Vector2(barWidth, h);
            var p = bar.Object.LocalPosition;
            bar.Object.LocalPosition = new Vector3(p.X, baseline + h / 2f, 0f);
            bar.Color = i == count - 1 ? latestColor : barColor;
        }
        if (highestText != null)
        {
            highestText.Object.SetActive(count > 0);
            highestText.Text = ScoreRules.FormatTextDisplay(highest, Engine.Culture);
        }
        emptyText?.Object.SetActive(count == 0);
    }
}
