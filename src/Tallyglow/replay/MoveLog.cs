using System.Runtime.InteropServices;

namespace Tallyglow;

/// <summary>The kinds of entry in a game's move log; their bytes are fixed by the replay format.</summary>
public enum MoveKind : byte
{
    /// <summary>The offered single block (or bomb) dropped on a slot.</summary>
    Drop = 1,
    /// <summary>The offered double block dropped: the cell of its smaller number, of its larger, and how often it was turned.</summary>
    Pair = 2,
    /// <summary>A turn ended; a short hash of the board and the score after it.</summary>
    TurnEnd = 3,
    /// <summary>A power-up bought: undo, a new block, a bomb in place of the offer; each says whether the offer had settled.</summary>
    Undo = 4,
    NewBlock = 5,
    Bomb = 6,
    /// <summary>The second chance at a full board: taken (its free bomb is offered) or refused.</summary>
    SecondChance = 7,
    /// <summary>The game was closed and picked up again from its saved board, with this sitting's L and A.</summary>
    Resume = 8,
    /// <summary>A hint was bought for the block on offer (from format 2 on).</summary>
    Hint = 9,
}

/// <summary>One entry of a move log.</summary>
public readonly record struct Move(MoveKind Kind, int A = 0, int B = 0, int C = 0)
{
    public int Slot => A;
    public int SecondSlot => B;
    public int Turns => C;
    public int Hash => A;
    public bool Taken => A != 0;
    public int Last => A;
    public int All => B;

    /// <summary>A power-up bought within the offer's first half second, before a double block without room is swapped by itself.</summary>
    public bool Early => A != 0;
}

/// <summary>
/// A game's moves as the bytes of the replay format (see docs/replay-format.md): one kind byte and a
/// fixed payload per entry, so a log is small and a reader knows every entry's length from its kind.
/// </summary>
public sealed class MoveLog
{
    readonly List<byte> bytes;

    public MoveLog() => bytes = new List<byte>(1024);

    MoveLog(byte[] data) => bytes = new List<byte>(data);

    public int Length => bytes.Count;

    /// <summary>The turns ended so far.</summary>
    public int Turns { get; private set; }

    public byte[] ToArray() => bytes.ToArray();

    public void Drop(int slot) => Add(MoveKind.Drop, (byte)slot);

    public void Pair(int firstSlot, int secondSlot, int turns)
    {
        Add(MoveKind.Pair, (byte)firstSlot);
        bytes.Add((byte)secondSlot);
        bytes.Add((byte)Math.Clamp(turns, 0, 255));
    }

    public void TurnEnd(int hash)
    {
        Add(MoveKind.TurnEnd, (byte)hash);
        bytes.Add((byte)(hash >> 8));
        Turns++;
    }

    public void Undo(bool early) => Add(MoveKind.Undo, early ? (byte)1 : (byte)0);
    public void NewBlock(bool early) => Add(MoveKind.NewBlock, early ? (byte)1 : (byte)0);
    public void Bomb(bool early) => Add(MoveKind.Bomb, early ? (byte)1 : (byte)0);
    public void Hint() => bytes.Add((byte)MoveKind.Hint);
    public void SecondChance(bool taken) => Add(MoveKind.SecondChance, taken ? (byte)1 : (byte)0);

    public void Resume(int last, int all)
    {
        bytes.Add((byte)MoveKind.Resume);
        AddU16(last);
        AddU16(all);
    }

    void Add(MoveKind kind, byte first)
    {
        bytes.Add((byte)kind);
        bytes.Add(first);
    }

    void AddU16(int v)
    {
        v = Math.Clamp(v, 0, ushort.MaxValue);
        bytes.Add((byte)v);
        bytes.Add((byte)(v >> 8));
    }

    /// <summary>The first format version with hint entries; older files never hold one.</summary>
    public const int HintsSince = 2;

    /// <summary>The bytes of an entry's payload, by kind, in a log of that format version; -1 for a kind the format does not have.</summary>
    public static int PayloadLength(byte kind, int formatVersion = ReplayFile.FormatVersion) => (MoveKind)kind switch
    {
        MoveKind.Drop => 1,
        MoveKind.Pair => 3,
        MoveKind.TurnEnd => 2,
        MoveKind.Undo or MoveKind.NewBlock or MoveKind.Bomb => 1,
        MoveKind.Hint => formatVersion >= HintsSince ? 0 : -1,
        MoveKind.SecondChance => 1,
        MoveKind.Resume => 4,
        _ => -1,
    };

