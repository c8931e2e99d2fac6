using Tallyglow.Platform;

namespace Tallyglow.Scenes;

/// <summary>The main menu, pause, settings, confirmations and the coin panels.</summary>
public static class MenuScene
{
    public static void Build(GameContent content, MenuManager menu, GameManager gm, GameStartOptions options)
    {
    }
}
