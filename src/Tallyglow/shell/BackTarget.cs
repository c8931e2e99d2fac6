using Tallyglow.Platform;

namespace Tallyglow;

/// <summary>
/// Marks a panel for the desktop's back key (Escape, the pad's B): while it is the topmost panel on
/// screen, the key does what its No, Close or back button does. A panel without an action takes the key
/// and does nothing (a panel with one way on). A dialog is a question: only one stands at a time, so a
/// dialog that opens puts away any other at once.
/// </summary>
public sealed class BackTarget : Component
{
    /// <summary>What the back key does while this panel is on top; null does nothing.</summary>
    public Action? back;

    /// <summary>The panel's draw order: the highest open one is on top.</summary>
    public int order;

    /// <summary>A confirmation or offer card (one at a time), rather than a screen such as the pause menu.</summary>
    public bool dialog;

    protected override void OnEnable()
    {
        if (!dialog) return;
        var roots = Engine.Scenes.Roots;
        for (int i = 0; i < roots.Count; i++) PutAwayDialogs(roots[i]);
    }

    void PutAwayDialogs(SceneObject obj)
    {
        if (!obj.ActiveSelf) return;
        if (obj != Object && obj.GetComponent<BackTarget>() is { dialog: true })
        {
            Log.Info($"panels: '{obj.Name}' put away for '{Object.Name}'");
            obj.SetActive(false);
            return;
        }
        var children = obj.Children;
        for (int i = children.Count - 1; i >= 0; i--) PutAwayDialogs(children[i]);
    }

    /// <summary>Shown, and not on its way out.</summary>
    bool Open =>
        Object.ActiveInHierarchy && Object.GetComponent<Animator>() is not { CurrentState: MenuManager.FadeOut };

    /// <summary>The topmost open panel that the back key answers to, or null when none is open.</summary>
    public static BackTarget? Top(Engine engine)
    {
        BackTarget? top = null;
        var roots = engine.Scenes.Roots;
        for (int i = 0; i < roots.Count; i++) FindTop(roots[i], ref top);
        return top;
    }

    static void FindTop(SceneObject obj, ref BackTarget? top)
    {
        if (!obj.ActiveSelf) return;
        if (obj.GetComponent<BackTarget>() is { } target && target.Open && (top == null || target.order > top.order)) top = target;
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) FindTop(children[i], ref top);
    }

    /// <summary>Gives a panel its back-key action.</summary>
    public static BackTarget Attach(SceneObject panel, int order, Action? back, bool dialog = false)
    {
        var target = panel.GetComponent<BackTarget>() ?? panel.AddComponent<BackTarget>();
        target.order = order;
        target.back = back;
        target.dialog = dialog;
        return target;
    }
}
