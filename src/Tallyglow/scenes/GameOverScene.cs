using Tallyglow.Platform;

namespace Tallyglow.Scenes;

/// <summary>The second-chance offer, the game-over panel and the double-coins offer.</summary>
public static class GameOverScene
{
    public static void Build(GameContent content, GameOverManager manager)
    {
    }
}
