using System.Numerics;
using Tallyglow.Platform;

namespace Tallyglow.Scenes;

/// <summary>The combo banner and the blast ring's template.</summary>
public static class EffectsScene
{
    /// <summary>The banner stands beside the score, left or right, clear of the board and the best score.</summary>
    static readonly Vector2 BannerHome = new(2.55f, 5.65f);

    public static SceneObject BuildComboBanner()
    {
        var banner = SceneObject.Create("ComboBanner");
        banner.LocalPosition = new Vector3(BannerHome, 0);
        var alpha = banner.AddComponent<GroupAlpha>();
        alpha.Alpha = 0;
        var textObj = SceneObject.Create("ComboText", banner);
        var label = textObj.AddComponent<TextLabel>();
        label.FontSize = 0.8f;
        label.Weight = FontWeight.ExtraBold;
        label.Layer = DrawLayers.Overlay;
        label.Text = "";

        var animator = banner.AddComponent<Animator>();
        animator.Add(SlideIn("ComboAnimationRight", +1));
        animator.Add(SlideIn("ComboAnimationLeft", -1));
        animator.Add(new AnimationClip("MultipleComboAnimation", 0.35f, (o, t) =>
        {
            // pops where the last slide put it; with reduced motion it only fades in there
            float side = o.LocalPosition.X < 0 ? -1f : 1f;
            o.LocalPosition = new Vector3(side * BannerHome.X, BannerHome.Y, 0);
            if (Settings.ReduceMotion)
            {
                o.LocalScale = Vector3.One;
                o.GetComponent<GroupAlpha>()!.Alpha = Math.Clamp(t / 0.35f, 0f, 1f);
                return;
            }
            float k = Ease.OutBack(Math.Clamp(t / 0.35f, 0f, 1f));
            o.LocalScale = Vector3.One * (0.55f + 0.45f * k);
            o.GetComponent<GroupAlpha>()!.Alpha = Math.Clamp(t / 0.12f, 0f, 1f);
        }));
        animator.Add(new AnimationClip("Empty", 0.25f, (o, t) =>
        {
            var g = o.GetComponent<GroupAlpha>()!;
            g.Alpha = Math.Min(g.Alpha, 1f - Math.Clamp(t / 0.25f, 0f, 1f));
        }));
        return banner;

        static AnimationClip SlideIn(string name, int side) => new(name, 0.4f, (o, t) =>
        {
            float k = Ease.OutCubic(Math.Clamp(t / 0.4f, 0f, 1f));
            // reduced motion: the banner stands on its side at once and only fades in
            bool still = Settings.ReduceMotion;
            o.LocalPosition = new Vector3(side * (BannerHome.X + (still ? 0f : 1.6f * (1f - k))), BannerHome.Y, 0);
            o.LocalScale = Vector3.One * (still ? 1f : 0.8f + 0.2f * k);
            o.GetComponent<GroupAlpha>()!.Alpha = k;
        });
    }

    public static readonly Rgba BlastRingColor = new(1f, 0.85f, 0.55f, 0.9f);

    public static Template BlastRing(GameContent content) => new("BlastRing", parent =>
    {
        var ring = SceneObject.Create("Blast", parent);
        var r = ring.AddComponent<SpriteRenderer>();
        r.Sprite = content.Sprites.BlastRing;
        r.Size = new Vector2(BoardLayout.CellRadius * 5.2f, BoardLayout.CellRadius * 5.2f);
        r.Layer = DrawLayers.Effects;
        r.Color = BlastRingColor;
        return ring;
    });
}

/// <summary>Easing curves for what arrives: fast at first, settling at the end.</summary>
public static class Ease
{
    public static float OutCubic(float t)
    {
        float u = 1f - t;
        return 1f - u * u * u;
    }

    public static float OutBack(float t)
    {
        const float c1 = 1.70158f, c3 = c1 + 1f;
        float u = t - 1f;
        return 1f + c3 * u * u * u + c1 * u * u;
    }
}
