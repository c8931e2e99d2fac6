/*
 * Builds the simulated ads as three scene objects under one root and keeps their visibility in
 * step with the engine's ad service. Build creates them once, inactive, and stores them in the
 * component's fields; from then on Update polls the service and switches each one on or off. The
 * buttons hide nothing themselves: a press reports to the service, and a later Update follows the
 * state that results. The component sits on the root, which it never switches, so hiding an ad
 * leaves the polling component's own object alone.
 */
using System.Numerics;
using Tallyglow.Platform;

namespace Tallyglow.Scenes;

/// <summary>
/// What the simulated ad service puts on screen, so every phone path can be seen and played: a banner
/// strip at the bottom, a full-window interstitial with a close button, and a rewarded video that can
/// be watched to the end or skipped. Each shows exactly while the service says it is on screen, above
/// everything else, and takes every press that falls on it.
/// </summary>
public sealed class AdStandIns : Component
{
    /// <summary>
    /// Base of the stacking inside the overlay layer: sheets use 1000, the banner's edge line, the
    /// texts and the video icon 1001, and buttons are made with 1002. Keep these steps, or a sheet
    /// may cover its own content.
    /// </summary>
    public const int Order = 1000;

    /// <summary>
    /// The three fields stay null until Build fills them; Show skips a null one.
    /// </summary>
    public SceneObject? banner;
    public SceneObject? interstitial;
    public SceneObject? rewarded;

    protected override void Update()
    {
        var ads = Engine.Ads;
        // The banner has its own flag, so it can be on together with a full-window ad. The other
        // two compare the same Showing value with different cases, so they exclude each other.
        Show(banner, ads.BannerShown);
        Show(interstitial, ads.Showing == AdShowing.Interstitial);
        Show(rewarded, ads.Showing == AdShowing.Rewarded);
    }

    static void Show(SceneObject? obj, bool on)
    {
        // Compares the object's own flag first, so SetActive runs only on a change and not on
        // every Update.
        if (obj != null && obj.ActiveSelf != on) obj.SetActive(on);
    }

    public static AdStandIns Build(GameContent content)
    {
        var root = SceneObject.Create("AdStandIns");
        var view = root.AddComponent<AdStandIns>();
        view.banner = BuildBanner(root, content);
        view.interstitial = BuildInterstitial(root, content);
        view.rewarded = BuildRewarded(root, content);
        return view;
    }

    static SceneObject BuildBanner(SceneObject root, GameContent content)
    {
        var banner = SceneObject.Create("AdBanner", root);
        // The strip is 1.2 high around y -7.4, so it spans -8.0 to -6.8. The edge line, 0.04 high
        // at local y 0.58, ends at 0.6, flush with the strip's top.
        banner.LocalPosition = new Vector3(0f, -7.4f, 0f);
        var strip = Sheet(banner, content, new Vector2(9f, 1.2f), Rgba.FromHex("#1C2148"), Order);
        strip.GetComponent<PointerArea>()!.Size = new Vector2(9f, 1.2f);
        var edge = SceneObject.Create("Edge", banner);
        edge.LocalPosition = new Vector3(0f, 0.58f, 0f);
        var line = edge.AddComponent<Image>();
        line.Sprite = content.Sprites.WhitePixel;
        line.Size = new Vector2(9f, 0.04f);
        line.Color = Theme.Accent.WithAlpha(0.7f);
        line.Layer = DrawLayers.Overlay;
        line.Order = Order + 1;
        Text("AdBannerText", banner, new Vector2(0f, 0.12f), "Advertisement", 0.34f, FontWeight.SemiBold, Theme.Text);
        Text("AdBannerSubText", banner, new Vector2(0f, -0.28f), "banner (simulated)", 0.26f, FontWeight.Regular, Theme.TextDim);
        banner.SetActive(false);
        return banner;
    }

