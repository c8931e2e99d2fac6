using Tallyglow.Platform;

namespace Tallyglow.Tests.Game;

// The power-up row, the effects on the board and the music source, as the tests see them.
internal sealed partial class TestGame
{
    public const string UndoButton = "UndoButton";
    public const string NewBlockButton = "NewBlockButton";
    public const string BombButton = "BombButton";
    public const string HintButton = "HintButton";
    public const string PauseButton = "PauseButton";

    /// <summary>A game of mode 1 with a stored balance and one lone 1 played at the centre, so every power-up button is on.</summary>
    public static TestGame StartAfterOneTurn(int coins)
    {
        var game = StartPlaying(prepareStore: s => s.SetInt("Coins", coins));
        game.Offer(1);
        game.DropTurn(2, 4);
        return game;
    }

    /// <summary>The stored coin balance, which the power-ups spend.</summary>
    public int StoredCoins => Store.GetInt("Coins");

    public SoundManager Sounds => SoundManager.instance ?? throw new Xunit.Sdk.XunitException("no SoundManager in the scene");

    public Button ButtonNamed(string name) => Get(name).GetComponent<Button>()
        ?? throw new Xunit.Sdk.XunitException($"'{name}' is not a button");

    /// <summary>How often the power-up behind a button was pressed in this game, granted or not.</summary>
    public int UsedCount(string button) => button switch
    {
        UndoButton => Gm.totalUndoUsed,
        NewBlockButton => Gm.totalTrashUsed,
        BombButton => Gm.totalBombUsed,
        HintButton => Gm.totalHintUsed,
        _ => throw new ArgumentException($"'{button}' is no power-up", nameof(button)),
    };

    /// <summary>True once the menu's insufficient-coins panel is open.</summary>
    public bool InsufficientCoinsPanelShown =>
        MenuManager.instance?.insufficientCoinsPanel?.ActiveInHierarchy
        ?? throw new Xunit.Sdk.XunitException("the scene has no insufficient-coins panel");

    public bool AcceptsDrops(int row, int col) =>
        Slot(row, col).GetComponent<CircleCollider2D>()?.Enabled ?? throw new Xunit.Sdk.XunitException($"slot {row},{col} has no sensor");

    /// <summary>The block object in a slot (its first child), or null.</summary>
    public SceneObject? BlockIn(int row, int col)
    {
        var slot = Slot(row, col);
        return slot.ChildCount > 0 ? slot.GetChild(0) : null;
    }

    /// <summary>The number label (child 0) of the block in a slot.</summary>
    public TextLabel LabelIn(int row, int col) =>
        BlockIn(row, col)?.GetChild(0).GetComponent<TextLabel>() ?? throw new Xunit.Sdk.XunitException($"no block label at {row},{col}");

    /// <summary>The colour overlay (child 1) of the block in a slot.</summary>
    public SpriteRenderer OverlayIn(int row, int col) =>
        BlockIn(row, col)?.GetChild(1).GetComponent<SpriteRenderer>() ?? throw new Xunit.Sdk.XunitException($"no block overlay at {row},{col}");

    /// <summary>Taps the bomb button and lets the bomb settle on offer.</summary>
    public void TakeBomb()
    {
        Tap(BombButton);
        Assert.Equal("Bomb", Offered?.Name);
        Advance(0.5);
    }

    /// <summary>Drops the offered bomb on a slot by hand and waits until its blast has offered the next block.</summary>
    public void DropBomb(int row, int col)
    {
        DropOffered(row, col);
        RunUntil(() => Offered is { Name: not "Bomb" } && Slot(row, col).ChildCount == 0, 3, "the end of the blast");
    }

    // ---- the music source on the camera ----

    public AudioSource MusicSource => Sounds.musicSource ?? throw new Xunit.Sdk.XunitException("the sound manager has no music source");

    /// <summary>The clip the music source plays now, or null.</summary>
    public string? MusicPlaying => Sound.Playing(MusicSource.Channel)?.clip;

    /// <summary>Clips started on the music source, in order.</summary>
    public List<string> MusicStarts() =>
        Sound.Events.Where(e => e.Kind == SoundEventKind.Play && e.Channel == MusicSource.Channel).Select(e => e.Clip).ToList();

    /// <summary>What the settings' music switch does: store it, then start the game music or stop it.</summary>
    public void SwitchMusic(bool on)
    {
        Engine.MakeCurrent();
        PrefsManager.SetMusicOnOff(on);
        if (on) Sounds.PlayGameMusic();
        else Sounds.StopGameMusic();
    }
}
