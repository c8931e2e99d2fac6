using System.Numerics;
using Tallyglow.Platform;

namespace Tallyglow.Scenes;

/// <summary>
/// One answer of a dialog: its button's name, text, language key, action and an optional icon before
/// the text (drawn in the text's colour; a picture with colours of its own, such as the coin, keeps them).
/// </summary>
public sealed record DialogAnswer(string Name, string Text, string? Key, Action Click, Sprite? Icon = null, bool IconInOwnColours = false);

/// <summary>What a dialog holds above, or between, its text and its buttons.</summary>
public enum DialogRoom
{
    /// <summary>A title, a line of text, the buttons.</summary>
    Plain,
    /// <summary>A small picture above the title (a coin, stars).</summary>
    Picture,
    /// <summary>A value between the text and the buttons (a number with its caption).</summary>
    Middle,
}

/// <summary>The parts of a built dialog, for the screens that fill or wire them further.</summary>
public sealed record DialogParts(SceneObject Root, SceneObject Card, TextLabel Title, TextLabel? Body, Button Confirm, Button? Cancel);

// Every confirmation and offer is one of these: the same card, the same places, one order of answers.
public static partial class PanelKit
{
    /// <summary>Bigger than the view, so a backdrop also covers the edge of a letterboxed window.</summary>
    public static readonly Vector2 ScreenCover = new(20f, 30f);

    /// <summary>The dialog's card: its size and where it stands.</summary>
    public static readonly Vector2 DialogSize = new(8f, 5.5f);
    public static readonly Vector2 DialogCenter = new(0f, 0.3f);

    /// <summary>Heights within the card: a picture above the title, and a value in the middle.</summary>
    public const float DialogPictureY = 2.1f;
    public const float DialogMiddleY = 0.3f;

    static readonly Vector2 AnswerSize = new(3.3f, 1.05f);
    const float AnswerX = 1.85f;

    /// <summary>The quiet answer (No, Close, Not now) and the affirmative one.</summary>
    static readonly Rgba CancelFill = Rgba.FromHex("#3A3F7A");

    /// <summary>Dark text on the accent colour reads far better than white on it.</summary>
    public static readonly Rgba OnAccent = Rgba.FromHex("#0B1030");

    /// <summary>
    /// A dialog: the dim that takes every press, a solid card with a title and a line of text, and its
    /// answers: the quiet one on the left, the affirmative one on the right (on the desktop's custom, and
    /// the phones' alike). The back key does what the quiet answer does, or <paramref name="back"/>.
    /// It starts hidden, and fades in each time it is shown.
    /// </summary>
    public static DialogParts Dialog(string name, SceneObject? parent, int order, string title, string? titleKey, string? body, string? bodyKey,
        DialogAnswer confirm, DialogAnswer? cancel, DialogRoom room = DialogRoom.Plain, Action? back = null, string? titleName = null,
        string? bodyName = null)
    {
        var sprite = GameContent.Shared.Sprites.PanelCardSmall;
        var root = FadingPanel(name, parent, order, sprite, DialogSize, DialogCenter, out var card);
        int o = order + 2;
        var (titleY, bodyY, answersY) = room switch
        {
            DialogRoom.Picture => (1.25f, 0.45f, -1.15f),
            DialogRoom.Middle => (1.95f, 1.25f, -1.75f),
            _ => (1.75f, 0.85f, -1.15f),
        };
        var titleLabel = Label(titleName ?? titleKey ?? name + "Title", card, new Vector2(0f, titleY), title, 0.62f, FontWeight.Bold, Theme.Text, o, titleKey, maxWidth: 7f);
        var bodyLabel = body == null ? null
            : Label(bodyName ?? bodyKey ?? name + "Body", card, new Vector2(0f, bodyY), body, 0.36f, FontWeight.Regular, Theme.TextDim, o, bodyKey, maxWidth: 7.2f);

        var yes = Answer(card, confirm, new Vector2(cancel == null ? 0f : AnswerX, answersY), Theme.Accent, OnAccent, o);
        var no = cancel == null ? null : Answer(card, cancel, new Vector2(-AnswerX, answersY), CancelFill, Theme.Text, o);
        BackTarget.Attach(root, order, back ?? no?.OnClick, dialog: true);
        root.SetActive(false);
        return new DialogParts(root, card, titleLabel, bodyLabel, yes, no);
    }