    static SceneObject BuildInterstitial(SceneObject root, GameContent content)
    {
        var ad = SceneObject.Create("AdInterstitial", root);
        Sheet(ad, content, new Vector2(20f, 30f), Rgba.FromHex("#05071A"), Order);
        Text("AdInterstitialText", ad, new Vector2(0f, 1.0f), "Advertisement", 0.8f, FontWeight.Bold, Theme.Text);
        Text("AdInterstitialSubText", ad, new Vector2(0f, 0.1f), "A full-screen ad (simulated)", 0.36f, FontWeight.Regular, Theme.TextDim);
        // The engine is looked up when the button is pressed, not when it is built; with no
        // current engine the press does nothing.
        var close = MenuScene.CircleButton("AdInterstitialCloseButton", ad, new Vector2(3.6f, 7.1f), 0.9f, content.Sprites.IconClose, Order + 2,
            () => Engine.Current?.Ads.CloseInterstitial());
        OnTop(close.Object);
        ad.SetActive(false);
        return ad;
    }

    static SceneObject BuildRewarded(SceneObject root, GameContent content)
    {
        var ad = SceneObject.Create("AdRewarded", root);
        Sheet(ad, content, new Vector2(20f, 30f), Rgba.FromHex("#05071A"), Order);
        var icon = MenuScene.Icon("AdRewardedIcon", ad, new Vector2(0f, 2.4f), content.Sprites.IconVideo, 1.4f, Theme.Accent, Order + 1);
        // The icon is a single image, so its layer is set directly; buttons have several parts and
        // go through OnTop.
        icon.Layer = DrawLayers.Overlay;
        Text("AdRewardedText", ad, new Vector2(0f, 1.0f), "Rewarded video", 0.8f, FontWeight.Bold, Theme.Text);
        Text("AdRewardedSubText", ad, new Vector2(0f, 0.1f), "Watch it to the end for the reward", 0.36f,
            FontWeight.Regular, Theme.TextDim);
        // Both buttons end the video through FinishRewarded; the argument tells the service
        // whether it was watched to the end (true here, false for skip).
        var watch = MenuScene.PillButton("AdRewardedWatchButton", ad, new Vector2(0f, -1.6f), 1.35f, Theme.Accent, "Watch to the end", null,
            Order + 2, () => Engine.Current?.Ads.FinishRewarded(true));
        OnTop(watch.Object);
        var skip = MenuScene.PillButton("AdRewardedSkipButton", ad, new Vector2(0f, -3.3f), 1.0f, Rgba.FromHex("#3A3F7A"), "Skip", null,
            Order + 2, () => Engine.Current?.Ads.FinishRewarded(false));
        OnTop(skip.Object);
        ad.SetActive(false);
        return ad;
    }

    /// <summary>A coloured sheet that takes every press on it.</summary>
    static SceneObject Sheet(SceneObject parent, GameContent content, Vector2 size, Rgba color, int order)
    {
        var sheet = SceneObject.Create("Sheet", parent);
        var image = sheet.AddComponent<Image>();
        image.Sprite = content.Sprites.WhitePixel;
        image.Size = size;
        image.Color = color;
        image.Layer = DrawLayers.Overlay;
        image.Order = order;
        // The press area repeats the image's size, layer and order, so what is covered on screen
        // is also what takes presses; change them together.
        var area = sheet.AddComponent<PointerArea>();
        area.Size = size;
        area.Layer = DrawLayers.Overlay;
        area.Order = order;
        return sheet;
    }

    static void Text(string name, SceneObject parent, Vector2 position, string text, float size, FontWeight weight, Rgba color)
    {
        // The 8 unit limit keeps a text inside the 9 unit wide banner, with half a unit free on
        // each side when centred.
        var label = MenuScene.Label(name, parent, position, text, size, weight, color, Order + 1, maxWidth: 8f);
        label.Layer = DrawLayers.Overlay;
    }

    /// <summary>Moves a button made for the menus, with its picture and label, into the overlay layer.</summary>
    static void OnTop(SceneObject obj)
    {
        // Only the layer changes; each part keeps the order its builder gave it.
        foreach (var image in obj.GetComponentsInChildren<Image>()) image.Layer = DrawLayers.Overlay;
        foreach (var label in obj.GetComponentsInChildren<TextLabel>()) label.Layer = DrawLayers.Overlay;
    }
}
