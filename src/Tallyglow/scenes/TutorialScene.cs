using Tallyglow.Platform;

namespace Tallyglow.Scenes;

/// <summary>The tutorial's panels: the three steps of the first-time tutorial, its skip button, and each mode's panel.</summary>
public static class TutorialScene
{
    public static void Build(GameContent content, GameManager gm)
    {
    }
}
