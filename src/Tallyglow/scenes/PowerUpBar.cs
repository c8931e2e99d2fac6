using System.Globalization;
using System.Numerics;
using Tallyglow.Content;
using Tallyglow.Platform;

namespace Tallyglow.Scenes;

/// <summary>
/// The row of power-up buttons under the offered block (undo, new block, bomb and the hint, each with
/// its icon and its price in coins), the pause button at the top left, and the keys for them.
/// </summary>
public static class PowerUpBar
{
    /// <summary>Height of the row's centre: below the offered block and its preview, well clear of the bottom.</summary>
    public const float RowY = -5.85f;

    /// <summary>Distance between the centres of neighbouring buttons: four fit the width, clear of its edges.</summary>
    public const float Spacing = 2.1f;

    public static readonly Vector2 ButtonSize = new(1.9f, 1.0f);

    /// <summary>The pause button, across from the coin counter.</summary>
    public static readonly Vector2 PausePosition = new(-HudScene.CoinPosition.X, HudScene.CoinPosition.Y);

    public const float PauseSize = 0.86f;

    const float IconSize = 0.6f;
    const float CoinSize = 0.36f;

    /// <summary>A face drawn dimmed while its button is off (the button's own picture dims by itself).</summary>
    public const float OffAlpha = 0.4f;

    static readonly Rgba Fill = new(0.62f, 0.66f, 1f, 0.2f);
    static readonly Rgba Rim = new(1f, 1f, 1f, 0.28f);

