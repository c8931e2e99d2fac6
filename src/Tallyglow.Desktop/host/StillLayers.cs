using System.Numerics;
using Raylib_cs;
using Tallyglow.Platform;

namespace Tallyglow.Desktop;

/// <summary>What the still layers ask of the window's drawing.</summary>
interface IItemPainter
{
    /// <summary>Draws this frame's items from one index up to another; those wholly outside the rectangle (window pixels) may be left out.</summary>
    void DrawItems(int from, int to, PixelRect clip);

    /// <summary>The window pixels an item may touch: whole pixels, rounded outwards, with room to spare.</summary>
    PixelRect Bounds(in DrawItem item);
}

/// <summary>
/// The picture kept between frames, in two textures the size of the window. The back one holds what
/// stands still at the back: the longest run of items from the back of the draw list that is the same
/// as in the frame before (the background, the empty board, a panel's card and what lies under it). The
/// other holds the whole view as last drawn; a frame draws into it only inside the rectangle where its
/// items differ from the last frame's (a block in motion, a counter), laying the back down there first
/// and drawing the items in front over it, and the window gets that picture in one copy. The textures
/// hold the items exactly as the window would, so the picture is the same pixel for pixel; anything that
/// changes the items (a theme, a text size, a language) marks its own pixels as changed, and a new window
/// size, camera, text atlas or an asked-for redraw starts afresh.
/// </summary>
sealed partial class StillLayers : IDisposable
{
    readonly DrawList held = new();
    RenderTexture2D back, picture;
    int width, height;
    Color clear;
    Vector3 camera;
    int atlases;
    PixelRect view;
    bool valid;

    /// <summary>Items from the back that the back texture holds.</summary>
    public int Count { get; private set; }

    /// <summary>True once <see cref="Warm"/> has run; until then every frame draws item by item.</summary>
    public bool Warmed { get; private set; }

    /// <summary>
    /// Makes the textures and runs each kind of copy once on a pixel, into the window's back buffer in a
    /// frame that presents nothing (the next frame drawn covers every pixel): the software rasteriser
    /// builds its copy code, tens of milliseconds, the first time a copy runs, and a frame that shows
    /// nothing new is where that goes unseen.
    /// </summary>
    public void Warm(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return; // a window with no size yet: a later frame does it
        Warmed = true;
        if (!Ready(windowWidth, windowHeight)) return;
        var pixel = new PixelRect(0, 0, 1, 1);
        Copy(back.Id, picture.Id, pixel);
        Copy(picture.Id, 0, pixel);
    }

    /// <summary>Forgets what the textures hold; the next frame draws them again.</summary>
    public void Invalidate()
    {
        valid = false;
        Count = 0;
    }

    /// <summary>
    /// Brings both textures up to date for this frame's list. False when they could not be made (the
    /// frame then draws everything itself); otherwise the view's picture is ready for <see cref="Present"/>.
    /// </summary>
    /// <param name="cameraNow">Where the camera stands and how much of the world it shows: a change moves every item.</param>
    /// <param name="atlasCount">Text atlases made so far: a text may be drawn from a new one though its item is the same.</param>
    public bool Update(DrawList now, Color clearColour, int windowWidth, int windowHeight, PixelRect viewNow, Vector3 cameraNow, int atlasCount, IItemPainter painter)
    {
        if (!Warmed || !Ready(windowWidth, windowHeight)) return false;
        bool whole = !valid || !Same(clearColour, clear) || cameraNow != camera || atlasCount != atlases || viewNow != view;
        if (whole)
        {
            clear = clearColour;
            camera = cameraNow;
            atlases = atlasCount;
            view = viewNow;
            Count = 0;
            valid = true;
        }

        int same = CommonRun(now, held);
        UpdateBack(now, same, painter);
        var changed = whole ? view : Changed(now, held, same, painter).Intersect(view);
        if (!changed.IsEmpty)
        {
            BeginDrawingInto(picture);
            if (Count > 0) Copy(back.Id, picture.Id, changed);
            Draw(painter, Count, now.Count, changed, clearFirst: Count == 0);
            EndDrawingInto();
        }
        held.CopyFrom(now);
        return true;
    }

    /// <summary>Lays the view's picture down on the window.</summary>
    public void Present() => Copy(picture.Id, 0, view);

    /// <summary>
    /// Draws into a texture the way up the window is drawn: the top row of the view first. A window's
    /// drawing is stored top row first, a texture's bottom row first; drawn the other way up, the
    /// software rasteriser steps and filters each sprite's edges from the other side, and a texture's
    /// picture came out a few steps of colour from the window's where soft edges lie over each other.
    /// Drawn this way, it is the window's to the bit, and the copy to the window turns it the right way up.
    /// The turn makes every quad face away, so nothing is culled meanwhile.
    /// </summary>
    void BeginDrawingInto(RenderTexture2D target)
    {
        Raylib.BeginTextureMode(target);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, target.Texture.Width, 0, target.Texture.Height, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.DisableBackfaceCulling();
    }

