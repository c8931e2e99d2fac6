using System.Numerics;

namespace Tallyglow.Platform;

/// <summary>Draws a sprite at its object's transform, tinted by <see cref="Color"/>.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite { get; set; }
    public Rgba Color { get; set; } = Rgba.White;
    public int Layer { get; set; } = DrawLayers.Default;
    public int Order { get; set; }
    /// <summary>When set, the sprite is drawn this size (world units, before the object's scale) instead of its own.</summary>
    public Vector2? Size { get; set; }

    public string LayerName
    {
        set => Layer = DrawLayers.FromName(value);
    }
}

/// <summary>A screen element: a sprite of a given size, drawn in the UI layer by default.</summary>
public sealed class Image : Component
{
    public Sprite? Sprite { get; set; }
    public Rgba Color { get; set; } = Rgba.White;
    public Vector2 Size { get; set; } = Vector2.One;
    public int Layer { get; set; } = DrawLayers.Ui;
    public int Order { get; set; }
}

/// <summary>Text at its object's transform; <see cref="FontSize"/> is the line height in world units.</summary>
public sealed class TextLabel : Component
{
    public string Text { get; set; } = "";
    public Rgba Color { get; set; } = Rgba.White;
    public float FontSize { get; set; } = 0.5f;
    public FontWeight Weight { get; set; } = FontWeight.Regular;
    public TextAlign Align { get; set; } = TextAlign.Center;
    /// <summary>Wider text is shrunk to fit; 0 means no limit.</summary>
    public float MaxWidth { get; set; }
    public int Layer { get; set; } = DrawLayers.Ui;
    public int Order { get; set; }
}

/// <summary>Multiplies the alpha of everything drawn by its object and its descendants.</summary>
public sealed class GroupAlpha : Component
{
    public float Alpha { get; set; } = 1f;
}
