using System.Globalization;
using Tallyglow.Platform;

namespace Tallyglow.Tests.Game;

// The end of a game: a board one drop from full, and what the game-over panels show.
internal sealed partial class TestGame
{
    public GameOverManager GameOver => GameOverManager.instance ?? throw new Xunit.Sdk.XunitException("no GameOverManager in the scene");
    public ScoreManager Scores => ScoreManager.instance ?? throw new Xunit.Sdk.XunitException("no ScoreManager in the scene");
    public CoinManager CoinKeeper => CoinManager.instance ?? throw new Xunit.Sdk.XunitException("no CoinManager in the scene");

    /// <summary>The slot left open by <see cref="FillBoardButOne"/>.</summary>
    public const int LastRow = 4, LastCol = 4;

    /// <summary>
    /// Fills every slot but the bottom middle one with three numbers from <paramref name="lowest"/> up,
    /// laid out so that no two neighbours are equal: nothing can merge, and a drop of lowest + 2 on the
    /// open slot fills the board. The highest block is then lowest + 2.
    /// </summary>
    public void FillBoardButOne(int lowest = 1)
    {
        var rows = new List<string>();
        for (int r = 0; r < BoardRules.Rows; r++)
        {
            var cells = new List<string>();
            for (int c = 0; c < BoardRules.Columns; c++)
            {
                if (!BoardRules.IsSlot(r, c)) continue;
                cells.Add(r == LastRow && c == LastCol ? "." : (lowest + ThreeColour(r, c)).ToString(CultureInfo.InvariantCulture));
            }
            rows.Add(string.Join(' ', cells));
        }
        SetBoard(string.Join('\n', rows));
    }

    /// <summary>A colouring of the hexagonal board in which neighbours always differ.</summary>
    static int ThreeColour(int r, int c) => (c + 3 * r) / 2 % 3;

    /// <summary>
    /// Ends the game with a last drop, with the game's score and coins set as if it had earned them.
    /// Returns when the last turn has ended (the game-over flow has just begun).
    /// </summary>
    public void EndGame(int? score = null, int? coins = null, int lowest = 1)
    {
        Engine.MakeCurrent();
        if (score is int s) Scores.score = s;
        if (coins is int c) CoinKeeper.coins = c;
        FillBoardButOne(lowest);
        Offer(lowest + ThreeColour(LastRow, LastCol));
        PlayTurn(LastRow, LastCol);
    }

    /// <summary>Ends the game and runs on until the game-over panel has opened.</summary>
    public void EndGameToPanel(int? score = null, int? coins = null, int lowest = 1)
    {
        EndGame(score, coins, lowest);
        RunUntil(() => IsVisible("GameOverPanelOneMoreChance") || IsVisible("GameOverPanel"), 5, "an offer or the panel");
        if (IsVisible("GameOverPanelOneMoreChance"))
        {
            Frames(FadeFrames);
            Tap("SecondChanceNoButton");
        }
        RunUntil(() => IsVisible("GameOverPanel"), 5, "the game-over panel");
    }

    /// <summary>Frames of a panel's 0.6 s fade, and one more.</summary>
    public const int FadeFrames = 37;

    /// <summary>Runs until every counter of the panel has come to rest.</summary>
    public void WaitForCounters() => Advance(4.0);

    /// <summary>Takes the open second-chance offer once it has faded in, and waits for its free bomb.</summary>
    public void TakeSecondChance()
    {
        Frames(FadeFrames);
        Tap("SecondChanceYesButton");
        RunUntil(() => Offered?.Name == "Bomb", 2, "the free bomb");
    }

    public TextLabel Label(string objectName) =>
        Get(objectName).GetComponent<TextLabel>() ?? throw new Xunit.Sdk.XunitException($"'{objectName}' has no text label");

    public string TextOf(string objectName) => Label(objectName).Text;

    public Button ButtonOf(string objectName) =>
        Get(objectName).GetComponent<Button>() ?? throw new Xunit.Sdk.XunitException($"'{objectName}' is not a button");

    /// <summary>Every text a label shows, frame by frame, for a number of frames.</summary>
    public List<string> WatchText(string objectName, int frames)
    {
        var label = Label(objectName);
        var seen = new List<string>();
        for (int i = 0; i < frames; i++)
        {
            Step();
            if (seen.Count == 0 || seen[^1] != label.Text) seen.Add(label.Text);
        }
        return seen;
    }

    /// <summary>Whether a panel's backdrop would take a click at the centre of the screen.</summary>
    public bool ClickWouldLandOn(string objectName)
    {
        var target = Engine.InputState.FindTarget(System.Numerics.Vector2.Zero);
        return target?.Object.Name == objectName;
    }

    /// <summary>A click at the middle of the view would land on a part of the named panel.</summary>
    public bool ClickWouldLandIn(string panelName)
    {
        for (var o = Engine.InputState.FindTarget(System.Numerics.Vector2.Zero)?.Object; o != null; o = o.Parent)
            if (o.Name == panelName) return true;
        return false;
    }
}
