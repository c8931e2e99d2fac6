using System.Runtime.InteropServices;
using System.Text;

namespace Tallyglow.Desktop;

/// <summary>
/// Zero-terminated UTF-8 copies of the texts we draw. Raylib-cs's string overloads copy every text
/// into native memory on each call; drawing the same labels every frame through this cache costs
/// no managed allocation. Bounded: when it is full it starts over.
/// </summary>
public sealed unsafe class NativeTextCache : IDisposable
{
    readonly Dictionary<string, nint> texts;
    readonly int limit;

    public NativeTextCache(int limit = 2048)
    {
        this.limit = limit;
        texts = new Dictionary<string, nint>(limit, StringComparer.Ordinal); // full size from the start: growing would allocate mid-game
    }

    public int Count => texts.Count;

    /// <summary>The UTF-8 copy of a text; valid until the next call that adds a text past the limit.</summary>
    public sbyte* Get(string text)
    {
        if (texts.TryGetValue(text, out nint p)) return (sbyte*)p;
        if (texts.Count >= limit) Clear();
        int n = Encoding.UTF8.GetByteCount(text);
        byte* bytes = (byte*)NativeMemory.Alloc((nuint)n + 1);
        Encoding.UTF8.GetBytes(text, new Span<byte>(bytes, n));
        bytes[n] = 0;
        texts.Add(text, (nint)bytes);
        return (sbyte*)bytes;
    }

    /// <summary>The address of the copy, for code that holds no pointers.</summary>
    public nint Address(string text) => (nint)Get(text);

    public void Clear()
    {
        foreach (nint p in texts.Values) NativeMemory.Free((void*)p);
        texts.Clear();
    }

    public void Dispose() => Clear();
}
