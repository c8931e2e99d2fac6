using Raylib_cs;
using Tallyglow.Platform;

namespace Tallyglow.Desktop;

/// <summary>
/// What stands still at the back of the picture, drawn once into a texture the size of the window and
/// laid down in one copy each frame: the longest run of items from the back of the draw list that is
/// the same as in the frame before (the background, the empty board, a panel's card and what lies
/// under it). A frame draws only the items from the first one that changed. The texture holds the
/// items exactly as the window would, so the picture is the same pixel for pixel; anything that
/// changes the items (a theme, a text size, a language) starts the run again by itself, and a new
/// window size or an asked-for redraw starts it afresh.
/// </summary>
sealed partial class StillLayers : IDisposable
{
    readonly DrawList held = new();
    RenderTexture2D target;
    int width, height;
    Color clear;
    bool valid;

    /// <summary>Items from the back that the texture holds.</summary>
    public int Count { get; private set; }

    /// <summary>True once <see cref="Warm"/> has run; until then every frame draws item by item.</summary>
    public bool Warmed { get; private set; }

    /// <summary>
    /// Makes the texture and copies one pixel of it into the window's back buffer, in a frame that
    /// presents nothing (the next frame drawn covers every pixel): the software rasteriser builds its
    /// copy code, tens of milliseconds, the first time a copy runs, and a frame that shows nothing new
    /// is where that goes unseen.
    /// </summary>
    public void Warm(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return; // a window with no size yet: a later frame does it
        Warmed = true;
        if (!MakeTarget(windowWidth, windowHeight)) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, target.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        BlitFramebuffer(0, 0, 1, 1, 0, 0, 1, 1, (int)ColourBit);
        Rlgl.BindFramebuffer(Framebuffer, 0);
    }

    /// <summary>The texture at the window's size, made when there is none or the size changed; false when none can be made.</summary>
    bool MakeTarget(int windowWidth, int windowHeight)
    {
        if (target.Id != 0 && windowWidth == width && windowHeight == height) return true;
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = Raylib.LoadRenderTexture(windowWidth, windowHeight);
        if (target.Id == 0) return false;
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Point);
        width = windowWidth;
        height = windowHeight;
        return true;
    }

    /// <summary>Forgets what the texture holds; the next frame draws it again.</summary>
    public void Invalidate()
    {
        valid = false;
        Count = 0;
    }

    /// <summary>
    /// Brings the texture up to date for this frame's list: items it holds that changed are drawn again
    /// from the first one that changed, items that stayed the same since the last frame are added to
    /// it. Returns how many items from the back the texture now holds (the rest the frame draws itself).
    /// </summary>
    public int Update(DrawList now, Color clearColour, int windowWidth, int windowHeight, Action<int, int> drawItems, Action beginView, Action endView)
    {
        if (!Warmed) return 0;
        if (!valid || windowWidth != width || windowHeight != height || !Same(clearColour, clear))
        {
            if (!MakeTarget(windowWidth, windowHeight)) return 0; // no texture to draw into: every frame draws everything
            clear = clearColour;
            Count = 0;
            valid = true;
        }

        int same = CommonRun(now, held);
        if (same < Count)
        {
            // an item it holds changed: it is drawn again up to the first change
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(clear);
            if (same > 0) Draw(0, same, drawItems, beginView, endView);
            Raylib.EndTextureMode();
            Count = same;
        }
        else if (same > Count)
        {
            // items that stood still since the last frame join it
            Raylib.BeginTextureMode(target);
            if (Count == 0) Raylib.ClearBackground(clear);
            Draw(Count, same, drawItems, beginView, endView);
            Raylib.EndTextureMode();
            Count = same;
        }
        held.CopyFrom(now);
        return Count;
    }

    static void Draw(int from, int to, Action<int, int> drawItems, Action beginView, Action endView)
    {
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        beginView();
        drawItems(from, to);
        endView();
        Raylib.EndBlendMode();
    }

    const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40, ColourBit = 0x4000;

    /// <summary>
    /// Lays the texture's view rectangle down on the window (the texture is opaque there): a straight
    /// copy between the two frame buffers, which the software rasteriser does as a copy of memory where
    /// a drawn quad would be sampled pixel by pixel.
    /// </summary>
    public void Blit(int x, int y, int w, int h)
    {
        if (Count == 0 || target.Id == 0) return;
        Rlgl.DrawRenderBatchActive();
        // both buffers count rows from the bottom
        int bottom = height - y - h;
        Rlgl.BindFramebuffer(ReadFramebuffer, target.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        // raylib hands its four last numbers to the copy as the far corner, not as a size
        BlitFramebuffer(x, bottom, x + w, bottom + h, x, bottom, x + w, bottom + h, (int)ColourBit);
        Rlgl.BindFramebuffer(Framebuffer, 0);
    }

    // the binding's own declaration of this call takes no numbers
    [System.Runtime.InteropServices.LibraryImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX, int srcY, int srcX1, int srcY1, int dstX, int dstY, int dstX1, int dstY1, int mask);

    static bool Same(Color a, Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    /// <summary>How many items from the back the two lists share exactly.</summary>
    static int CommonRun(DrawList a, DrawList b)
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
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = default;
    }
}