    void EndDrawingInto()
    {
        Raylib.EndTextureMode();
        Rlgl.EnableBackfaceCulling();
    }

    bool Ready(int windowWidth, int windowHeight)
    {
        if (back.Id != 0 && picture.Id != 0 && windowWidth == width && windowHeight == height) return true;
        Dispose();
        valid = false;
        back = Make(windowWidth, windowHeight);
        picture = Make(windowWidth, windowHeight);
        if (back.Id == 0 || picture.Id == 0)
        {
            Dispose(); // no texture to draw into: every frame draws everything
            return false;
        }
        width = windowWidth;
        height = windowHeight;
        return true;
    }

    static RenderTexture2D Make(int w, int h)
    {
        var t = Raylib.LoadRenderTexture(w, h);
        if (t.Id == 0) return t;
        Raylib.SetTextureFilter(t.Texture, TextureFilter.Point);
        return t;
    }

    /// <summary>
    /// The back texture holds the first <paramref name="same"/> items after this: those that left the
    /// run are drawn over again from the back, only where they lay; those that joined it are added.
    /// </summary>
    void UpdateBack(DrawList now, int same, IItemPainter painter)
    {
        if (same < Count)
        {
            var gone = PixelRect.Empty;
            var items = held.Items;
            for (int i = same; i < Count; i++) gone = gone.Union(painter.Bounds(in items[i]));
            gone = gone.Intersect(view);
            Count = same;
            if (gone.IsEmpty) return;
            BeginDrawingInto(back);
            Draw(painter, 0, same, gone, clearFirst: true);
            EndDrawingInto();
        }
        else if (same > Count)
        {
            BeginDrawingInto(back);
            Draw(painter, Count, same, view, clearFirst: Count == 0);
            EndDrawingInto();
            Count = same;
        }
    }

    /// <summary>Items drawn only inside the rectangle, over the scene's colour if asked (a clear keeps to the rectangle too).</summary>
    void Draw(IItemPainter painter, int from, int to, PixelRect clip, bool clearFirst)
    {
        // raylib's own scissor counts rows from the bottom; the textures are drawn top row first
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(clip.X0, clip.Y0, clip.Width, clip.Height);
        if (clearFirst) Raylib.ClearBackground(clear);
        painter.DrawItems(from, to, clip);
        Raylib.EndScissorMode();
    }

    /// <summary>
    /// Where this frame's picture can differ from the last one: the old and the new place of every
    /// item from the first change on that is not the same as the item in its place before. A pixel
    /// outside all of them is covered by the same items in the same order as before.
    /// </summary>
    internal static PixelRect Changed(DrawList now, DrawList before, int same, IItemPainter painter)
    {
        var a = now.Items;
        var b = before.Items;
        var changed = PixelRect.Empty;
        for (int i = same; i < Math.Max(a.Length, b.Length); i++)
        {
            if (i < a.Length && i < b.Length && DrawList.Same(in a[i], in b[i])) continue;
            if (i < a.Length) changed = changed.Union(painter.Bounds(in a[i]));
            if (i < b.Length) changed = changed.Union(painter.Bounds(in b[i]));
        }
        return changed;
    }

    const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40, ColourBit = 0x4000;

    /// <summary>
    /// A rectangle copied from one frame buffer to another (0: the window), where the software
    /// rasteriser copies memory instead of sampling a drawn quad pixel by pixel; the draw buffer bound
    /// before stays bound.
    /// </summary>
    void Copy(uint from, uint to, PixelRect r)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, from);
        Rlgl.BindFramebuffer(DrawFramebuffer, to);
        // raylib hands its four last numbers to the copy as the far corner, not as a size; the textures
        // hold the view top row first (see BeginDrawingInto), the window counts its rows from the bottom
        if (to == 0) BlitFramebuffer(r.X0, r.Y0, r.X1, r.Y1, r.X0, height - r.Y0, r.X1, height - r.Y1, (int)ColourBit);
        else BlitFramebuffer(r.X0, r.Y0, r.X1, r.Y1, r.X0, r.Y0, r.X1, r.Y1, (int)ColourBit);
        Rlgl.BindFramebuffer(Framebuffer, to);
    }

    // the binding's own declaration of this call takes no numbers
    [System.Runtime.InteropServices.LibraryImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX, int srcY, int srcX1, int srcY1, int dstX, int dstY, int dstX1, int dstY1, int mask);

    static bool Same(Color a, Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    /// <summary>How many items from the back the two lists share exactly.</summary>
    internal static int CommonRun(DrawList a, DrawList b)
    {
        var x = a.Items;
        var y = b.Items;
        int n = Math.Min(x.Length, y.Length);
        for (int i = 0; i < n; i++)
            if (!DrawList.Same(in x[i], in y[i])) return i;
        return n;
    }

    public void Dispose()
    {
        if (back.Id != 0) Raylib.UnloadRenderTexture(back);
        if (picture.Id != 0) Raylib.UnloadRenderTexture(picture);
        back = picture = default;
    }
}