    static Button Answer(SceneObject card, DialogAnswer answer, Vector2 at, Rgba fill, Rgba text, int order)
    {
        var button = IconPillButton(answer.Name, card, at, AnswerSize, fill, answer.Text, text, order, answer.Icon, snug: true);
        button.OnClick = answer.Click;
        if (answer.Key != null) LocalizedText.Attach(button.Object, answer.Key);
        if (answer.IconInOwnColours && button.Object.FindChild(answer.Name + "Icon")?.GetComponent<Image>() is { } icon) icon.Color = Rgba.White;
        return button;
    }

    /// <summary>
    /// A panel that fades: the dim over the board that takes every press, and a solid card (so nothing
    /// of a panel beneath shows through its text), easing in with a small lift and easing out.
    /// </summary>
    public static SceneObject FadingPanel(string name, SceneObject? parent, int order, Sprite cardSprite, Vector2 cardSize, Vector2 cardCenter,
        out SceneObject card, bool solid = true)
    {
        var root = SceneObject.Create(name, parent);
        root.AddComponent<GroupAlpha>();
        Backdrop(root, "Backdrop", GameContent.Shared.Sprites.WhitePixel, ScreenCover, Theme.Dim, ScreenCover, order);
        card = Card(root, "Card", cardSprite, cardCenter, cardSize, order + 1);
        if (solid)
        {
            var under = card.AddComponent<Image>();
            under.Sprite = cardSprite;
            under.Size = cardSize;
            under.Order = order + 1;
        }
        AddFades(root, card);
        return root;
    }

    /// <summary>"FadeIn" eases the panel in and lifts the card a little; "FadeOut" eases it away.</summary>
    public static void AddFades(SceneObject root, SceneObject card)
    {
        var alpha = root.GetComponent<GroupAlpha>() ?? root.AddComponent<GroupAlpha>();
        var rest = card.LocalPosition;
        var animator = root.AddComponent<Animator>();
        float length = MenuManager.FadeSeconds;
        animator.Add(new AnimationClip(MenuManager.FadeIn, length, (_, t) =>
        {
            float k = EaseOut(t / length);
            alpha.Alpha = k;
            card.LocalPosition = rest + new Vector3(0f, -0.35f * (1f - k), 0f);
        }));
        animator.Add(new AnimationClip(MenuManager.FadeOut, length, (_, t) =>
        {
            alpha.Alpha = 1f - EaseIn(t / length);
            card.LocalPosition = rest;
        }));
        root.AddComponent<PanelFade>();
    }

    /// <summary>A pill button with a label (its first label, which the language table fills) and an optional icon before it.</summary>
    public static Button IconPillButton(string name, SceneObject parent, Vector2 at, Vector2 size, Rgba color,
        string text, Rgba textColor, int order, Sprite? icon, bool snug = false)
    {
        float iconSize = size.Y * 0.5f;
        float fontSize = size.Y * 0.42f;
        float textX = icon != null && text.Length > 0 ? iconSize * 0.45f : 0f;
        float iconX = text.Length > 0 ? -size.X * 0.5f + iconSize * 1.1f : 0f;
        if (snug && icon != null && text.Length > 0)
        {
            // a short text stands right beside its icon, the two centred together
            float textWidth = MathF.Min(text.Length * fontSize * 0.56f, size.X - iconSize * 2.4f), gap = iconSize * 0.4f;
            float total = iconSize + gap + textWidth;
            iconX = -total / 2f + iconSize / 2f;
            textX = total / 2f - textWidth / 2f;
        }
        var button = PillButton(name, parent, at, size, color, order, name + "Label", text, fontSize, textColor,
            size.X - (icon != null ? iconSize * 2.4f : 0.5f), new Vector2(textX, 0));
        // the icon sits before the text; alone it takes the middle
        if (icon != null) Icon(name + "Icon", button.Object, new Vector2(iconX, 0), icon, iconSize, textColor, order + 1);
        return button;
    }
}
