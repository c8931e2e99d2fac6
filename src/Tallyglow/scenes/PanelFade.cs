using Tallyglow.Platform;

namespace Tallyglow.Scenes;

/// <summary>A panel's entry state: each time the panel comes on screen it plays "FadeIn" from the start.</summary>
public sealed class PanelFade : Component
{
    protected override void OnEnable()
    {
        var animator = Object.GetComponent<Animator>();
        if (animator != null && animator.HasState(MenuManager.FadeIn)) animator.PlayFromStart(MenuManager.FadeIn);
    }
}
