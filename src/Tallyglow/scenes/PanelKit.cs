using System.Numerics;
using Tallyglow.Platform;

namespace Tallyglow.Scenes;

/// <summary>
/// The pieces our panels are made of: texts, icons, pill buttons, the dim that takes every press, the
/// card. Each screen keeps its own sizes and colours and passes them in.
/// </summary>
public static partial class PanelKit
{
    /// <summary>A label; with a key, the language table fills its text.</summary>
    public static TextLabel Label(string name, SceneObject? parent, Vector2 at, string text, float size, FontWeight weight, Rgba color,
        int order, string? key = null, TextAlign align = TextAlign.Center, float maxWidth = 7f)
    {
        var obj = SceneObject.Create(name, parent);
        obj.LocalPosition = new Vector3(at, 0f);
        var label = obj.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Weight = weight;
        label.Color = color;
        label.Align = align;
        label.MaxWidth = maxWidth;
        label.Order = order;
        if (key != null) LocalizedText.Attach(obj, key);
        return label;
    }

    /// <summary>A text that breaks into centred lines: its own label holds the text, the lines show it.</summary>
    public static SceneObject Wrapped(SceneObject parent, string name, Vector2 at, string text, float size, Rgba color, float width, int maxLines,
        int order)
    {
        var obj = SceneObject.Create(name, parent);
        obj.LocalPosition = new Vector3(at, 0f);
        var source = obj.AddComponent<TextLabel>();
        source.Text = text;
        source.FontSize = size;
        source.Color = color;
        source.Order = order;
        source.Enabled = false; // only its lines are drawn
        var wrap = obj.AddComponent<WrappedText>();
        wrap.source = source;
        wrap.width = width;
        wrap.lines = new TextLabel[maxLines];
        for (int i = 0; i < maxLines; i++)
        {
            var lineObj = SceneObject.Create(name + "_Line" + i, obj);
            var line = lineObj.AddComponent<TextLabel>();
            line.FontSize = size;
            line.Color = color;
            line.MaxWidth = width;
            line.Order = order;
            wrap.lines[i] = line;
        }
        wrap.Rewrap();
        return obj;
    }

    /// <summary>A square picture, tinted.</summary>
    public static Image Icon(string name, SceneObject? parent, Vector2 at, Sprite sprite, float size, Rgba tint, int order)
    {
        var obj = SceneObject.Create(name, parent);
        obj.LocalPosition = new Vector3(at, 0f);
        var image = obj.AddComponent<Image>();
        image.Sprite = sprite;
        image.Size = new Vector2(size);
        image.Color = tint;
        image.Order = order;
        return image;
    }

    /// <summary>A pill button and its label (the button's first label, which the language table fills), drawn just above the pill.</summary>
    public static Button PillButton(string name, SceneObject? parent, Vector2 at, Vector2 size, Rgba fill, int order,
        string labelName, string text, float fontSize, Rgba textColor, float labelWidth, Vector2 labelAt = default)
    {
        var obj = SceneObject.Create(name, parent);
        obj.LocalPosition = new Vector3(at, 0f);
        var image = obj.AddComponent<Image>();
        image.Sprite = GameContent.Shared.Sprites.ButtonPill;
        image.Size = size;
        image.Color = fill;
        image.Order = order;
        var button = obj.AddComponent<Button>();
        Label(labelName, obj, labelAt, text, fontSize, FontWeight.SemiBold, textColor, order + 1, maxWidth: labelWidth);
        return button;
    }

    /// <summary>
    /// The dim behind a panel; it takes every press in <paramref name="coverSize"/>, so nothing beneath
    /// can be touched.
    /// </summary>
    public static SceneObject Backdrop(SceneObject panel, string name, Sprite sprite, Vector2 size, Rgba color, Vector2 coverSize, int order)
    {
        var obj = SceneObject.Create(name, panel);
        var image = obj.AddComponent<Image>();
        image.Sprite = sprite;
        image.Size = size;
        image.Color = color;
        image.Order = order;
        var area = obj.AddComponent<PointerArea>();
        area.Size = coverSize;
        area.Order = order;
        return obj;
    }

    /// <summary>
    /// A panel's card. An <paramref name="underlay"/> is a tinted copy drawn just beneath it (one order
    /// lower); a card that <paramref name="takesPresses"/> stops the presses that fall on it.
    /// </summary>
    public static SceneObject Card(SceneObject panel, string name, Sprite sprite, Vector2 center, Vector2 size, int order,
        Rgba? underlay = null, bool takesPresses = false)
    {
        var obj = SceneObject.Create(name, panel);
        obj.LocalPosition = new Vector3(center, 0f);
        if (underlay is { } tint)
        {
            var under = obj.AddComponent<Image>();
            under.Sprite = sprite;
            under.Size = size;
            under.Color = tint;
            under.Order = order - 1;
        }
        var image = obj.AddComponent<Image>();
        image.Sprite = sprite;
        image.Size = size;
        image.Order = order;
        if (takesPresses)
        {
            var area = obj.AddComponent<PointerArea>();
            area.Size = size;
            area.Order = order;
        }
        return obj;
    }

    /// <summary>
    /// Rewarded videos play only on the phones; elsewhere a reward comes at once, and the texts and
    /// icons say so instead of promising a video.
    /// </summary>
    public static bool VideosPlay => Engine.Current?.App.Platform is PlatformKind.Android or PlatformKind.IOS;

    /// <summary>The key of a text that promises a video, or of its desktop form that says what happens.</summary>
    public static string VideoKey(string key) => VideosPlay ? key : key + "_Desktop";

    public static float EaseOut(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return 1f - (1f - t) * (1f - t) * (1f - t);
    }

    public static float EaseIn(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * t;
    }
}
