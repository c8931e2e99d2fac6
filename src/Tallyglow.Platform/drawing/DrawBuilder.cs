/*
 * Flattens the scene tree into the sorted list of items that hosts draw. Build empties the list,
 * walks the roots in turn and sorts the result once the walk is done. Walk goes depth first,
 * handing each child its parent's world matrix and accumulated alpha, so placement and fading are
 * inherited without being stored on the objects. Each visible sprite, image or non-empty label
 * becomes one item with its world transform and final colour already worked out.
 */
using System.Numerics;

namespace Tallyglow.Platform;

/// <summary>Walks the scene once per frame into the draw list.</summary>
internal static class DrawBuilder
{
    public static void Build(SceneManager scenes, DrawList list, float textScale = 1f, bool outlineNumbers = false)
    {
        // Clearing also restarts the sequence numbers, which Add takes from the count; Sort uses
        // them to break ties, so it must run after the last item is added.
        list.Clear();
        var roots = scenes.Roots;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i], Matrix3x2.Identity, 1f, list, textScale, outlineNumbers);
        list.Sort();
    }

    /// <summary>The object's transform in the drawing plane: scale, the in-plane part of its rotation, position.</summary>
    static Matrix3x2 Local2D(SceneObject obj)
    {
        var q = obj.LocalRotation;
        var s = obj.LocalScale;
        var p = obj.LocalPosition;
        // An unrotated object needs only scale and position, which skips the quaternion arithmetic
        // below.
        if (q.IsIdentity) return new Matrix3x2(s.X, 0, 0, s.Y, p.X, p.Y);
        // These are the x and y parts of the quaternion's rotation matrix, for row vectors. A
        // quarter turn about z (Z = W = 0.7071) gives m11 = 0, m12 = 1, m21 = -1, m22 = 0, so
        // local x points along world y: counter-clockwise.
        float m11 = 1f - 2f * (q.Y * q.Y + q.Z * q.Z), m12 = 2f * (q.X * q.Y + q.W * q.Z);
        float m21 = 2f * (q.X * q.Y - q.W * q.Z), m22 = 1f - 2f * (q.X * q.X + q.Z * q.Z);
        return new Matrix3x2(m11 * s.X, m12 * s.X, m21 * s.Y, m22 * s.Y, p.X, p.Y);
    }

    /// <summary>A pressed button sinks a little; a hovered one rises a little.</summary>
    static float ButtonScale(Button? button) => button switch
    {
        null or { Interactable: false } => 1f,
        { Pressed: true } => 0.96f,
        { Hovered: true } => 1.03f,
        _ => 1f,
    };

    static void Walk(SceneObject obj, Matrix3x2 parentWorld, float parentAlpha, DrawList list, float textScale, bool outlineNumbers)
    {
        // Returning here drops the whole subtree, not just this object.
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        // With row vectors the left matrix applies first: local to parent, then parent to world.
        var world = Local2D(obj) * parentWorld;
        float alpha = parentAlpha;
        var comps = obj.Components;
        // Group alpha is gathered before anything is drawn, so the order of components does not
        // matter. A 0.5 group inside another 0.5 group draws at 0.25.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is GroupAlpha g && g.Enabled && !g.IsDestroyed) alpha *= g.Alpha;

        if (alpha > 0.001f)
        {
            var center = new Vector2(world.M31, world.M32);
            Vector2 scale;
            float angle;
            if (world.M12 == 0 && world.M21 == 0)
            {
                scale = new Vector2(MathF.Abs(world.M11), MathF.Abs(world.M22));
                angle = 0;
            }
            else
            {
                // Each matrix row is a local axis in world space: its length is the scale, and the
                // x row's direction is the angle. M11 = 0, M12 = 2 gives scale 2 at 90 degrees.
                scale = new Vector2(new Vector2(world.M11, world.M12).Length(), new Vector2(world.M21, world.M22).Length());
                angle = MathF.Atan2(world.M12, world.M11) * (180f / MathF.PI);
            }
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (!c.Enabled || c.IsDestroyed) continue;
                switch (c)
                {
                    case SpriteRenderer r when r.Sprite != null && r.Color.A * alpha > 0.001f:
                    {
                        // The reference points into the list's array, which the next Add may
                        // replace, so fill the item before adding another.
                        ref var item = ref list.Add();
                        var size = r.Size ?? new Vector2(r.Sprite.WorldWidth, r.Sprite.WorldHeight);
                        item.Kind = DrawKind.Sprite;
                        item.Sprite = r.Sprite;
                        item.Layer = r.Layer;
                        item.Order = r.Order;
                        item.Center = center;
                        item.Size = size * scale;
                        item.Rotation = angle;
                        item.Color = r.Color.WithAlpha(r.Color.A * alpha);
                        break;
                    }
                    case Image im when im.Sprite != null && im.Color.A * alpha > 0.001f:
                    {
                        ref var item = ref list.Add();
                        var tint = im.Color;
                        var button = obj.GetComponent<Button>();
                        if (button != null)
                        {
                            // Disabled wins over pressed, and pressed over hovered, the same
                            // precedence as in ButtonScale.
                            if (!button.Interactable) tint = tint.WithAlpha(tint.A * 0.45f);
                            else if (button.Pressed) tint = new Rgba(tint.R * 0.82f, tint.G * 0.82f, tint.B * 0.82f, tint.A);
                            else if (button.Hovered) tint = new Rgba(tint.R * 1.12f, tint.G * 1.12f, tint.B * 1.12f, tint.A);
                        }
                        item.Kind = DrawKind.Sprite;
                        item.Sprite = im.Sprite;
                        item.Layer = im.Layer;
                        item.Order = im.Order;
                        item.Center = center;
                        // The button's sink or rise changes only this image's size; the world
                        // matrix stays as it was, so labels and children keep theirs.
                        item.Size = im.Size * scale * ButtonScale(button);
                        item.Rotation = angle;
                        item.Color = tint.WithAlpha(tint.A * alpha);
                        break;
                    }
                    case TextLabel t when t.Text.Length > 0 && t.Color.A * alpha > 0.001f:
                    {
                        ref var item = ref list.Add();
                        item.Kind = DrawKind.Text;
                        item.Text = t.Text;
                        item.Layer = t.Layer;
                        item.Order = t.Order;
                        item.Center = center;
                        item.Size = scale;
                        item.Rotation = angle;
                        item.Color = t.Color.WithAlpha(t.Color.A * alpha);
                        // the numbers on the blocks are already the largest text there is, and fill their blocks
                        item.FontSize = t.Layer == DrawLayers.Blocks ? t.FontSize : t.FontSize * textScale;
                        item.Weight = t.Weight;
                        item.Align = t.Align;
                        item.MaxWidth = t.MaxWidth;
                        item.Outline = outlineNumbers && t.Layer == DrawLayers.Blocks;
                        break;
                    }
                }
            }
        }

        // Children come after their parent in sequence, so at equal layer and order they are drawn
        // over it.
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], world, alpha, list, textScale, outlineNumbers);
    }
}