    /// <summary>Reads a log of a format version; null and a reason when its bytes are not whole entries of kinds that version knows.</summary>
    public static MoveLog? Read(ReadOnlySpan<byte> data, out string? problem, out List<Move> moves, int formatVersion = ReplayFile.FormatVersion)
    {
        moves = new List<Move>();
        problem = null;
        int i = 0;
        int turns = 0;
        while (i < data.Length)
        {
            byte kind = data[i];
            int length = PayloadLength(kind, formatVersion);
            if (length < 0)
            {
                problem = $"unknown move kind {kind} at byte {i} of the moves";
                return null;
            }
            if (i + 1 + length > data.Length)
            {
                problem = $"the last move (kind {kind}) is cut short";
                return null;
            }
            var p = data.Slice(i + 1, length);
            var move = (MoveKind)kind switch
            {
                MoveKind.Drop => new Move(MoveKind.Drop, p[0]),
                MoveKind.Pair => new Move(MoveKind.Pair, p[0], p[1], p[2]),
                MoveKind.TurnEnd => new Move(MoveKind.TurnEnd, p[0] | (p[1] << 8)),
                MoveKind.SecondChance or MoveKind.Undo or MoveKind.NewBlock or MoveKind.Bomb => new Move((MoveKind)kind, p[0]),
                MoveKind.Resume => new Move(MoveKind.Resume, p[0] | (p[1] << 8), p[2] | (p[3] << 8)),
                var k => new Move(k),
            };
            if (move.Kind is MoveKind.Drop or MoveKind.Pair && (move.Slot >= SlotIndex.Count || move.Kind == MoveKind.Pair && move.SecondSlot >= SlotIndex.Count))
            {
                problem = $"a drop at byte {i} names slot {move.Slot}, and the board has {SlotIndex.Count}";
                return null;
            }
            if (move.Kind == MoveKind.TurnEnd) turns++;
            moves.Add(move);
            i += 1 + length;
        }
        return new MoveLog(data.ToArray()) { Turns = turns };
    }

    /// <summary>The length of the log's Base64 text.</summary>
    public int Base64Length => (bytes.Count + 2) / 3 * 4;

    /// <summary>Writes the log's Base64 text, <see cref="Base64Length"/> characters, without making a string of it.</summary>
    public void WriteBase64(Span<char> into)
    {
        if (!Convert.TryToBase64Chars(CollectionsMarshal.AsSpan(bytes), into, out _))
            throw new ArgumentException($"room for {Base64Length} characters is needed", nameof(into));
    }

    /// <summary>A log kept with a saved game; null when the text is not a whole log.</summary>
    public static MoveLog? FromBase64(string text)
    {
        byte[] data;
        try
        {
            data = Convert.FromBase64String(text);
        }
        catch (FormatException)
        {
            return null;
        }
        return Read(data, out _, out _);
    }
}

/// <summary>The 19 slots numbered 0 to 18, row by row: how a replay names a slot in one byte.</summary>
public static class SlotIndex
{
    public const int Count = 19;

    static readonly Cell[] cells = MakeCells();
    static readonly int[,] indexOf = MakeIndex();

    public static Cell CellOf(int index) => cells[index];

    public static int Of(int row, int col) =>
        row >= 0 && row < BoardRules.Rows && col >= 0 && col < BoardRules.Columns ? indexOf[row, col] : -1;

    static Cell[] MakeCells()
    {
        var list = new List<Cell>(Count);
        for (int r = 0; r < BoardRules.Rows; r++)
            for (int c = 0; c < BoardRules.Columns; c++)
                if (BoardRules.IsSlot(r, c)) list.Add(new Cell(r, c));
        return list.ToArray();
    }

    static int[,] MakeIndex()
    {
        var index = new int[BoardRules.Rows, BoardRules.Columns];
        for (int r = 0; r < BoardRules.Rows; r++)
            for (int c = 0; c < BoardRules.Columns; c++)
                index[r, c] = -1;
        var all = MakeCells();
        for (int i = 0; i < all.Length; i++) index[all[i].x, all[i].y] = i;
        return index;
    }
}
