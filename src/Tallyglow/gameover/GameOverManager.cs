using Tallyglow.Platform;

namespace Tallyglow;

/// <summary>The end of a game: the saved game goes, and the game-over flow starts.</summary>
public sealed class GameOverManager : Component
{
    [ThreadStatic] static GameOverManager? current;

    public static GameOverManager? instance
    {
        get => Live(current);
        set => current = value;
    }

    public int gameOvers;

    protected override void Awake()
    {
        if (instance == null) instance = this;
    }

    public void GameIsOver()
    {
        var gm = GameManager.instance;
        if (gm == null) return;
        gm.gameEndTime = Engine.Clock.Now;
        SoundManager.instance?.GameOverMusic();
        PrefsManager.RemoveGameState(gm.gameMode);
        gameOvers++;
    }

    public int GetGameOverCount() => gameOvers;
}
