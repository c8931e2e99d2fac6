/*
 * Makes one replay from an autoplayed game and gives whole, damaged and altered copies of it to
 * the reader, the verifier and the desktop program. OneReplay is a class fixture: xunit builds one
 * for each test class and that class's tests share it, so a test that changes bytes must work on a
 * copy. Two kinds of bad file are kept apart: one that cannot be read, and one that reads well but
 * whose turn hashes disagree with the game.
 */
using System.Buffers.Binary;
using Tallyglow.Platform;
using Tallyglow.Tests.Desktop;
using Tallyglow.Tests.Game;

namespace Tallyglow.Tests.Replay;

/// <summary>One autoplayed game's replay, made once for the tests of files that are not as they should be.</summary>
public sealed class OneReplay
{
    /// <summary>
    /// The seed is fixed, and the replay is made only once the game-over count has risen, so that
    /// the record holds the complete game. Bytes is the same replay in its file form.
    /// </summary>
    public OneReplay()
    {
        var game = TestGame.Start(seed: 31, options: new GameStartOptions { SkipLoading = true, StartMode = 1, Autoplay = true },
            prepareStore: s =>
            {
                TestGame.MarkTutorialsDone(s);
                s.SetInt("Coins", 1_000_000);
            });
        game.RunUntil(() => GameOverManager.instance is { gameOvers: > 0 }, 3600, "the game's end");
        Replay = ReplayLibrary.Make(GameManager.instance!.record, ScoreManager.instance!.score, game.Engine.Clock.Now);
        Bytes = Replay.ToBytes();
    }

    public ReplayFile Replay { get; }
    public byte[] Bytes { get; }
}

/// <summary>
/// Damaged, cut short, newer, foreign and diverging replays: one clear line, never a crash, and for the
/// verifier the exit code that says which.
/// </summary>
public class DamagedReplayTests(OneReplay one) : IClassFixture<OneReplay>
{
    [Fact]
    public void The_replay_reads_back_as_written_and_stays_small()
    {
        var read = ReplayFile.Read(one.Bytes, out string problem, out var moves);
        Assert.True(read != null, problem);
        // times are kept to the second
        Assert.Equal(one.Replay with { MoveBytes = read!.MoveBytes, StartUtc = Seconds(one.Replay.StartUtc), EndUtc = Seconds(one.Replay.EndUtc) }, read);
        // The comparison above was handed the read replay's own MoveBytes, so it says nothing
        // about them; their contents are compared here.
        Assert.Equal(one.Replay.MoveBytes, read.MoveBytes);
        Assert.Equal(one.Replay.Turns, moves.Count(m => m.Kind == MoveKind.TurnEnd));
        Assert.True(one.Bytes.Length <= ReplayFormat.MaxBytesFor(one.Replay.Turns));
        // Keeps the size rule itself in bounds: a game of 200 turns must be allowed less than 2048
        // bytes.
        Assert.True(ReplayFormat.MaxBytesFor(200) < 2048);
    }

    /// <summary>
    /// Drops the fraction of a second and keeps the kind: 12:00:05.7 becomes 12:00:05. It cuts and
    /// does not round, as the file must for the comparison to hold.
    /// </summary>
    static DateTime Seconds(DateTime t) => new(t.Ticks - t.Ticks % TimeSpan.TicksPerSecond, t.Kind);

