using System.Numerics;
using Tallyglow.Platform;

namespace Tallyglow.Scenes;

/// <summary>The combo banner and the blast ring's template.</summary>
public static class EffectsScene
{
    /// <summary>How far the banner stands above the merged cell (below it, in the top row), and how far a slide comes from.</summary>
    const float BannerRise = 1.05f, SlideFrom = 0.9f;

    /// <summary>The banner keeps this far inside the view's sides.</summary>
    const float BannerMostX = 3.1f;

    /// <summary>A dark pill behind the multiplier, so it reads over blocks of any colour.</summary>
    static readonly Rgba BannerBacking = new(0.01f, 0.01f, 0.06f, 0.62f);

    /// <summary>Where the banner stands for a merge at a cell: over the board, just above the merge.</summary>
    public static Vector2 BannerAt(int row, int col)
    {
        var cell = BoardLayout.SlotCenter(row, col);
        var at = cell + new Vector2(0f, row == 0 ? -BannerRise : BannerRise);
        return new Vector2(Math.Clamp(at.X, -BannerMostX, BannerMostX), at.Y);
    }

    public static SceneObject BuildComboBanner()
    {
        var banner = SceneObject.Create("ComboBanner");
        var place = banner.AddComponent<ComboBannerPlace>();
        place.over = BannerAt;
        place.home = BannerAt(2, 4);
        banner.LocalPosition = new Vector3(place.home, 0);
        var alpha = banner.AddComponent<GroupAlpha>();
        alpha.Alpha = 0;
        var backing = SceneObject.Create("ComboBacking", banner);
        var pill = backing.AddComponent<Image>();
        pill.Sprite = GameContent.Shared.Sprites.ButtonPill;
        pill.Size = new Vector2(1.9f, 0.95f);
        pill.Color = BannerBacking;
        pill.Layer = DrawLayers.Overlay;
        var textObj = SceneObject.Create("ComboText", banner);
        var label = textObj.AddComponent<TextLabel>();
        label.FontSize = 0.8f;
        label.Weight = FontWeight.ExtraBold;
        label.Layer = DrawLayers.Overlay;
        label.Order = 1;
        label.MaxWidth = 1.7f;
        label.Text = "";

        var animator = banner.AddComponent<Animator>();
        animator.Add(SlideIn("ComboAnimationRight", +1));
        animator.Add(SlideIn("ComboAnimationLeft", -1));
        animator.Add(new AnimationClip("MultipleComboAnimation", 0.35f, (o, t) =>
        {
            // pops at the merge; with reduced motion it only fades in there
            o.LocalPosition = new Vector3(Home(o), 0);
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

        static Vector2 Home(SceneObject o) => o.GetComponent<ComboBannerPlace>()?.home ?? Vector2.Zero;

        static AnimationClip SlideIn(string name, int side) => new(name, 0.4f, (o, t) =>
        {
            float k = Ease.OutCubic(Math.Clamp(t / 0.4f, 0f, 1f));
            // reduced motion: the banner stands at the merge at once and only fades in
            bool still = Settings.ReduceMotion;
            var home = Home(o);
            o.LocalPosition = new Vector3(home.X + side * (still ? 0f : SlideFrom * (1f - k)), home.Y, 0);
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
        // This is 4.42 units across; half of it, 2.21, is one and a half cell spacings, enough to
        // span the neighbouring cells.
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

    /// <summary>
    /// Passes 1 before settling, about 1.09 at t = 0.5, so a scale driven by it briefly exceeds its
    /// final size.
    /// </summary>
    public static float OutBack(float t)
    {
        const float c1 = 1.70158f, c3 = c1 + 1f;
        float u = t - 1f;
        return 1f + c3 * u * u * u + c1 * u * u;
    }
}
