using Tallyglow.Content;
using Tallyglow.Platform;
using Tallyglow.Scenes;

namespace Tallyglow;

/// <summary>
/// Puts the high-contrast look on the scene, or takes it off: every usual picture in use is swapped for
/// its stand-in (flat blocks, solid backgrounds, opaque cards, no glow), each slot shows a bright rim,
/// the numbers on the blocks get a dark outline, and blocks made from now on are made flat. It runs
/// when the scene starts and when the switch is flipped, never every frame.
/// </summary>
public sealed class HighContrastLook : Component
{
    public static HighContrastLook? instance { get => Live<HighContrastLook>(); set => Register(value); }

    const string RimName = "ContrastRim";

    /// <summary>The stand-ins, made once per run like the other sprites.</summary>
    static readonly Lazy<(HighContrastSprites Sprites, Dictionary<Sprite, Sprite> On, Dictionary<Sprite, Sprite> Off)> Swaps = new(() =>
    {
        var normal = GameContent.Shared.Sprites;
        var contrast = HighContrastSprites.Create(normal);
        var on = new Dictionary<Sprite, Sprite>(ReferenceEqualityComparer.Instance);
        var off = new Dictionary<Sprite, Sprite>(ReferenceEqualityComparer.Instance);
        foreach (var (usual, stand) in contrast.Pairs(normal))
        {
            on[usual] = stand;
            off[stand] = usual;
        }
        return (contrast, on, off);
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The look now on the scene.</summary>
    public bool applied;

    protected override void Awake()
    {
        if (instance == null) instance = this;
    }

    protected override void Start()
    {
        // the usual look is what the scene is built with: nothing to swap, and nothing to make
        if (Settings.HighContrast) Apply(true);
    }

    public void Apply(bool on)
    {
        if (!on && !applied && !Swaps.IsValueCreated) return;
        applied = on;
        Engine.OutlineNumbers = on;
        var normal = GameContent.Shared.Sprites;
        var swaps = Swaps.Value;
        var map = on ? swaps.On : swaps.Off;
        var roots = Engine.Scenes.Roots;
        for (int i = 0; i < roots.Count; i++) Swap(roots[i], map);

        if (BlockSpawner.instance is { } spawner) spawner.blockSprites = on ? swaps.Sprites.Blocks : normal.Blocks;
        if (MenuManager.instance is { } menu)
        {
            menu.bgSprite1 = on ? swaps.Sprites.Background1 : normal.Background1;
            menu.bgSprite2 = on ? swaps.Sprites.Background2 : normal.Background2;
        }
        ShowSlotRims(on, swaps.Sprites.SlotRim);
    }

    /// <summary>Swaps every mapped picture under an object, inactive parts too (a panel opened later shows the look).</summary>
    static void Swap(SceneObject obj, Dictionary<Sprite, Sprite> map)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case SpriteRenderer r when r.Sprite != null && map.TryGetValue(r.Sprite, out var s):
                    r.Sprite = s;
                    break;
                case Image im when im.Sprite != null && map.TryGetValue(im.Sprite, out var s):
                    im.Sprite = s;
                    break;
                case BestBlockChip chip:
                    chip.blockSprites = Array.ConvertAll(chip.blockSprites, b => map.TryGetValue(b, out var t) ? t : b);
                    break;
            }
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) Swap(children[i], map);
    }

    SceneObject? rims;

    /// <summary>
    /// A bright rim over every slot: pictures of their own, on an object of their own (a slot's first
    /// child is its block, and the drag code tints the slot's own picture).
    /// </summary>
    void ShowSlotRims(bool on, Sprite rim)
    {
        if (rims == null || rims.IsDestroyed)
        {
            if (!on) return;
            rims = SceneObject.Create(RimName);
            for (int r = 0; r < BoardRules.Rows; r++)
                for (int c = 0; c < BoardRules.Columns; c++)
                {
                    if (!BoardRules.IsSlot(r, c)) continue;
                    var obj = SceneObject.Create($"{RimName}_{r}_{c}", rims);
                    obj.LocalPosition = new System.Numerics.Vector3(BoardLayout.SlotCenter(r, c), 0f);
                    var sr = obj.AddComponent<SpriteRenderer>();
                    sr.Sprite = rim;
                    sr.Size = new System.Numerics.Vector2(GameContent.Shared.Sprites.BlockWorldSize);
                    sr.Layer = DrawLayers.Default;
                    sr.Order = 1;
                }
        }
        if (rims.ActiveSelf != on) rims.SetActive(on);
    }
}
