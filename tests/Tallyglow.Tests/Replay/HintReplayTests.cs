using Tallyglow.Tests.Game;

namespace Tallyglow.Tests.Replay;

/// <summary>A hint bought is an entry of the replay's moves from format 2 on; format 1 logs read as before.</summary>
public class HintReplayTests
{
    // a drop on slot 9, its turn end, a hint, a drop on slot 4, its turn end
    static readonly byte[] WithHint = [1, 9, 3, 0x34, 0x12, 9, 1, 4, 3, 0x78, 0x56];
    static readonly byte[] WithoutHint = [1, 9, 3, 0x34, 0x12, 1, 4, 3, 0x78, 0x56];

    [Theory]
    [InlineData(2, true, true)]
    [InlineData(2, false, true)]
    [InlineData(1, false, true)]
    // a format 1 log never held a hint: one there is damage
    [InlineData(1, true, false)]
    public void A_hint_entry_reads_from_format_two_on(int format, bool hint, bool readable)
    {
        var log = MoveLog.Read(hint ? WithHint : WithoutHint, out var problem, out var moves, format);
        Assert.Equal(readable, log != null);
        if (!readable)
        {
            Assert.Contains("unknown move kind 9", problem);
            return;
        }
        Assert.Equal(2, log!.Turns);
        Assert.Equal(hint, moves.Any(m => m.Kind == MoveKind.Hint));
        Assert.Equal(new[] { 9, 4 }, moves.Where(m => m.Kind == MoveKind.Drop).Select(m => m.Slot));
    }

    [Fact]
    public void A_hint_bought_in_play_is_recorded_between_the_moves()
    {
        var game = TestGame.StartAfterOneTurn(coins: 50);
        int before = game.Gm.record.Moves.Length;
        game.Tap(TestGame.HintButton);
        game.Step();
        game.Key(Tallyglow.Platform.Key.H); // lit already: nothing bought, nothing recorded

        var bytes = game.Gm.record.Moves.ToArray();
        Assert.Equal(before + 1, bytes.Length);
        Assert.Equal((byte)MoveKind.Hint, bytes[^1]);
        Assert.NotNull(MoveLog.Read(bytes, out var problem, out _));
        Assert.Null(problem);
    }
}
