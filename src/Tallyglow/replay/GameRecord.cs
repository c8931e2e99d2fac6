using Tallyglow.Platform;

namespace Tallyglow;

/// <summary>
/// What makes one game the game it is: the rules version, the mode, the seed and the history inputs
/// of the number draw (L and A) of the sitting, with the three random streams drawn from the seed and
/// the moves played so far. The same record and the same moves give the same game, on any store.
/// </summary>
public sealed class GameRecord
{
    /// <summary>Raised whenever a change to the rules or the draw would play a recorded game differently.</summary>
    public const int RulesVersion = 1;

    /// <summary>A game's seed has 30 bits: enough boards for everyone, and short enough for a board code.</summary>
    public const int SeedBits = 30;
    public const int SeedMask = (1 << SeedBits) - 1;

    /// <summary>The stream numbers of the three sources a game draws from.</summary>
    public const ulong SupplyStream = 1, CosmeticStream = 2, PlayerStream = 3;

    /// <summary>
    /// The history inputs every player gets on a shared board (a board code, the daily): those of a
    /// player a few games in, so the numbers climb as they do for most players.
    /// </summary>
    public const int SharedLast = 9, SharedAll = 10;

    GameRecord(int mode, int seed, int last, int all)
    {
        Mode = mode;
        Seed = seed & SeedMask;
        HistoryLast = FirstLast = last;
        HistoryAll = FirstAll = all;
        Supply = new GameRandom(Seed, SupplyStream);
        Cosmetics = new GameRandom(Seed, CosmeticStream);
        Player = new GameRandom(Seed, PlayerStream);
        Moves = new MoveLog();
    }

    public int Mode { get; }
    public int Seed { get; }

    /// <summary>L of the number draw for this sitting: the largest block of the last finished game.</summary>
    public int HistoryLast { get; private set; }

    /// <summary>A of the number draw for this sitting: the largest block of any finished game.</summary>
    public int HistoryAll { get; private set; }

    /// <summary>L and A of the game's first sitting (a resume's are in its move log).</summary>
    public int FirstLast { get; private set; }
    public int FirstAll { get; private set; }

    /// <summary>A replay's game being watched or verified: it is not kept as a replay again.</summary>
    public bool Watched { get; set; }

    /// <summary>The block numbers and the single-or-double choice: the only source the board depends on.</summary>
    public GameRandom Supply { get; }

    /// <summary>What only looks different (the banner's side, the game-over line): never the board.</summary>
    public GameRandom Cosmetics { get; }

    /// <summary>The built-in player's choices.</summary>
    public GameRandom Player { get; }

    /// <summary>The moves since the start (or since the first sitting that kept them).</summary>
    public MoveLog Moves { get; private set; }

    /// <summary>The game's moves are known from its start, so it can be kept as a replay.</summary>
    public bool Complete { get; set; } = true;

    /// <summary>Whether the game writes the mode's saved game (a shared board or a replay's own game keep off it).</summary>
    public bool Saves { get; set; } = true;

    /// <summary>A shared board played again, a game played on from a replay: it counts for nothing.</summary>
    public bool Unranked { get; set; }

    /// <summary>The daily board's number when this is the day's game; 0 otherwise.</summary>
    public int DailyNumber { get; init; }

    /// <summary>When the game started, for its replay.</summary>
    public DateTime StartTime { get; set; }

    public string BoardCode => Tallyglow.BoardCode.Encode(Mode, Seed, RulesVersion);

    public static GameRecord Fresh(int mode, int seed, int last, int all, bool saves = true, bool unranked = false, int daily = 0) =>
        new(mode, seed, last, all) { Saves = saves, Unranked = unranked, DailyNumber = daily };

    /// <summary>
    /// A saved game picked up again: its seed, where its supply stream stood and the moves so far, as
    /// they were saved with the board; the history inputs are this sitting's. Without a kept move log
    /// (a game saved before moves were kept) it plays on as before but leaves no replay.
    /// </summary>
    public static GameRecord Resumed(int mode, int seed, ulong? supplyState, MoveLog? moves, (int, int)? first, int last, int all,
        bool saves = true, bool unranked = false)
    {
        var record = new GameRecord(mode, seed, last, all) { Saves = saves, Unranked = unranked };
        if (supplyState is ulong state) record.Supply.State = state;
        if (moves != null && first != null) record.Moves = moves;
        else record.Complete = false;
        if (first is (int firstLast, int firstAll))
        {
            record.FirstLast = firstLast;
            record.FirstAll = firstAll;
        }
        record.Moves.Resume(last, all);
        return record;
    }
}
