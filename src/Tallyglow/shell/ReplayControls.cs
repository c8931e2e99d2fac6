using System.Globalization;
using Tallyglow.Platform;

namespace Tallyglow;

/// <summary>
/// The watcher's side of a replay: pause, a turn at a time, 1x, 2x or 4x, the turn counter, playing on
/// from the turn on screen, and Escape to leave. It also opens a replay file dropped on the window, and
/// shows the line of one that cannot be watched.
/// </summary>
public sealed class ReplayControls : Component
{
    public SceneObject? bar;
    public TextLabel? leaveButton, pauseButton, stepButton, speedButton, playOnButton;
    public TextLabel? turnText, codeText, unrankedText, messageText;

    /// <summary>The review's line, a button: how many turns had a better drop; a tap (or J) jumps to the next.</summary>
    public TextLabel? reviewButton;

    /// <summary>How long a line about a replay stays on screen, in seconds of game time.</summary>
    public const float MessageSeconds = 6f;

    static readonly int[] speeds = { 1, 2, 4 };
    long messageUntil;
    int shownTurn = -1, shownTotal = -1, shownMarks = -1;
    bool shownFinished;

    /// <summary>The speed the replay plays at: 1, 2 or 4 (kept by the replay, which outlives the scene).</summary>
    public int Speed => Player?.speed ?? 1;

    ReplayPlayer? Player => PlaySession.Of(Engine).Watching is { watching: true } p && !p.IsDestroyed ? p : null;

    SceneObject? coinCounter;
    bool hidCoins;

    // the coins a replay plays with are not the player's: the counter stays out of it
    protected override void Start() => coinCounter = Engine.Scenes.Find("CoinCounter");

    protected override void Update()
    {
        while (Engine.App.TryTakeDroppedFile(out string path)) Watching.Open(Engine, path);
        ShowMessage();

        var player = Player;
        bar?.SetActive(player != null);
        if (coinCounter != null && hidCoins != (player != null))
        {
            hidCoins = player != null;
            coinCounter.SetActive(!hidCoins);
        }
        turnText?.Object.SetActive(player != null);
        codeText?.Object.SetActive(player != null);
        unrankedText?.Object.SetActive(player == null && GameManager.instance is { HasRecord: true } gm && gm.record.Unranked && !gm.tutorialPlaying);
        if (player == null) return;

        if (PlayerKeys.Back(Input))
        {
            B_Leave();
            return;
        }
        // the speeds by their digits too
        foreach (char c in Input.Typed)
            if (c is '1' or '2' or '4') SetSpeed(c - '0');
        if (Input.GetKeyDown(Key.J)) B_Review();
        Engine.TimeScale = player.Paused && !player.Stepping ? 0f : player.Seeking ? Math.Max(Speed, ReplayPlayer.SeekSpeed) : Speed;
        ShowReview(player);
        if (player.Problem != null && messageText != null && !messageText.Object.ActiveSelf) Show(player.Problem);
        if (turnText != null && (player.TurnsMatched != shownTurn || player.TotalTurns != shownTotal))
        {
            shownTurn = player.TurnsMatched;
            shownTotal = player.TotalTurns;
            turnText.Text = string.Format(CultureInfo.InvariantCulture, Text("Replay_Turn", "Turn {0} of {1}"), shownTurn, shownTotal);
        }
        if (codeText != null) codeText.Text = player.replay.BoardCode;
        if (speedButton != null) speedButton.Text = SpeedText(Speed);
        if (pauseButton != null) pauseButton.Text = player.Paused ? Text("Replay_Resume", "Play") : Text("Replay_Pause", "Pause");
    }

    /// <summary>Jumps to the next turn where a better drop was there.</summary>
    public void B_Review()
    {
        Tap();
        Player?.JumpToNextMark();
    }

    void ShowReview(ReplayPlayer player)
    {
        if (reviewButton == null) return;
        int count = player.review.Count;
        // while the game is still being watched, no mark yet means nothing to say
        reviewButton.Object.Parent!.SetActive(count > 0 || player.Finished);
        if (count == shownMarks && player.Finished == shownFinished) return;
        bool justFinished = player.Finished && !shownFinished;
        shownMarks = count;
        shownFinished = player.Finished;
        reviewButton.Text = count switch
        {
            0 => Text("Replay_Review_None", "No turn where a better drop was there"),
            1 => Text("Replay_Review_One", "1 turn where a better drop was there"),
            _ => string.Format(CultureInfo.InvariantCulture, Text("Replay_Review_Many", "{0} turns where a better drop was there"), count),
        };
        // once the game has been watched to its end, the review is said, not only shown
        if (justFinished) Narrator.instance?.Announce(reviewButton.Text);
    }

    public void B_Leave()
    {
        Tap();
        Player?.Leave();
    }

    public void B_Pause()
    {
        Tap();
        if (Player is { } p) p.Paused = !p.Paused;
    }

    public void B_Step()
    {
        Tap();
        if (Player is not { } p) return;
        p.Paused = true;
        p.StepTurn();
    }

    public void B_Speed()
    {
        Tap();
        SetSpeed(speeds[(Array.IndexOf(speeds, Speed) + 1) % speeds.Length]);
    }

    /// <summary>Sets the speed (1, 2 or 4) directly, as the speed button cycles through them.</summary>
    public void SetSpeed(int speed)
    {
        if (Player is not { } p || Array.IndexOf(speeds, speed) < 0 || speed == p.speed) return;
        Log.Info($"replay: speed {speed}x");
        p.speed = speed;
    }

    /// <summary>The player takes the game over from the turn on screen: unranked, and the mode's saved game left alone.</summary>
    public void B_PlayOn()
    {
        Tap();
        if (Player is not { } p) return;
        p.Stop();
        GameManager.instance?.PlayOnUnranked();
        Log.Info("replay: played on from here, unranked");
    }

    void ShowMessage()
    {
        if (PlaySession.Of(Engine).TakeMessage() is { } line) Show(line);
        if (messageText != null && messageText.Object.ActiveSelf && Engine.Clock.Ticks > messageUntil) messageText.Object.SetActive(false);
    }

    void Show(string line)
    {
        if (messageText == null) return;
        messageText.Text = line;
        messageText.Object.SetActive(true);
        messageUntil = Engine.Clock.Ticks + GameClock.ToTicks(MessageSeconds);
    }

    void Tap()
    {
        var sound = SoundManager.instance;
        sound?.PlaySingleAudioShot(sound.buttonTouch, 1f);
    }

    static readonly string[] speedTexts = { "1x", "2x", "", "4x" };

    static string SpeedText(int speed) => speedTexts[Math.Clamp(speed, 1, 4) - 1];

    static string Text(string key, string fallback) =>
        LocalizationManager.instance is { } l && l.TryGetText(key, out string t) ? t : fallback;
}
