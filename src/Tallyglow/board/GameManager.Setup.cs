using Tallyglow.Platform;

namespace Tallyglow;

// Game set-up and resume, and the two cell primitives.
public sealed partial class GameManager
{
    /// <summary>White at 120/255: an empty slot.</summary>
    public static readonly Rgba SlotColor = new(1f, 1f, 1f, 0.47058824f);

    protected override void Awake()
    {
        if (instance == null) instance = this;
        Engine.TargetFrameRate = 60;
        StockMergeRoutines();
    }

    protected override void Start()
    {
        if (instance != this) return;
        // the supply draws from this board's mode and room: it is told so, rather than looking it up
        if (BlockSpawner.instance is { } spawner) spawner.board = this;
        PrefsManager.SetUpNewPrefs();
        PreSetupGame();
    }

    /// <summary>Creates the empty board and readies the slots.</summary>
    public void PreSetupGame()
    {
        PrefsManager.SaveLaunchDate();
        PrefsManager.SetIsRewardedShown(false);
        gameMatrix = BoardRules.NewGrid();
        prevMoveGameMatrix = BoardRules.NewGrid();
        Board.Reset();
        for (int r = 0; r < BoardRules.Rows; r++)
        {
            for (int c = 0; c < BoardRules.Columns; c++)
            {
                var sprite = SlotAt(r, c)?.GetComponent<SpriteRenderer>();
                if (sprite != null) sprite.Color = SlotColor;
            }
        }
        minimumBlockNumber = 1;
        maximumBlockNumber = 1;
        if (!PrefsManager.GetShowTutorial()) SetupTutorial();
    }

    /// <summary>Starts the game of <see cref="gameMode"/>, or resumes its saved board.</summary>
    public void SetupGame()
    {
        sessionStartTime = Engine.Clock.Now;
        ScoreManager.instance?.setHighScoreText();
        // a shared board or a replay's sitting starts as asked; a fresh one leaves the mode's saved game be
        var start = PlaySession.Of(Engine).Take(gameMode);
        bool loaded = false;
        if ((start == null || start.Resume) && PrefsManager.CanLoadGame(gameMode))
        {
            minimumBlockNumber = 20;
            PrefsManager.LoadGameState(gameMatrix, gameMode);
            loaded = true;
        }
        // every way into a game has its times, the mode tutorial's too: they are saved with its board
        if (loaded)
        {
            gameStartTime = PrefsManager.GetGameStartTime();
            lastLogTime = PrefsManager.GetLastLogTime();
        }
        else
        {
            gameStartTime = lastLogTime = sessionStartTime;
        }
        // A game that can be saved and resumed keeps what its statistics have counted under its mode; a
        // shared board (never resumed) under a name of its own, so it leaves the mode's saved game's be.
        statsShared = start != null && !start.Resume;
        if (!loaded && (start == null || !start.Resume)) PrefsManager.RemoveStatsCounted(statsGame);
        var made = BeginRecord(start, loaded);
        if (PrefsManager.GetShowTutorialGM(gameMode))
        {
            if (minimumBlockNumber > maximumBlockNumber)
            {
                minimumBlockNumber = 1;
                maximumBlockNumber = 1;
            }
            var bought = loaded ? PrefsManager.GetSavedOffer(gameMode) : null;
            // a bought bomb can go on a full board: that game is not over
            if (loaded && bought is not { Kind: SavedOfferKind.Bomb } && BoardRules.IsGameOver(gameMatrix, maximumBlockNumber, out _))
            {
                // no block could go anywhere: the game that was saved is over
                Log.Warn($"saved game of mode {gameMode} has no empty slot: it ends now");
                GameOverManager.instance?.GameIsOver();
                ResetGameCounters();
                return;
            }
            Invoke(nameof(PlayGameMusic), 0.1f);
            var spawner = BlockSpawner.instance;
            // the resumed offer comes from the supply stream as saved: the same block after every restart
            spawner?.SetNextBlockNo(loaded ? made.Supply.Range(minimumBlockNumber, maximumBlockNumber) : 1);
            if (bought is SavedOffer offer && spawner != null)
            {
                spawner.OfferSaved(offer, maximumBlockNumber, minimumBlockNumber);
                if (offer.Kind == SavedOfferKind.Bomb) Board.OpenAllForBomb();
            }
            else
            {
                spawner?.SpawnBlock(maximumBlockNumber, minimumBlockNumber);
            }
        }
        else
        {
            SetupTutorialGM(gameMode);
        }
        ResetGameCounters();
    }

    void ResetGameCounters()
    {
        if (undoButton != null) undoButton.Interactable = false;
        totalBombUsed = totalUndoUsed = totalMergesInGame = totalTrashUsed = 0;
    }

    /// <summary>Puts one stored block back on the board.</summary>
    public void PlaceSaveState(int row, int column, int blockNo)
    {
        TogglePowerupButtons(false);
        if (SlotAt(row, column) == null || blockNo <= 0) return;
        Board.Put(row, column, blockNo);
        if (blockNo > maximumBlockNumber) maximumBlockNumber = blockNo;
        if (blockNo < minimumBlockNumber) minimumBlockNumber = blockNo;
    }

    /// <summary>Empties a slot: its block object goes, its sensor opens, its value becomes 0.</summary>
    public void CleanBlock(int r, int c) => Board.Put(r, c, 0);

    /// <summary>Shows a block in a slot and closes its sensor; the cell writer records the number as well.</summary>
    public void CreateBlock(int value, int r, int c) => Board.Put(r, c, value);

    public void PlayGameMusic() => SoundManager.instance?.PlayGameMusic();
}
