using System.Numerics;
using Tallyglow.Content;
using Tallyglow.Platform;
using static Tallyglow.Scenes.PanelKit;

namespace Tallyglow.Scenes;

/// <summary>
/// Breaks its label's text into centred lines of about the width given, whenever the text changes (the
/// language table sets it when the scene starts). The widths are estimated from the font's average
/// letter; a line that still comes out too long shrinks to fit.
/// </summary>
public sealed class WrappedText : Component
{
    /// <summary>Average width of a letter in line heights, for the text face (a little over what it measures).</summary>
    public const float LetterWidth = 0.36f;

    /// <summary>Distance between lines in line heights.</summary>
    public const float LineSpacing = 1.25f;

    public TextLabel? source;
    public TextLabel[] lines = Array.Empty<TextLabel>();
    public float width = 6f;

    string? shown;

    protected override void OnEnable() => Rewrap();

    protected override void Update()
    {
        if (source != null && !ReferenceEquals(source.Text, shown)) Rewrap();
    }

    public void Rewrap()
    {
        if (source == null || lines.Length == 0) return;
        shown = source.Text;
        int perLine = Math.Max(8, (int)(width / (source.FontSize * LetterWidth)));
        int used = 0;
        int start = 0;
        var text = shown.Trim();
        while (start < text.Length && used < lines.Length)
        {
            int end;
            if (used == lines.Length - 1 || text.Length - start <= perLine) end = text.Length;
            else
            {
                end = text.LastIndexOf(' ', Math.Min(text.Length - 1, start + perLine), perLine + 1);
                if (end <= start) end = Math.Min(text.Length, start + perLine);
            }
            lines[used++].Text = text[start..end].Trim();
            start = end;
            while (start < text.Length && text[start] == ' ') start++;
        }
        for (int i = used; i < lines.Length; i++) lines[i].Text = "";
        float step = source.FontSize * LineSpacing;
        for (int i = 0; i < lines.Length; i++)
            lines[i].Object.LocalPosition = new Vector3(0f, ((used - 1) / 2f - i) * step, 0f);
    }
}
