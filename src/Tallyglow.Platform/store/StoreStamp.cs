using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Tallyglow.Platform;

/// <summary>
/// Which store a journal or a backup belongs to, and which of two copies is newer. Every session that
/// saves stamps the file's header (SQLite's user_version, a 32-bit number at byte 60 of the first page)
/// with a number of its own, just before its first save: the store's lineage in the high bits, drawn
/// once with the store's first save, and a count of saving sessions in the low bits. A session that
/// saves nothing leaves the file as it was. Every generation of the journal carries that first page too (see
/// the commit), so a journal whose stamp is not the file's was written on top of another copy and is
/// never replayed into this one; a backup with a later count than the store's was written after it,
/// so the store is an older copy put back, and the backup is kept.
/// </summary>
/// <remarks>
/// Neither the files' times (a plain <c>cp</c> gives the copy a new one) nor SQLite's change counter
/// (which WAL mode does not raise on every commit) can tell these apart.
/// </remarks>
static class StoreStamp
{
    const int CountBits = 20;
    const int CountMask = (1 << CountBits) - 1;

    /// <summary>The stamp of the next saving session after one stamped <paramref name="previous"/> (0
    /// for a store never stamped).</summary>
    public static int Next(int previous)
    {
        if (previous <= 0) return (RandomNumberGenerator.GetInt32(1, 1 << (31 - CountBits)) << CountBits) | 1;
        int count = previous & CountMask;
        return (previous & ~CountMask) | (count == CountMask ? 1 : count + 1);
    }

    /// <summary>True when <paramref name="backup"/> was stamped by a later session of the same store than
    /// <paramref name="store"/>: the store file is an older copy.</summary>
    public static bool IsLater(int backup, int store)
    {
        if (backup <= 0 || backup == store) return false;
        if (store <= 0) return true;
        return (backup & ~CountMask) == (store & ~CountMask) && (backup & CountMask) > (store & CountMask);
    }

    /// <summary>The stamp in a database file's header; 0 when the file is too short or cannot be read.</summary>
    public static int OfFile(string path)
    {
        Span<byte> header = stackalloc byte[64];
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length) return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
        return BinaryPrimitives.ReadInt32BigEndian(header[60..]);
    }

    /// <summary>
    /// The stamp of the first page in a WAL journal's last committed frames, as SQLite's recovery would
    /// read them (magic, salts and checksums valid, up to the last commit frame); null when the journal
    /// holds no committed first page, so nothing can be told from it.
    /// </summary>
    public static int? OfJournal(string walPath)
    {
        byte[] wal;
        try
        {
            var info = new FileInfo(walPath);
            if (!info.Exists || info.Length < 32 || info.Length > 64L << 20) return null;
            wal = File.ReadAllBytes(walPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        uint magic = BinaryPrimitives.ReadUInt32BigEndian(wal);
        if (magic is not (0x377f0682 or 0x377f0683)) return null;
        bool bigEndian = magic == 0x377f0683;
        int pageSize = (int)BinaryPrimitives.ReadUInt32BigEndian(wal.AsSpan(8));
        if (pageSize < 512 || pageSize > 65536 || (pageSize & (pageSize - 1)) != 0) return null;
        uint salt1 = BinaryPrimitives.ReadUInt32BigEndian(wal.AsSpan(16));
        uint salt2 = BinaryPrimitives.ReadUInt32BigEndian(wal.AsSpan(20));
        uint s0 = 0, s1 = 0;
        Checksum(wal.AsSpan(0, 24), bigEndian, ref s0, ref s1);
        if (s0 != BinaryPrimitives.ReadUInt32BigEndian(wal.AsSpan(24)) || s1 != BinaryPrimitives.ReadUInt32BigEndian(wal.AsSpan(28))) return null;

        int? committed = null, pending = null;
        for (long at = 32; at + 24 + pageSize <= wal.Length; at += 24 + pageSize)
        {
            var frame = wal.AsSpan((int)at, 24 + pageSize);
            if (BinaryPrimitives.ReadUInt32BigEndian(frame[8..]) != salt1 || BinaryPrimitives.ReadUInt32BigEndian(frame[12..]) != salt2) break;
            Checksum(frame[..8], bigEndian, ref s0, ref s1);
            Checksum(frame[24..], bigEndian, ref s0, ref s1);
            if (s0 != BinaryPrimitives.ReadUInt32BigEndian(frame[16..]) || s1 != BinaryPrimitives.ReadUInt32BigEndian(frame[20..])) break;
            if (BinaryPrimitives.ReadUInt32BigEndian(frame) == 1) pending = BinaryPrimitives.ReadInt32BigEndian(frame[(24 + 60)..]);
            // a frame with the database's size ends a transaction: what came before it counts
            if (BinaryPrimitives.ReadUInt32BigEndian(frame[4..]) != 0) committed = pending ?? committed;
        }
        return committed;
    }

    /// <summary>SQLite's WAL checksum over 32-bit words, in the byte order the magic names.</summary>
    static void Checksum(ReadOnlySpan<byte> data, bool bigEndian, ref uint s0, ref uint s1)
    {
        for (int i = 0; i + 8 <= data.Length; i += 8)
        {
            uint x0 = bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(data[i..]) : BinaryPrimitives.ReadUInt32LittleEndian(data[i..]);
            uint x1 = bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(data[(i + 4)..]) : BinaryPrimitives.ReadUInt32LittleEndian(data[(i + 4)..]);
            s0 += x0 + s1;
            s1 += x1 + s0;
        }
    }
}
