using System.Numerics;
using Tallyglow.Content;
using Tallyglow.Platform;
using static Tallyglow.Scenes.PanelKit;

namespace Tallyglow.Scenes;

/// <summary>
/// Lets the open slots of the first-time tutorial glow softly while a block is on offer, so the place
/// to play is plain to see: the board dims every other slot, and these few breathe.
/// </summary>
public sealed class TutorialSlotHints : Component
{
    /// <summary>The cells the first-time tutorial opens.</summary>
    public static readonly (int row, int col)[] Cells = [(4, 4), (3, 3), (3, 5)];

    const float Period = 1.4f;
    static readonly Rgba Glow = Theme.Accent;

    GameManager? gm;
    readonly SpriteRenderer?[] hints = new SpriteRenderer?[Cells.Length];
    float time;

    public void Build(GameManager manager, Sprite glow)
    {
        gm = manager;
        for (int i = 0; i < Cells.Length; i++)
        {
            var (r, c) = Cells[i];
            var obj = SceneObject.Create($"TutorialHint_{r}_{c}", Object);
            obj.LocalPosition = new Vector3(BoardLayout.SlotCenter(r, c), 0f);
            var sprite = obj.AddComponent<SpriteRenderer>();
            sprite.Sprite = glow;
            sprite.Size = new Vector2(2.1f);
            sprite.Layer = DrawLayers.Default;
            sprite.Order = -1;
            sprite.Enabled = false;
            hints[i] = sprite;
        }
    }

    protected override void Update()
    {
        if (gm == null || gm.IsDestroyed) return;
        time += DeltaTime;
        bool showing = gm.tutorialPlaying && !gm.modeTutorialPlaying && BlockOnOffer();
        float pulse = 0.5f + 0.5f * MathF.Sin(time * (2f * MathF.PI / Period));
        for (int i = 0; i < hints.Length; i++)
        {
            var hint = hints[i];
            if (hint == null) continue;
            var (r, c) = Cells[i];
            var slot = gm.SlotAt(r, c);
            bool on = showing && slot != null && slot.ChildCount == 0 && slot.GetComponent<CircleCollider2D>() is { Enabled: true };
            hint.Enabled = on;
            if (on) hint.Color = Glow.WithAlpha(0.35f + 0.4f * pulse);
        }
    }

    static bool BlockOnOffer()
    {
        var spawner = BlockSpawner.instance;
        if (spawner == null) return false;
        return spawner.Object.ChildCount > 0;
    }
}
