namespace Tallyglow.Platform;

// Texts that change with every save (a game's move log, where its supply stands, the time of the
// save): written from characters into a buffer the key keeps, so a save makes no new string once the
// buffer is big enough, and the commit hands the characters to SQLite as they are.
public sealed partial class PrefStore
{
    /// <summary>
    /// Sets the key to the text <paramref name="text"/>, as <see cref="SetString"/> does, without
    /// making a string of it: a key this way keeps its text in a buffer of its own, written again in
    /// place the next time. Writing the text a key already holds changes nothing.
    /// </summary>
    public void SetText(string key, ReadOnlySpan<char> text)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var old) && !old.IsInt)
        {
            if (old.Chars.SequenceEqual(text)) return;
            if (old.Buffer is { } buffer)
            {
                buffer.Take(text);
                unreadable?.Remove(key);
                MarkDirty(key);
                return;
            }
        }
        var fresh = spareBuffers.Count > 0 ? spareBuffers.Pop() : new TextBuffer();
        fresh.Take(text);
        Set(key, new PrefValue(false, 0, null, fresh));
    }

    // Buffers of keys deleted or written otherwise since: the next game's texts take them up, so a
    // game's growing move log does not grow a new buffer from nothing each game.
    readonly Stack<TextBuffer> spareBuffers = new();
    const int MostSpareBuffers = 16;

    void Spare(PrefValue value)
    {
        if (value.Buffer != null && spareBuffers.Count < MostSpareBuffers) spareBuffers.Push(value.Buffer);
    }

    /// <summary>The characters of a text a key keeps; a string is made of them only when it is read.</summary>
    internal sealed class TextBuffer
    {
        char[] chars = new char[16];
        int length;
        string? text;

        public ReadOnlySpan<char> Chars => chars.AsSpan(0, length);

        public string Text => text ??= new string(Chars);

        /// <summary>Holds <paramref name="value"/> from now on; a string read before stays as it was.</summary>
        public void Take(ReadOnlySpan<char> value)
        {
            if (value.Length > chars.Length) chars = new char[Math.Max(value.Length, chars.Length * 2)];
            value.CopyTo(chars);
            length = value.Length;
            text = null;
        }
    }
}
