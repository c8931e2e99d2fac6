using System.Collections;
using System.Globalization;
using Tallyglow.Platform;
using Tallyglow.Scenes;

namespace Tallyglow;

/// <summary>
/// The end of a game: the second chance (a free bomb for a watched video), the interstitial, and the
/// game-over panel with its message, its counters and the two coin rewards (doubling the game's coins,
/// the one-time rating bonus).
/// </summary>
public sealed partial class GameOverManager : Component
{
    /// <summary>The live game-over flow of the scene.</summary>
    public static GameOverManager? instance { get => Live<GameOverManager>(); set => Register(value); }

    public SceneObject? gameOverPanel;
    public TextLabel? scoreText;
    public TextLabel? oneMoreChanceScoreText;
    public TextLabel? oneMoreChanceScoreCaption;
    public TextLabel? bestScoreText;
    public TextLabel? coinsText;
    public TextLabel? doubleCoinsText;
    /// <summary>The panel's buttons: 0 replay, 1 double coins, 2 rate.</summary>
    public Button[] bottomButtons = Array.Empty<Button>();
    public TextLabel? rateUsBonusText;
    public TextLabel? newCoinsText;
    public TextLabel? messageText;
    /// <summary>"New best!", shown once the score has counted up when it beats the best of earlier games.</summary>
    public TextLabel? newBestText;
    /// <summary>"Board code XXXX-XXXX" of the game that ended.</summary>
    public TextLabel? boardCodeText;
    /// <summary>Copies the daily's result line; shown for the daily board only.</summary>
    public SceneObject? shareDailyButton;
    public SceneObject? gameOverPanelOneMoreChance;
    public SceneObject? gameOverPanelDoubleCoin;
    public int gameOvers;
    public int previousCoins;
    public int previousCurrentCoins;

    /// <summary>The messages by grade of the final score; places past a row's count stay empty.</summary>
    public static readonly string[,] gameOverMessages =
    {
        { "Try Harder!", "Try Again!", "" },
        { "Game Over!", "", "" },
        { "Good Job", "Well Done!", "" },
        { "Almost There!", "Incredible!", "Amazing!" },
        { "Best Score", "Congratulations!", "You are the best!" },
    };

    /// <summary>How many texts of each grade's row are in use.</summary>
    public static readonly int[] gameOverMessageCounts = { 2, 1, 2, 3, 3 };

    const int DoubleCoinsButton = 1;
    const int RateButton = 2;

    // A panel's two answers come from one press; a second press while it fades out must not start
    // the other path as well (an ad and the panel, or two doublings).
    bool offerAnswered;
    bool doubleCoinAnswered;

    protected override void Awake()
    {
        if (instance == null) instance = this;
    }

    static bool OnPhone(PlatformKind p) => p is PlatformKind.Android or PlatformKind.IOS;
}
