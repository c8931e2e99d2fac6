using Tallyglow.Platform;

namespace Tallyglow;

/// <summary>
/// Everything the game remembers between runs, on the engine's store. It keeps no state of its own:
/// every value lives under its key, and an absent key reads as its default.
/// </summary>
public static partial class PrefsManager
{
    /// <summary>The key of a value kept per mode ("SavedGame1"), made once: a turn's save writes a dozen.</summary>
    static string OfMode(string key, int mode) => modeKeys.GetOrAdd((key, mode), static k => k.Item1 + k.Item2);

    static readonly System.Collections.Concurrent.ConcurrentDictionary<(string, int), string> modeKeys = new();

    const string CoinsKey = "Coins";
    const string HighScoreKey = "HighScore";
    const string MaxBlockLastGameKey = "MaxBlockLastGame";
    const string MaxBlockAllGamesKey = "MaxBlockAllGames";
    const string GameStateMaxBlockKey = "GameStateMaxBlock";
    const string GameStateMinBlockKey = "GameStateMinBlock";
    const string MusicKey = "Music";
    const string SFxKey = "SFx";
    const string NotifPrefKey = "NotifPref";
    const string ShowTutorialKey = "ShowTutorial";
    const string DidRateKey = "DidRate";
    const string RateAskCountKey = "RateAskCount";
    const string LaunchCountKey = "LaunchCount";
    const string IsRewardedShownKey = "isRewardedShown";
    const string DeletedOnceKey = "DeletedOnce";

    static PrefStore Store => Engine.Running.Store;

    static GameLog Log => Engine.Running.Log;

    /// <summary>The mode being played: the board's, or mode 1 before there is a board.</summary>
    static int CurrentMode => GameManager.instance?.gameMode ?? 1;

    // ---- the one-time reorganisation of an older store ----

    /// <summary>
    /// Runs once per installation: keeps the coins, the best score (now mode 1's) and the best block
    /// of an older layout and drops every other key.
    /// </summary>
    public static void SetUpNewPrefs()
    {
        var store = Store;
        if (store.HasKey(DeletedOnceKey)) return;
        int maxBlock = GetMaxBlockAllGames();
        int coins = store.HasKey(CoinsKey) ? GetCoins() : 0;
        int highScore = store.HasKey(HighScoreKey) ? store.GetInt(HighScoreKey) : 0;
        store.DeleteAll();
        SetCoins(coins);
        SetHighScore(highScore, 1);
        SetMaxBlockAllGames(maxBlock);
        store.SetInt(DeletedOnceKey, 1);
    }

    // ---- coins, scores, block records ----

    /// <summary>The stored coin balance. A balance below zero can only come from a damaged store; it
    /// reads as 0 so the player can still buy once they earn coins again.</summary>
    public static int GetCoins()
    {
        int coins = Store.GetInt(CoinsKey);
        if (coins >= 0) return coins;
        Store.WarnOnce(CoinsKey, $"stored coin balance {coins} under '{CoinsKey}' is below zero; reading it as 0");
        return 0;
    }

    public static void SetCoins(int coins) => Store.SetInt(CoinsKey, coins);

    public static int GetHighScore(int gameMode) => Store.GetInt(OfMode(HighScoreKey, gameMode));

    public static void SetHighScore(int score, int gameMode) => Store.SetInt(OfMode(HighScoreKey, gameMode), score);

    public static int GetMaxBlockLastGame() => Store.GetInt(MaxBlockLastGameKey);

    public static void SetMaxBlockLastGame(int m) => Store.SetInt(MaxBlockLastGameKey, m);

    public static int GetMaxBlockAllGames() => Store.GetInt(MaxBlockAllGamesKey);

    public static void SetMaxBlockAllGames(int m) => Store.SetInt(MaxBlockAllGamesKey, m);

    public static int GetGameStateMaxBlock() => Store.GetInt(GameStateMaxBlockKey);

