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
    /// <summary>Text drawn with a dark outline (the high-contrast look's numbers).</summary>
    public bool Outline;
}

/// <summary>The frame's draw items, sorted back to front. Reused from frame to frame.</summary>
public sealed class DrawList
{
    DrawItem[] items = new DrawItem[256];

    public int Count { get; private set; }

    public ReadOnlySpan<DrawItem> Items => items.AsSpan(0, Count);

    internal void Clear() => Count = 0;

    /// <summary>True when both lists would put the same pixels on screen: the same items, in the same order.</summary>
    public bool SameAs(DrawList other)
    {
        if (Count != other.Count) return false;
        var a = items;
        var b = other.items;
        for (int i = 0; i < Count; i++)
            if (!Same(in a[i], in b[i])) return false;
        return true;
    }

    /// <summary>Makes this list a copy of another (the host keeps the last list it presented); grows only when the other is longer.</summary>
    public void CopyFrom(DrawList other)
    {
        if (items.Length < other.Count) items = new DrawItem[other.items.Length];
        other.Items.CopyTo(items);
        Count = other.Count;
    }

    /// <summary>True when the two items put the same pixels on screen.</summary>
    public static bool Same(in DrawItem a, in DrawItem b) =>
        a.Kind == b.Kind && a.Layer == b.Layer && a.Order == b.Order
        && ReferenceEquals(a.Sprite, b.Sprite) && string.Equals(a.Text, b.Text, StringComparison.Ordinal)
        && a.Center == b.Center && a.Size == b.Size && a.Rotation == b.Rotation && a.Color == b.Color
        && a.FontSize == b.FontSize && a.Weight == b.Weight && a.Align == b.Align && a.MaxWidth == b.MaxWidth
        && a.Outline == b.Outline;

    internal ref DrawItem Add()
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        ref var item = ref items[Count++];
        item = default;
        item.Sequence = Count;
        return ref item;
    }

    long[] keys = new long[256];
    int[] order = new int[256];
    DrawItem[] sorted = new DrawItem[256];

    /// <summary>
    /// Back to front by layer, order, then scene order. The walk already lists most items in that order,
    /// so an insertion sort of small keys is close to one pass; the items themselves move once.
    /// </summary>
    internal void Sort()
    {
        int n = Count;
        if (keys.Length < n)
        {
            keys = new long[items.Length];
            order = new int[items.Length];
            sorted = new DrawItem[items.Length];
        }
        bool inOrder = true;
        for (int i = 0; i < n; i++)
        {
            ref var it = ref items[i];
            keys[i] = ((long)(it.Layer + 1024) << 42) | ((long)(it.Order + 1_048_576) << 21) | (uint)it.Sequence;
            order[i] = i;
            if (i > 0 && keys[i] < keys[i - 1]) inOrder = false;
        }
        if (inOrder) return;
        for (int i = 1; i < n; i++)
        {
            long key = keys[i];
            int idx = order[i];
            int j = i - 1;
            while (j >= 0 && keys[j] > key)
            {
                keys[j + 1] = keys[j];
                order[j + 1] = order[j];
                j--;
            }
            keys[j + 1] = key;
            order[j + 1] = idx;
        }
        for (int i = 0; i < n; i++) sorted[i] = items[order[i]];
        (items, sorted) = (sorted, items);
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
