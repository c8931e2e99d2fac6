using System.Numerics;

namespace Tallyglow.Platform;

/// <summary>
/// A rectangle (or circle) that takes pointer presses: a panel's backdrop, which keeps clicks from what
/// lies beneath, or an object that wants presses without a collider.
/// </summary>
public sealed class PointerArea : Component
{
    public Vector2 Size { get; set; } = Vector2.One;
    /// <summary>When above 0 the area is this circle instead of the rectangle.</summary>
    public float Radius { get; set; }
    public int Layer { get; set; } = DrawLayers.Ui;
    public int Order { get; set; }

    internal bool Hit(SceneObject obj, Vector2 world)
    {
        var m = obj.WorldMatrix;
        if (!Matrix4x4.Invert(m, out var inv)) return false;
        var local = Vector3.Transform(new Vector3(world, 0), inv);
        if (Radius > 0) return local.X * local.X + local.Y * local.Y <= Radius * Radius;
        return MathF.Abs(local.X) <= Size.X / 2 && MathF.Abs(local.Y) <= Size.Y / 2;
    }
}

/// <summary>
/// A button: a press and a release over it while it is interactable is a click. It takes its shape from
/// the <see cref="Image"/> on the same object (or <see cref="Size"/>).
/// </summary>
public sealed class Button : Component
{
    bool interactable = true;

    public bool Interactable
    {
        get => interactable;
        set => interactable = value;
    }

    public Action? OnClick { get; set; }

    /// <summary>Hit size in world units; defaults to the Image's size.</summary>
    public Vector2? Size { get; set; }

    /// <summary>True while the pointer that went down on it is still down over it.</summary>
    public bool Pressed { get; internal set; }

    /// <summary>True while the pointer rests over it with no button down and nothing in front of it.</summary>
    public bool Hovered { get; internal set; }

    public int Clicks { get; private set; }

    internal Vector2 HitSize => Size ?? Object.GetComponent<Image>()?.Size ?? Vector2.One;

    internal bool Hit(Vector2 world)
    {
        if (!Matrix4x4.Invert(Object.WorldMatrix, out var inv)) return false;
        var local = Vector3.Transform(new Vector3(world, 0), inv);
        var s = HitSize;
        return MathF.Abs(local.X) <= s.X / 2 && MathF.Abs(local.Y) <= s.Y / 2;
    }

    /// <summary>Runs the click as the player's click would (keyboard shortcuts use this too).</summary>
    public void Click()
    {
        if (!interactable || !IsActiveAndEnabled) return;
        Clicks++;
        try
        {
            OnClick?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error($"exception in the click of '{Object.Name}': {e}");
        }
    }
}

/// <summary>A switch: a click flips it and tells <see cref="OnValueChanged"/>; <see cref="Graphic"/> shows while on.</summary>
public sealed class Toggle : Component
{
    bool isOn = true;

    public SceneObject? Graphic { get; set; }

    public Action<bool>? OnValueChanged { get; set; }

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            isOn = value;
            Graphic?.SetActive(value);
            OnValueChanged?.Invoke(value);
        }
    }

    /// <summary>Sets the state without telling the handler.</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        isOn = value;
        Graphic?.SetActive(value);
    }

    protected override void Awake()
    {
        var button = Object.GetComponent<Button>() ?? Object.AddComponent<Button>();
        button.OnClick = () => IsOn = !IsOn;
    }
}