    public static void SetGameStateMaxBlock(int m) => Store.SetInt(GameStateMaxBlockKey, m);

    public static int GetGameStateMinBlock() => Store.GetInt(GameStateMinBlockKey);

    public static void SetGameStateMinBlock(int m) => Store.SetInt(GameStateMinBlockKey, m);

    // ---- settings ----

    /// <summary>Music is on unless switched off: an absent key reads as on, anything but 1 as off.</summary>
    public static bool GetMusicOnOff() => SwitchOrOn(MusicKey);

    public static void SetMusicOnOff(bool on) => SetPlayerSwitch(MusicKey, on ? 1 : 0, absent: 1);

    public static bool GetSFxOnOff() => SwitchOrOn(SFxKey);

    public static void SetSFxOnOff(bool on) => SetPlayerSwitch(SFxKey, on ? 1 : 0, absent: 1);

    /// <summary>
    /// One of the player's own switches (sound, the accessibility settings): written where the game
    /// plays and, while it plays on a store of its own (a watched replay, a board played for fun), into
    /// the player's store too. Nothing of such a game is kept, but a switch flipped during it is the
    /// player's choice, and stays. The player's store is written only when the switch reads otherwise
    /// there (<paramref name="absent"/>: what a missing key reads as), so a scene's start that sets a
    /// switch as it stands leaves the player's store untouched.
    /// </summary>
    public static void SetPlayerSwitch(string key, int value, int? absent = null)
    {
        var engine = Engine.Running;
        engine.Store.SetInt(key, value);
        if (!engine.OnScratchStore) return;
        var player = engine.PlayerStore;
        int? now = player.HasKey(key) ? player.GetInt(key) : absent;
        if (now != value) player.SetInt(key, value);
    }

    public static int GetNotifPref() => Store.GetInt(NotifPrefKey);

    public static void SaveNotifPref(int allowed) => Store.SetInt(NotifPrefKey, allowed);

    static bool SwitchOrOn(string key)
    {
        var store = Store;
        return !store.HasKey(key) || store.GetInt(key) == 1;
    }

    // ---- tutorial flags (presence flags) ----

    public static bool GetShowTutorial() => Store.HasKey(ShowTutorialKey);

    public static void SetShowTutorial() => Store.SetInt(ShowTutorialKey, 1);

    /// <summary>Forgets only the first tutorial; the per-mode introductions stay done.</summary>
    public static void ResetShowTutorial() => Store.DeleteKey(ShowTutorialKey);

    public static bool GetShowTutorialGM(int gameMode) => Store.HasKey(OfMode(ShowTutorialKey, gameMode));

    public static void SetShowTutorialGM(int gameMode) => Store.SetInt(OfMode(ShowTutorialKey, gameMode), 1);

    // ---- rating, launches, second chance ----

    public static bool GetDidRate()
    {
        var store = Store;
        return store.HasKey(DidRateKey) && store.GetInt(DidRateKey) == 1;
    }

    /// <summary>Writes the flag only once; whatever is stored already stays.</summary>
    public static void SaveDidRate()
    {
        var store = Store;
        if (!store.HasKey(DidRateKey)) store.SetInt(DidRateKey, 1);
    }

    public static int GetRateAskCount() => Store.GetInt(RateAskCountKey);

    public static int GetLaunchCount() => Store.GetInt(LaunchCountKey);

    public static bool GetIsRewardedShown()
    {
        var store = Store;
        string key = OfMode(IsRewardedShownKey, CurrentMode);
        return store.HasKey(key) && store.GetInt(key) == 1;
    }

    /// <summary>Stores whether the second chance of this game was taken, and tells the board.</summary>
    public static void SetIsRewardedShown(bool isItShown)
    {
        var gm = GameManager.instance;
        Store.SetInt(OfMode(IsRewardedShownKey, CurrentMode), isItShown ? 1 : 0);
        if (gm != null) gm.rewardedWatched = isItShown;
    }
}
