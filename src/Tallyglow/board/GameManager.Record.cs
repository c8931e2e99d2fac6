using Tallyglow.Platform;

namespace Tallyglow;

// The record of the game on the board: its seed and streams, its history inputs, and its moves.
public sealed partial class GameManager
{
    GameRecord? gameRecord;

    /// <summary>The game on the board (before a game is set up: one for the tutorial's draws).</summary>
    public GameRecord record => gameRecord ??= GameRecord.Fresh(gameMode, NewSeed(),
        PrefsManager.GetMaxBlockLastGame(), PrefsManager.GetMaxBlockAllGames());

    /// <summary>A game has been set up (a look that must not make a record of its own asks this first).</summary>
    public bool HasRecord => gameRecord != null;

    /// <summary>Moves are kept for the games a replay can be made of: not the tutorial's.</summary>
    bool Recording => !tutorialPlaying;

    int NewSeed() => (int)(Engine.Random.NextUInt() & GameRecord.SeedMask);

    /// <summary>
    /// The record of the game being set up: a start asked for (a shared board, a replay's sitting), or
    /// the mode's own game, fresh or resumed with the seed, supply state and moves saved beside its board.
    /// The history inputs are read once here, for the whole sitting.
    /// </summary>
    GameRecord BeginRecord(GameStart? start, bool loaded)
    {
        int last = start?.Last ?? PrefsManager.GetMaxBlockLastGame();
        int all = start?.All ?? PrefsManager.GetMaxBlockAllGames();
        GameRecord made;
        if (loaded)
        {
            var saved = PrefsManager.LoadGameRecord(gameMode);
            made = GameRecord.Resumed(gameMode, saved.Seed ?? NewSeed(), saved.Supply, saved.Moves, saved.First, last, all,
                saves: start?.Saves ?? true, unranked: start?.Unranked ?? false);
        }
        else
        {
            made = GameRecord.Fresh(gameMode, start != null ? start.Seed : NewSeed(), last, all,
                saves: start?.Saves ?? true, unranked: start?.Unranked ?? false, daily: start?.Daily ?? 0);
        }
        made.StartTime = loaded ? gameStartTime : Engine.Clock.Now;
        made.Watched = start?.Watched ?? false;
        gameRecord = made;
        Log.Info($"board code {made.BoardCode}");
        return made;
    }

    /// <summary>Plays on the board as it stands, for nothing: a replay's game taken over by the player.</summary>
    public void PlayOnUnranked()
    {
        record.Saves = false;
        record.Unranked = true;
        record.Complete = false;
    }

    void RecordDrop(int row, int col)
    {
        if (Recording) record.Moves.Drop(SlotIndex.Of(row, col));
    }

    void RecordPair(Cell first, Cell second, int turns)
    {
        if (Recording) record.Moves.Pair(SlotIndex.Of(first.x, first.y), SlotIndex.Of(second.x, second.y), turns);
    }

    void RecordTurnEnd()
    {
        if (Recording) record.Moves.TurnEnd(BoardHash());
    }

    /// <summary>A short hash of the board's numbers and the score, to tell where two plays of a game part.</summary>
    public int BoardHash() => BoardHashOf(gameMatrix, ScoreManager.instance?.score ?? 0);

    /// <summary>FNV-1a over the 45 entries and the score, folded to 16 bits.</summary>
    public static int BoardHashOf(Block[,] grid, int score)
    {
        uint h = 2166136261;
        for (int r = 0; r < BoardRules.Rows; r++)
            for (int c = 0; c < BoardRules.Columns; c++)
                h = Mix(h, grid[r, c].value);
        h = Mix(h, score);
        return (int)((h ^ (h >> 16)) & 0xFFFF);

        static uint Mix(uint h, int v)
        {
            for (int i = 0; i < 4; i++, v >>= 8) h = (h ^ (byte)v) * 16777619;
            return h;
        }
    }

    public void RecordSecondChance(bool taken)
    {
        if (Recording) record.Moves.SecondChance(taken);
    }
}
