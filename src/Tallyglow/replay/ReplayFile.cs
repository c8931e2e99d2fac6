/*
 * Packs a finished game into one block of bytes and unpacks it again, refusing bytes it cannot
 * vouch for. ToBytes writes a fixed little-endian header, the game version text, the move log and
 * a CRC-32 of everything before it. Read walks the same layout, proving each length before it uses
 * it, then has MoveLog.Read check the entries. Load adds the disk around Read and turns expected
 * file errors into a line of text. The writer and the reader share literal offsets, so a change to
 * one must be made in the other, with a new FormatVersion.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tallyglow;

/// <summary>
/// One finished game as a small file: what gives the game (rules version, mode, seed, the first
/// sitting's L and A), when it was played, how it ended, and its moves with a board hash after every
/// turn. The layout is written down in docs/replay-format.md.
/// </summary>
public sealed record ReplayFile
{
    public static ReadOnlySpan<byte> Magic => "TGRP"u8;

    /// <summary>Raised with every change of layout or of the move kinds; a reader refuses a newer one.</summary>
    public const int FormatVersion = 2;

    public const string Extension = ".tgr";

    /// <summary>
    /// These add up to 40 bytes, the offset of the version text's length byte. Turns, the last
    /// field, starts at 38 and takes 2.
    /// </summary>
    const int FixedHeader = 4 + 1 + 1 + 1 + 1 + 4 + 2 + 2 + 2 + 8 + 8 + 4 + 2;

    public int Rules { get; init; } = GameRecord.RulesVersion;
    public int Mode { get; init; } = 1;
    public int Seed { get; init; }
    public int HistoryLast { get; init; }
    public int HistoryAll { get; init; }
    public bool Unranked { get; init; }
    public int DailyNumber { get; init; }
    public DateTime StartUtc { get; init; }
    public DateTime EndUtc { get; init; }
    public int FinalScore { get; init; }
    public int Turns { get; init; }
    public string GameVersion { get; init; } = "";
    public byte[] MoveBytes { get; init; } = Array.Empty<byte>();

    /// <summary>
    /// Uses the file's own Rules, not the running game's, so the code names the rules the game was
    /// played under.
    /// </summary>
    public string BoardCode => Tallyglow.BoardCode.Encode(Mode, Seed, Rules);

    public byte[] ToBytes()
    {
        // One UTF-16 unit takes at most 3 bytes in UTF-8, so 60 of them give at most 180 bytes and
        // the length fits the single byte written below.
        byte[] version = Encoding.UTF8.GetBytes(GameVersion.Length > 60 ? GameVersion[..60] : GameVersion);
        int length = FixedHeader + 1 + version.Length + 4 + MoveBytes.Length + 4;
        var data = new byte[length];
        var s = data.AsSpan();
        Magic.CopyTo(s);
        s[4] = FormatVersion;
        s[5] = (byte)Rules;
        s[6] = (byte)Mode;
        // Bit 0 marks an unranked game and bit 1 a daily one. Read takes only bit 0 from here, and
        // the daily number from its own field at 16.
        s[7] = (byte)((Unranked ? 1 : 0) | (DailyNumber > 0 ? 2 : 0));
        BinaryPrimitives.WriteUInt32LittleEndian(s[8..], (uint)Seed);
        BinaryPrimitives.WriteUInt16LittleEndian(s[12..], U16(HistoryLast));
        BinaryPrimitives.WriteUInt16LittleEndian(s[14..], U16(HistoryAll));
        BinaryPrimitives.WriteUInt16LittleEndian(s[16..], U16(DailyNumber));
        BinaryPrimitives.WriteInt64LittleEndian(s[18..], UnixSeconds(StartUtc));
        BinaryPrimitives.WriteInt64LittleEndian(s[26..], UnixSeconds(EndUtc));
        BinaryPrimitives.WriteInt32LittleEndian(s[34..], FinalScore);
        BinaryPrimitives.WriteUInt16LittleEndian(s[38..], U16(Turns));
        int at = FixedHeader;
        s[at++] = (byte)version.Length;
        version.CopyTo(s[at..]);
        at += version.Length;
        BinaryPrimitives.WriteInt32LittleEndian(s[at..], MoveBytes.Length);
        at += 4;
        MoveBytes.CopyTo(s[at..]);
        at += MoveBytes.Length;
        // The checksum covers all that precedes it, magic and header included, so it has to be
        // written last.
        BinaryPrimitives.WriteUInt32LittleEndian(s[at..], Crc32.Of(s[..at]));
        return data;
    }

    /// <summary>Reads a replay; null with one line saying what is wrong with the bytes otherwise.</summary>
    public static ReplayFile? Read(ReadOnlySpan<byte> data, out string problem, out List<Move> moves)
    {
        moves = new List<Move>();
        problem = "";
        if (data.Length < 4 || !data[..4].SequenceEqual(Magic))
        {
            problem = "not a Tallyglow replay";
            return null;
        }
        if (data.Length < 5)
        {
            problem = "the replay is cut short";
            return null;
        }
        // Checked before any later field is touched, because a newer layout may put them
        // elsewhere.
        if (data[4] > FormatVersion)
        {
            problem = $"the replay is of a newer format ({data[4]}; this game reads up to {FormatVersion}): update the game to watch it";
            return null;
        }
        if (data[4] == 0)
        {
            problem = "the replay is damaged (format 0)";
            return null;
        }
        // The smallest whole file is 49 bytes: the 40 of the header, an empty version's length
        // byte, the move length and the checksum.
        if (data.Length < FixedHeader + 1 + 4 + 4)
        {
            problem = "the replay is cut short";
            return null;
        }
        int at = FixedHeader;
        int versionLength = data[at++];
        // Leaves room for the move length and the checksum after the text, so the reads up to the
        // move length stay in bounds.
        if (data.Length < at + versionLength + 4 + 4)
        {
            problem = "the replay is cut short";
            return null;
        }
        string gameVersion = Encoding.UTF8.GetString(data.Slice(at, versionLength));
        at += versionLength;
        int moveLength = BinaryPrimitives.ReadInt32LittleEndian(data[at..]);
        at += 4;
        // The length comes from the file and may be near int.MaxValue; summed as int it could wrap
        // negative and pass. Once this holds, the int sums below cannot overflow.
        if (moveLength < 0 || (long)at + moveLength + 4 > data.Length)
        {
            problem = "the replay is cut short";
            return null;
        }
        if (at + moveLength + 4 != data.Length)
        {
            problem = "the replay is damaged (bytes after its end)";
            return null;
        }
        uint stored = BinaryPrimitives.ReadUInt32LittleEndian(data[(at + moveLength)..]);
        // Comes before the rules and mode are judged, so a flipped bit there is reported as damage
        // and not as a newer game.
        if (Crc32.Of(data[..(at + moveLength)]) != stored)
        {
            problem = "the replay is damaged (its checksum does not match)";
            return null;
        }
        int rules = data[5];
        if (rules > GameRecord.RulesVersion)
        {
            problem = $"the replay was played by newer rules ({rules}): update the game to watch it";
            return null;
        }
        int mode = data[6];
        if (mode is not (1 or 2))
        {
            problem = $"the replay is of mode {mode}, which this game does not have";
            return null;
        }
        var moveBytes = data.Slice(at, moveLength);
        // The file's own format version decides which kinds are valid: a hint entry in a format 1
        // file is refused. On failure the list may still hold the entries read before the bad one,
        // so callers must go by the null result.
        if (MoveLog.Read(moveBytes, out var why, out moves, data[4]) == null)
        {
            problem = $"the replay is damaged ({why})";
            return null;
        }
        return new ReplayFile
        {
            Rules = rules,
            Mode = mode,
            Unranked = (data[7] & 1) != 0,
            Seed = (int)(BinaryPrimitives.ReadUInt32LittleEndian(data[8..]) & GameRecord.SeedMask),
            HistoryLast = BinaryPrimitives.ReadUInt16LittleEndian(data[12..]),
            HistoryAll = BinaryPrimitives.ReadUInt16LittleEndian(data[14..]),
            DailyNumber = BinaryPrimitives.ReadUInt16LittleEndian(data[16..]),
            StartUtc = FromUnix(BinaryPrimitives.ReadInt64LittleEndian(data[18..])),
            EndUtc = FromUnix(BinaryPrimitives.ReadInt64LittleEndian(data[26..])),
            FinalScore = BinaryPrimitives.ReadInt32LittleEndian(data[34..]),
            Turns = BinaryPrimitives.ReadUInt16LittleEndian(data[38..]),
            GameVersion = gameVersion,
            MoveBytes = moveBytes.ToArray(),
        };
    }

    /// <summary>Reads a replay file from disk; null with one line when it cannot be read or is not a replay.</summary>
    public static ReplayFile? Load(string path, out string problem, out List<Move> moves)
    {
        moves = new List<Move>();
        byte[] data;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                problem = $"no replay file at '{path}'";
                return null;
            }
            // Tested on the size alone, before the file is loaded into memory.
            if (info.Length > MaxFileBytes)
            {
                problem = $"'{Path.GetFileName(path)}' is far too large to be a replay";
                return null;
            }
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"the replay '{path}' cannot be read ({e.Message})";
            return null;
        }
        var file = Read(data, out problem, out moves);
        if (file == null) problem = $"'{Path.GetFileName(path)}': {problem}";
        return file;
    }

    /// <summary>No game comes near this: a game of 10,000 turns is about 50 KB.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>
    /// Out-of-range values saturate instead of wrapping: 70000 is stored as 65535 and -1 as 0.
    /// </summary>
    static ushort U16(int v) => (ushort)Math.Clamp(v, 0, ushort.MaxValue);

    /// <summary>
    /// An unset time is stored as 0, which FromUnix turns back into default. SpecifyKind only
    /// relabels the value, so the caller must pass UTC already, as ReplayLibrary.Make does;
    /// fractions of a second are lost.
    /// </summary>
    static long UnixSeconds(DateTime t) =>
        t == default ? 0 : new DateTimeOffset(DateTime.SpecifyKind(t, DateTimeKind.Utc)).ToUnixTimeSeconds();

    /// <summary>
    /// FromUnixTimeSeconds throws on seconds outside the range of dates, so zero, negative and too
    /// large values become default.
    /// </summary>
    static DateTime FromUnix(long s) =>
        s is > 0 and < 253402300799 ? DateTimeOffset.FromUnixTimeSeconds(s).UtcDateTime : default;
}

/// <summary>CRC-32 (the IEEE 802.3 polynomial, reflected, as in zip and PNG).</summary>
public static class Crc32
{
    static readonly uint[] table = MakeTable();

    /// <summary>
    /// Starting from all ones makes leading zero bytes count, and the final inversion completes the
    /// standard form; empty input gives 0.
    /// </summary>
    public static uint Of(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data) crc = table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return ~crc;
    }

    /// <summary>
    /// Entry n is the effect of byte n after eight one-bit steps, which lets Of take a whole byte
    /// at a time. For n = 128, seven shifts leave 1 and the eighth gives 0xEDB88320.
    /// </summary>
    static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
