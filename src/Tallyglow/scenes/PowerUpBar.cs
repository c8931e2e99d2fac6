using Tallyglow.Platform;

namespace Tallyglow.Scenes;

/// <summary>The row of power-up buttons under the offered block, with their prices.</summary>
public static class PowerUpBar
{
    public static void Build(GameContent content, GameManager gm)
    {
    }
}
