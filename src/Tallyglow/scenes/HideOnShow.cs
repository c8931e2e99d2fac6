using System.Numerics;
using Tallyglow.Content;
using Tallyglow.Platform;
using static Tallyglow.Scenes.PanelKit;

namespace Tallyglow.Scenes;

/// <summary>Puts other panels away when its own panel is shown.</summary>
public sealed class HideOnShow : Component
{
    public SceneObject[] others = Array.Empty<SceneObject>();

    protected override void OnEnable()
    {
        foreach (var o in others)
            if (o != null && !o.IsDestroyed) o.SetActive(false);
    }
}
