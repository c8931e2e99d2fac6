using System.Numerics;

namespace Tallyglow.Platform;

public enum DrawKind : byte { Sprite, Text }

public enum FontWeight : byte { Regular, SemiBold, Bold, ExtraBold }

public enum TextAlign : byte { Center, Left, Right }

/// <summary>
/// One thing to draw this frame, in world units. The scene is walked once per frame into a
/// <see cref="DrawList"/>; hosts only read it.
/// </summary>
public struct DrawItem
{
    public DrawKind Kind;
    /// <summary>Draw layer index (see <see cref="DrawLayers"/>), then order within it, then scene order.</summary>
    public int Layer;
    public int Order;
    public int Sequence;

    public Sprite? Sprite;
    public string? Text;

    /// <summary>Centre in world units.</summary>
    public Vector2 Center;
    /// <summary>Sprite: drawn width and height in world units. Text: the scale of the label on each axis.</summary>
    public Vector2 Size;
    /// <summary>Counter-clockwise, degrees.</summary>
    public float Rotation;
    /// <summary>Final colour, group alpha already applied.</summary>
    public Rgba Color;

    public float FontSize;
    public FontWeight Weight;
    public TextAlign Align;
    /// <summary>Text wider than this (world units, before scale) is shrunk to fit; 0 means no limit.</summary>
    public float MaxWidth;
}

/// <summary>The frame's draw items, sorted back to front. Reused from frame to frame.</summary>
public sealed class DrawList
{
    DrawItem[] items = new DrawItem[256];

    public int Count { get; private set; }

    public ReadOnlySpan<DrawItem> Items => items.AsSpan(0, Count);

    internal void Clear() => Count = 0;

    internal ref DrawItem Add()
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        ref var item = ref items[Count++];
        item = default;
        item.Sequence = Count;
        return ref item;
    }

    /// <summary>
    /// Back to front by layer, order, then scene order. The walk already lists most items in that order,
    /// so an insertion sort is close to one pass.
    /// </summary>
    internal void Sort()
    {
        var cmp = DrawOrder.Instance;
        for (int i = 1; i < Count; i++)
        {
            if (cmp.Compare(items[i - 1], items[i]) <= 0) continue;
            var item = items[i];
            int j = i - 1;
            while (j >= 0 && cmp.Compare(items[j], item) > 0)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = item;
        }
    }

    sealed class DrawOrder : IComparer<DrawItem>
    {
        public static readonly DrawOrder Instance = new();

        public int Compare(DrawItem a, DrawItem b)
        {
            if (a.Layer != b.Layer) return a.Layer.CompareTo(b.Layer);
            if (a.Order != b.Order) return a.Order.CompareTo(b.Order);
            return a.Sequence.CompareTo(b.Sequence);
        }
    }
}

/// <summary>The named draw layers, back to front.</summary>
public static class DrawLayers
{
    public const int Background = 0;
    public const int Default = 1;
    public const int Blocks = 2;
    public const int Effects = 3;
    public const int Ui = 4;
    public const int Overlay = 5;

    public static int FromName(string name) => name switch
    {
        "Background" => Background,
        "Default" => Default,
        "Blocks" => Blocks,
        "Effects" => Effects,
        "UI" or "Ui" => Ui,
        "Overlay" => Overlay,
        _ => Default,
    };
}