    // one picture for every load of the scene, at the exact size of the button, so its ends stay round
    static readonly Lazy<Sprite> pill = new(() =>
    {
        float ppu = Theme.SpritePixelsPerUnit;
        int w = (int)MathF.Round(ButtonSize.X * ppu), h = (int)MathF.Round(ButtonSize.Y * ppu);
        return SpriteMaker.RoundedRect("PowerUpPill", w, h, h / 2f, Fill, ppu, Rim, MathF.Max(1.5f, 0.025f * ppu), shade: 0.25f);
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    public static void Build(GameContent content, GameManager gm)
    {
        var sprites = content.Sprites;
        var bar = SceneObject.Create("PowerUps");
        bar.LocalPosition = new Vector3(0f, RowY, 0f);

        var undo = PowerUpButton(bar, "Undo", -1.5f * Spacing, sprites.IconUndo, GameManager.undoCost, sprites);
        undo.OnClick = gm.B_UndoMove;
        var newBlock = PowerUpButton(bar, "NewBlock", -0.5f * Spacing, sprites.IconNewBlock, GameManager.newBlockCost, sprites);
        newBlock.OnClick = gm.B_NewBlock;
        var bomb = PowerUpButton(bar, "Bomb", 0.5f * Spacing, sprites.IconBomb, GameManager.bombCost, sprites);
        bomb.OnClick = gm.B_Bomb;
        var hint = PowerUpButton(bar, "Hint", 1.5f * Spacing, sprites.IconHint, GameManager.hintCost, sprites);
        hint.OnClick = gm.B_Hint;
        var hints = bar.AddComponent<KeyHints>();
        hints.hints = [KeyHint(undo, "Undo", "Z"), KeyHint(newBlock, "NewBlock", "N"), KeyHint(bomb, "Bomb", "B"), KeyHint(hint, "Hint", "H")];
        gm.undoButton = undo;
        // the hint takes presses exactly when the power-ups do
        gm.powerupButton = [undo, newBlock, bomb, hint];
        bar.AddComponent<HintLight>();

        var pauseObj = SceneObject.Create("PauseButton");
        pauseObj.LocalPosition = new Vector3(PausePosition, 0f);
        var disc = pauseObj.AddComponent<Image>();
        disc.Sprite = sprites.ButtonCircle;
        disc.Size = new Vector2(PauseSize);
        disc.Color = Fill.WithAlpha(0.28f);
        var pause = pauseObj.AddComponent<Button>();
        pause.OnClick = static () => MenuManager.instance?.B_PauseMenuPressed();
        Icon(pauseObj, "PauseIcon", sprites.IconPause, PauseSize * 0.55f, Vector2.Zero, Theme.Text);
        gm.pauseButton = pause;

        var keys = bar.AddComponent<KeyboardShortcuts>();
        keys.undoButton = undo;
        keys.newBlockButton = newBlock;
        keys.bombButton = bomb;
        keys.hintButton = hint;
        keys.pauseButton = pause;
    }

    /// <summary>A pill named <paramref name="name"/> + "Button": the icon on the left, a coin and the price on the right.</summary>
    static Button PowerUpButton(SceneObject bar, string name, float x, Sprite icon, int price, GameSprites sprites)
    {
        var obj = SceneObject.Create(name + "Button", bar);
        obj.LocalPosition = new Vector3(x, 0f, 0f);
        var image = obj.AddComponent<Image>();
        image.Sprite = pill.Value;
        image.Size = ButtonSize;
        var button = obj.AddComponent<Button>();

        var face = SceneObject.Create(name + "Face", obj);
        var look = face.AddComponent<ButtonFace>();
        look.button = button;
        look.alpha = face.AddComponent<GroupAlpha>();

        Icon(face, name + "Icon", icon, IconSize, new Vector2(-0.45f, 0f), Theme.Text);
        Icon(face, name + "Coin", sprites.Coin, CoinSize, new Vector2(0.07f, 0f), Rgba.White);
        var priceObj = SceneObject.Create(name + "Price", face);
        priceObj.LocalPosition = new Vector3(0.27f, 0f, 0f);
        var label = priceObj.AddComponent<TextLabel>();
        label.Text = price.ToString(CultureInfo.InvariantCulture);
        label.FontSize = 0.44f;
        label.Weight = FontWeight.Bold;
        label.Color = Theme.Text;
        label.Align = TextAlign.Left;
        label.MaxWidth = 0.6f;
        label.Order = 1;
        return button;
    }

    /// <summary>The key that presses the button, on a small cap at its upper left corner; shown while the keys are in use.</summary>
    static SceneObject KeyHint(Button button, string name, string key)
    {
        // on the face, so it dims with the button when the button is off
        var cap = SceneObject.Create(name + "KeyHint", button.Object.FindChild(name + "Face") ?? button.Object);
        cap.LocalPosition = new Vector3(-ButtonSize.X / 2f + 0.2f, ButtonSize.Y / 2f - 0.05f, 0f);
        var back = cap.AddComponent<Image>();
        back.Sprite = GameContent.Shared.Sprites.ButtonCircle;
        back.Size = new Vector2(KeyCapSize);
        back.Color = KeyCapColor;
        back.Order = 2;
        var label = SceneObject.Create(name + "KeyHintText", cap).AddComponent<TextLabel>();
        label.Text = key;
        label.FontSize = 0.3f;
        label.Weight = FontWeight.Bold;
        label.Color = Theme.Clear;
        label.Order = 3;
        cap.SetActive(false);
        return cap;
    }

    const float KeyCapSize = 0.42f;
    static readonly Rgba KeyCapColor = Rgba.FromHex("#E6E8FF");

    static void Icon(SceneObject parent, string name, Sprite sprite, float size, Vector2 at, Rgba color)
    {
        var obj = SceneObject.Create(name, parent);
        obj.LocalPosition = new Vector3(at, 0f);
        var image = obj.AddComponent<Image>();
        image.Sprite = sprite;
        image.Size = new Vector2(size);
        image.Color = color;
        image.Order = 1;
    }
}

/// <summary>Dims a button's icon and price while the button is off, as the button's own picture is.</summary>
public sealed class ButtonFace : Component
{
    public Button? button;
    public GroupAlpha? alpha;

    protected override void Update()
    {
        if (button == null || alpha == null) return;
        alpha.Alpha = button.Interactable ? 1f : PowerUpBar.OffAlpha;
    }
}

/// <summary>Shows the power-ups' key caps while the keyboard or the pad is in use, and hides them once the mouse is.</summary>
public sealed class KeyHints : Component
{
    public SceneObject[] hints = Array.Empty<SceneObject>();

    FocusNavigator? navigator;

    protected override void Update()
    {
        navigator ??= Engine.Scenes.Find("KeyboardPlay")?.GetComponent<FocusNavigator>();
        // on a phone there is no keyboard to hint at
        bool on = navigator is { keysInUse: true } && Engine.App.Platform == PlatformKind.Desktop;
        foreach (var hint in hints)
            if (hint != null && !hint.IsDestroyed && hint.ActiveSelf != on) hint.SetActive(on);
    }
}
