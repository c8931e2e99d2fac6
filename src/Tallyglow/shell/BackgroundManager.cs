using Tallyglow.Platform;

namespace Tallyglow;

/// <summary>Holds the scene's background object for whoever needs it; it does nothing itself.</summary>
public sealed class BackgroundManager : Component
{
    public SceneObject? background;
}
