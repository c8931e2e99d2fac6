using System.Globalization;

namespace Tallyglow;

// Beside the saved board of a mode, under keys of the game's own: the seed of the game, where its
// supply stream stood at the save, and its moves so far. A resumed game then draws the same offer
// after every restart, and its replay goes back to its start. The board's own keys stay as they are.
public static partial class PrefsManager
{
    const string GameSeedKey = "GameSeed";
    const string SupplyStateKey = "GameSupplyState";
    const string MoveLogKey = "GameMoves";
    const string FirstHistoryKey = "GameFirstHistory";

    // the move log's text is made here before the store takes it: it grows with the longest game; one
    // for each thread, as games on several threads (tests, benches) save side by side
    [ThreadStatic]
    static char[]? movesText;

    /// <summary>What was kept beside a mode's saved board; a missing or unreadable part is null.</summary>
    public readonly record struct SavedRecord(int? Seed, ulong? Supply, MoveLog? Moves, (int, int)? First);

    /// <summary>Written with every save of the board, before it, so the store's flush takes both.</summary>
    public static void SaveGameRecord(int gameMode, GameRecord record)
    {
        var store = Store;
        store.SetInt(OfMode(GameSeedKey, gameMode), record.Seed);
        // every text here changes with the turn: written in place, they make no new string a turn
        Span<char> text = stackalloc char[32];
        record.Supply.State.TryFormat(text, out int written, "x16", CultureInfo.InvariantCulture);
        store.SetText(OfMode(SupplyStateKey, gameMode), text[..written]);
        if (record.Complete)
        {
            var moves = record.Moves;
            int length = moves.Base64Length;
            var chars = movesText ??= new char[1024];
            if (chars.Length < length) movesText = chars = new char[Math.Max(length, chars.Length * 2)];
            moves.WriteBase64(chars);
            store.SetText(OfMode(MoveLogKey, gameMode), chars.AsSpan(0, length));
            record.FirstLast.TryFormat(text, out written, default, CultureInfo.InvariantCulture);
            text[written++] = ' ';
            record.FirstAll.TryFormat(text[written..], out int more, default, CultureInfo.InvariantCulture);
            store.SetText(OfMode(FirstHistoryKey, gameMode), text[..(written + more)]);
        }
        else
        {
            store.DeleteKey(OfMode(MoveLogKey, gameMode));
            store.DeleteKey(OfMode(FirstHistoryKey, gameMode));
        }
    }

    public static SavedRecord LoadGameRecord(int gameMode)
    {
        var store = Store;
        int? seed = store.HasKey(OfMode(GameSeedKey, gameMode)) ? store.GetInt(OfMode(GameSeedKey, gameMode)) & GameRecord.SeedMask : null;
        ulong? supply = null;
        string stateText = store.GetString(OfMode(SupplyStateKey, gameMode));
        if (stateText.Length > 0)
        {
            if (ulong.TryParse(stateText, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong state)) supply = state;
            else Log.Warn($"saved game of mode {gameMode}: supply state '{stateText}' is unreadable; the offer is drawn afresh");
        }
        MoveLog? moves = null;
        string movesText = store.GetString(OfMode(MoveLogKey, gameMode));
        if (movesText.Length > 0)
        {
            moves = MoveLog.FromBase64(movesText);
            if (moves == null) Log.Warn($"saved game of mode {gameMode}: its kept moves are unreadable; this game will leave no replay");
        }
        (int, int)? first = null;
        var parts = store.GetString(OfMode(FirstHistoryKey, gameMode)).Split(' ');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int firstLast)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int firstAll))
            first = (firstLast, firstAll);
        // a board saved without its seed (an older save) plays on from a new seed, as before
        if (seed == null) moves = null;
        return new SavedRecord(seed, supply, moves, first);
    }
}