    /// <summary>
    /// The first text picks a case in Damaged, the second is a piece of the line expected from both
    /// the reader and the verifier. A new row needs a case of the same name, or Damaged throws.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "empty", "not a Tallyglow replay" },
        { "foreign", "not a Tallyglow replay" },
        { "cut in the header", "cut short" },
        { "cut in the moves", "cut short" },
        { "one byte flipped", "checksum does not match" },
        { "bytes after the end", "bytes after its end" },
        { "newer format", "newer format" },
        { "newer rules", "newer rules" },
        { "unknown move kind", "unknown move kind" },
        { "slot beyond the board", "names slot 40" },
    };

    /// <summary>
    /// Works on a clone, because the fixture's bytes serve the other tests too. Each call builds
    /// the damage afresh.
    /// </summary>
    byte[] Damaged(string how)
    {
        byte[] b = (byte[])one.Bytes.Clone();
        switch (how)
        {
            case "empty": return Array.Empty<byte>();
            case "foreign": return "\u0089PNG\r\n\u001a\n and more"u8.ToArray();
            case "cut in the header": return b[..20];
            // Nine bytes go: the four of the checksum at the end and the five before them.
            case "cut in the moves": return b[..(b.Length - 9)];
            // The exclusive or turns one bit over, so the byte differs whatever it was before.
            case "one byte flipped": b[b.Length / 2] ^= 0x10; return b;
            case "bytes after the end": return [.. b, 0, 0];
            // The checksum is left stale on purpose: the expected line is about the format, so the
            // reader must look at the version before the checksum.
            case "newer format": b[4] = ReplayFile.FormatVersion + 1; return b;
            // Sealed again, so that the rules version is the only thing wrong with the file.
            case "newer rules": b[5] = GameRecord.RulesVersion + 1; return Resealed(b);
            case "unknown move kind": return WithMoves([99, 0]);
            // A well-formed drop entry whose slot is not on the board: the entry's shape is right
            // and only its value is refused.
            case "slot beyond the board": return WithMoves([(byte)MoveKind.Drop, 40]);
            default: throw new ArgumentException(how);
        }
    }

    /// <summary>
    /// Only the moves are exchanged; the other fields, the turn count among them, stay those of the
    /// played game. Going through ToBytes gives a complete file around the new moves.
    /// </summary>
    byte[] WithMoves(byte[] moves) => (one.Replay with { MoveBytes = moves }).ToBytes();

    /// <summary>A new checksum over changed bytes: damage the checksum cannot see.</summary>
    static byte[] Resealed(byte[] b)
    {
        // The last four bytes hold the checksum of everything before them, low byte first. The
        // array is changed in place, so the caller must pass its own copy.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(b.Length - 4), Crc32.Of(b.AsSpan(0, b.Length - 4)));
        return b;
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_file_that_is_no_whole_replay_gets_one_clear_line_and_the_verifier_exits_2(string how, string reason)
    {
        // The same damage is tried twice, from memory here and from a file below, and both ways
        // must give the same reason.
        Assert.Null(ReplayFile.Read(Damaged(how), out string problem, out _));
        Assert.Contains(reason, problem);
        using var folder = new TempFolder();
        string path = folder.File("damaged.tgr");
        File.WriteAllBytes(path, Damaged(how));
        var outcome = ReplayVerifier.Verify(path, new GameLog());
        Assert.Equal(ReplayVerifier.ExitUnreadable, outcome.ExitCode);
        Assert.Contains(reason, outcome.Line);
    }

    [Fact]
    public void A_missing_file_cannot_be_read()
    {
        var outcome = ReplayVerifier.Verify(Path.Combine(Path.GetTempPath(), "no-such-replay.tgr"), new GameLog());
        Assert.Equal(ReplayVerifier.ExitUnreadable, outcome.ExitCode);
        Assert.Contains("no replay file", outcome.Line);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void A_replay_whose_board_parts_from_the_game_names_the_turn(int turn)
    {
        // the hash of one turn changed, checksum and all: the file reads, and the game disagrees there
        var moves = one.Replay.MoveBytes.ToArray();
        int seen = 0;
        // Steps from entry to entry, one kind byte plus its payload, since a payload byte may have
        // the value of a kind. In 1, 3, 3, 0x34, 0x12, a drop on slot 3 and its turn end, a plain
        // search would stop at index 1; this walk goes from 0 to 2.
        for (int i = 0; i < moves.Length; i += 1 + MoveLog.PayloadLength(moves[i]))
        {
            // The count rises only for turn ends, because the second test is not reached for other
            // kinds.
            if (moves[i] != (byte)MoveKind.TurnEnd || ++seen != turn) continue;
            // The byte after the kind belongs to the turn's hash; an exclusive or with a value
            // other than zero is sure to change it.
            moves[i + 1] ^= 0x5A;
            break;
        }
        var changed = one.Replay with { MoveBytes = moves };
        var read = ReplayFile.Read(changed.ToBytes(), out _, out var list)!;
        var outcome = ReplayVerifier.Verify(read, list, new GameLog());
        Assert.Equal(ReplayVerifier.ExitDiverged, outcome.ExitCode);
        Assert.Contains($"turn {turn}", outcome.Line);
        // Turns counts those that matched before the break: 0 when turn 1 differs, 6 when turn 7
        // does.
        Assert.Equal(turn - 1, outcome.Turns);
    }

    [Fact]
    public void The_replay_as_written_verifies()
    {
        var read = ReplayFile.Read(one.Bytes, out _, out var moves)!;
        var outcome = ReplayVerifier.Verify(read, moves, new GameLog());
        Assert.True(outcome.ExitCode == ReplayVerifier.ExitMatch, outcome.Line);
    }
}

/// <summary>The program's --verify-replay: its line and its exit code, as a script would see them.</summary>
public class VerifyReplayProgramTests(OneReplay one) : IClassFixture<OneReplay>
{
    [Fact]
    public void The_program_exits_0_for_a_good_replay_1_for_one_that_diverges_and_2_for_one_it_cannot_read()
    {
        using var folder = new TempFolder();
        string good = folder.File("good.tgr"), bad = folder.File("diverges.tgr"), broken = folder.File("broken.tgr");
        File.WriteAllBytes(good, one.Bytes);
        var moves = one.Replay.MoveBytes.ToArray();
        int first = Array.IndexOf(moves, (byte)MoveKind.TurnEnd);
        moves[first + 1] ^= 0x33;
        // Written through ToBytes, so this file is whole and fails only when played, unlike the
        // broken one, which is cut to its first 30 bytes.
        File.WriteAllBytes(bad, (one.Replay with { MoveBytes = moves }).ToBytes());
        File.WriteAllBytes(broken, one.Bytes[..30]);

        var ok = DesktopProgram.Run(["--verify-replay", good]);
        Assert.True(ok.ExitCode == 0, ok.ToString());
        // A match is reported on standard output; the two failures below are looked for on
        // standard error.
        Assert.Contains($"replay matches: {one.Replay.Turns} turns", ok.Stdout);
        var diverges = DesktopProgram.Run(["--verify-replay", bad]);
        Assert.True(diverges.ExitCode == 1, diverges.ToString());
        Assert.Contains("replay diverges at turn 1", diverges.Stderr);
        var unreadable = DesktopProgram.Run(["--verify-replay", broken]);
        Assert.True(unreadable.ExitCode == 2, unreadable.ToString());
        Assert.Contains("cut short", unreadable.Stderr);
    }
}
