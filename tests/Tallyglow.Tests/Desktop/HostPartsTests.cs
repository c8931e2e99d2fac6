using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tallyglow.Desktop;
using Tallyglow.Platform;

namespace Tallyglow.Tests.Desktop;

/// <summary>The window host's parts that need no window: letterbox, display probe, fonts, addresses, texts, keys.</summary>
public class HostPartsTests
{
    /// <summary>
    /// The smaller of the two side ratios sets the scale. For 900x700 these are 900/540 = 1.667 and
    /// 700/960 = 0.729, so the view is 540 * 0.729 = 393.75 pixels wide and each side bar is (900 -
    /// 393.75) / 2 = 253.125.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1f, 0f, 0f)]
    [InlineData(1080, 1920, 2f, 0f, 0f)]
    [InlineData(900, 700, 700f / 960f, (900f - 540f * 700f / 960f) / 2f, 0f)] // bars left and right
    [InlineData(540, 1200, 1f, 0f, 120f)]                                     // bars above and below
    public void The_view_keeps_its_aspect_and_sits_in_the_middle(int w, int h, float scale, float ox, float oy)
    {
        var fit = ViewFit.For(w, h);
        Assert.Equal(scale, fit.Scale, 4);
        Assert.Equal(ox, fit.OffsetX, 3);
        Assert.Equal(oy, fit.OffsetY, 3);
        Assert.Equal(540f / 960f, fit.ViewWidthPixels / fit.ViewHeightPixels, 4);
        // The view and its two equal bars fill the window exactly: at 540x1200 that is 1200 - 2 *
        // 120 = 960 pixels of height.
        Assert.Equal(w - 2 * ox, fit.ViewWidthPixels, 2);
        Assert.Equal(h - 2 * oy, fit.ViewHeightPixels, 2);
    }

    [Theory]
    [InlineData(900, 700)]
    [InlineData(540, 1200)]
    public void Window_and_view_points_map_both_ways_and_bars_are_outside(int w, int h)
    {
        var fit = ViewFit.For(w, h);
        foreach (var view in (Vector2[])[new(0, 0), new(270, 480), new(539, 959), new(12.5f, 800)])
        {
            var window = fit.ViewToWindow(view);
            // The small tolerance is for float rounding on the way there and back.
            Assert.True(Vector2.Distance(view, fit.WindowToView(window)) < 0.01f);
            Assert.True(fit.Contains(window));
        }
        // Each point lies two pixels beyond an edge of the view. On a side without a bar, such as
        // x = -2 at 540x1200, it is outside the window too, and must still not count as contained.
        Assert.False(fit.Contains(new Vector2(fit.OffsetX - 2, h / 2f)));
        Assert.False(fit.Contains(new Vector2(w / 2f, fit.OffsetY - 2)));
        Assert.False(fit.Contains(new Vector2(w - fit.OffsetX + 2, h / 2f)));
    }

    [Fact]
    public void Without_any_display_the_exact_line_is_given()
    {
        if (!OperatingSystem.IsLinux()) return; // other systems have their own window system
        Assert.Equal("no display: set DISPLAY, or run with --headless", DisplayCheck.Problem(_ => null));
        // A variable set to nothing counts the same as one that is not set.
        Assert.Equal("no display: set DISPLAY, or run with --headless", DisplayCheck.Problem(_ => ""));
    }

    [Fact]
    public void A_display_that_does_not_answer_is_found_out()
    {
        if (!OperatingSystem.IsLinux()) return;
        // Takes the first display number from 4000 to 4999 that has no X socket file, so no
        // running server can answer on it.
        int free = Enumerable.Range(4000, 1000).First(n => !File.Exists($"/tmp/.X11-unix/X{n}"));
        // The lookup answers for DISPLAY alone, so a Wayland session on the test machine cannot
        // change the result.
        string? problem = DisplayCheck.Problem(name => name == "DISPLAY" ? $":{free}" : null);
        Assert.Equal($"no display: DISPLAY=:{free} does not answer; set DISPLAY, or run with --headless", problem);
    }

    /// <summary>
    /// The host is what stands before the colon, empty for a local display, and the number ends at
    /// the dot: ":12.0" gives 12 and the screen number is dropped.
    /// </summary>
    [Theory]
    [InlineData(":0", "", 0)]
    [InlineData(":12.0", "", 12)]
    [InlineData("unix:3", "unix", 3)]
    [InlineData("localhost:10.0", "localhost", 10)]
    public void Display_names_are_read(string display, string host, int number)
    {
        Assert.True(DisplayCheck.TryParse(display, out var h, out var n));
        Assert.Equal((host, number), (h, n));
    }

    /// <summary>
    /// A name that TryParse cannot read still counts as answering, so the probe reports no problem
    /// on the strength of a form it does not know.
    /// </summary>
    [Theory]
    [InlineData("wayland-0")]
    [InlineData(":x")]
    public void An_odd_display_name_is_not_refused_by_the_probe(string display)
    {
        Assert.False(DisplayCheck.TryParse(display, out _, out _));
        Assert.True(DisplayCheck.Answers(display));
    }

    [Theory]
    // a right header alone is no font: its table directory is checked too (see FontCheckTests)
    [InlineData(new byte[] { 0x00, 0x01, 0x00, 0x00 }, "has no tables")]
    [InlineData(new byte[] { (byte)'O', (byte)'T', (byte)'T', (byte)'O' }, "has no tables")]
    [InlineData(new byte[] { (byte)'t', (byte)'t', (byte)'c', (byte)'f' }, "is a font collection, which raylib cannot load")]
    [InlineData(new byte[] { (byte)'<', (byte)'h', (byte)'t', (byte)'m' }, "is not a TrueType or OpenType font")]
    public void Font_files_are_checked_before_raylib_sees_them(byte[] head, string? problem)
    {
        // The 64 bytes get past the length check that refuses a five-byte file. Those after the
        // header stay zero, so the table count at byte 4 reads as 0 and a right header ends in
        // "has no tables".
        var data = new byte[64];
        head.CopyTo(data, 0);
        Assert.Equal(problem, FontLocator.Problem(data));
    }

    [Fact]
    public void The_bundled_weights_are_shipped_next_to_the_program_and_found_first()
    {
        var log = new GameLog();
        // The null means that no font was asked for; the result is indexed by the FontWeight
        // value.
        var files = FontLocator.Locate(null, AppContext.BaseDirectory, log);
        foreach (FontWeight w in Enum.GetValues<FontWeight>())
        {
            Assert.NotNull(files[(int)w]);
            Assert.Equal(FontLocator.BundledName(w), Path.GetFileName(files[(int)w]!.Path));
            Assert.Equal("bundled", files[(int)w]!.Source);
        }
        Assert.Contains("fonts: OpenSans (bundled)", log.Lines);
    }

    [Fact]
    public void Closing_the_fonts_waits_for_the_atlases_being_made_and_starts_none_after()
    {
        var log = new GameLog();
        var fonts = new FontSet(FontLocator.Locate(null, AppContext.BaseDirectory, log), log);
        // the warm-up asks for atlases from its own thread, and may go on asking while the window closes
        bool stop = false;
        long asked = 0;
        var warmUp = new Thread(() =>
        {
            for (int i = 0; !Volatile.Read(ref stop); i++)
            {
                fonts.Prepare((FontWeight)(i % 4), FontSet.Sizes[i / 4 % 4], ascii: true);
                Interlocked.Increment(ref asked);
            }
        });
        warmUp.Start();
        Assert.True(SpinWait.SpinUntil(() => fonts.RastersPending > 0, TimeSpan.FromSeconds(30)), "no atlas was asked for");
        fonts.Dispose();
        Assert.Equal(0, fonts.RastersPending);
        fonts.Prepare(FontWeight.Bold, 80, ascii: false);
        long then = Interlocked.Read(ref asked);
        Assert.True(SpinWait.SpinUntil(() => Interlocked.Read(ref asked) > then + 1000, TimeSpan.FromSeconds(30)), "the warm-up's thread stopped asking");
        Volatile.Write(ref stop, true);
        warmUp.Join();
        Assert.Equal(0, fonts.RastersPending);
    }

    [Fact]
    public void A_font_collection_given_with_font_is_refused_and_the_bundled_fonts_are_used()
    {
        using var folder = new TempFolder();
        string ttc = folder.File("family.ttc");
        var bytes = new byte[256];
        "ttcf"u8.CopyTo(bytes);
        File.WriteAllBytes(ttc, bytes);
        var log = new GameLog();
        var files = FontLocator.Locate(ttc, AppContext.BaseDirectory, log);
        // A refused font does not end the search: each weight falls back to its bundled file, and
        // the reason is found only in the log.
        Assert.All(files, f => Assert.Equal("bundled", f!.Source));
        Assert.Contains(log.Lines, l => l.Contains("is a font collection", StringComparison.Ordinal));
    }

    /// <summary>
    /// Space, backtick and pipe are percent-encoded, while ; $ ( ) and &amp; stay as they are. The
    /// whole address is a single ArgumentList entry, so no shell splits it at those characters.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/rate?app=tallyglow&x=1", "https://example.com/rate?app=tallyglow&x=1")]
    [InlineData("https://example.com/a;b `c` $(d) | e", "https://example.com/a;b%20%60c%60%20$(d)%20%7C%20e")]
    public void Addresses_go_to_the_opener_as_one_argument_without_a_shell(string url, string argument)
    {
        var info = UrlOpener.StartInfo(url);
        Assert.NotNull(info);
        Assert.False(info!.UseShellExecute);
        Assert.Equal(argument, Assert.Single(info.ArgumentList));
        Assert.Equal("", info.Arguments);
    }

    /// <summary>
    /// The same refusal shows in two ways: StartInfo returns null, and Open throws
    /// ArgumentException. An address without a scheme and an empty one are refused like the other
    /// schemes.
    /// </summary>
    [Theory]
    [InlineData("http://example.com")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("example.com")]
    [InlineData("")]
    public void Only_https_addresses_are_opened(string url)
    {
        Assert.Null(UrlOpener.StartInfo(url));
        Assert.Throws<ArgumentException>(() => UrlOpener.Open(url));
    }

    [Fact]
    public void Texts_are_copied_to_native_memory_once_and_in_utf8()
    {
        using var cache = new NativeTextCache(limit: 4);
        string text = "Größe… 3×";
        nint a = cache.Address(text);
        // The cache has to look texts up by content; by reference, this second instance would get
        // its own copy.
        nint b = cache.Address(new string(text.AsSpan())); // same content, another instance
        Assert.Equal(a, b);
        Assert.Equal(text, Marshal.PtrToStringUTF8(a));
        // The zero that ends a C string comes after the last byte, not the last character: this
        // text has 9 characters but 14 bytes in UTF-8.
        Assert.Equal(0, Marshal.ReadByte(a, System.Text.Encoding.UTF8.GetByteCount(text)));
        Assert.Equal(1, cache.Count);
    }

    [Fact]
    public void The_text_cache_stays_bounded()
    {
        using var cache = new NativeTextCache(limit: 4);
        // Fifty different texts go through a cache of four, so older ones must make room; the
        // newest must still read back correctly afterwards.
        for (int i = 0; i < 50; i++) cache.Address("score " + i);
        Assert.InRange(cache.Count, 1, 4);
        Assert.Equal("score 49", Marshal.PtrToStringUTF8(cache.Address("score 49")));
    }

    /// <summary>
    /// Both Enter keys give the same game key, and a key the game has no use for, such as Four or
    /// F1, gives Key.None instead of an exception.
    /// </summary>
    [Theory]
    [InlineData(KeyboardKey.Escape, Key.Escape)]
    [InlineData(KeyboardKey.Enter, Key.Enter)]
    [InlineData(KeyboardKey.KpEnter, Key.Enter)]
    [InlineData(KeyboardKey.Space, Key.Space)]
    [InlineData(KeyboardKey.Backspace, Key.Backspace)]
    [InlineData(KeyboardKey.A, Key.A)]
    [InlineData(KeyboardKey.D, Key.D)]
    [InlineData(KeyboardKey.Z, Key.Z)]
    [InlineData(KeyboardKey.One, Key.Digit1)]
    [InlineData(KeyboardKey.Three, Key.Digit3)]
    [InlineData(KeyboardKey.Four, Key.None)]
    [InlineData(KeyboardKey.Left, Key.Left)]
    [InlineData(KeyboardKey.Down, Key.Down)]
    [InlineData(KeyboardKey.F11, Key.F11)]
    [InlineData(KeyboardKey.F1, Key.None)]
    public void Keys_map_to_the_games_keys(KeyboardKey raylib, Key game) => Assert.Equal(game, KeyMap.From(raylib));

    /// <summary>
    /// Each colour byte becomes colour * alpha / 255: 128 at alpha 128 gives 64.25, stored as 64.
    /// Alpha 0 clears the colour, alpha 255 leaves it alone.
    /// </summary>
    [Fact]
    public void Sprites_are_premultiplied_for_upload()
    {
        byte[] straight = [255, 128, 0, 128, 10, 20, 30, 0, 200, 100, 50, 255];
        Assert.Equal([128, 64, 0, 128, 0, 0, 0, 0, 200, 100, 50, 255], SpriteCache.Premultiplied(straight));
    }

    /// <summary>
    /// Grey means that red, green and blue are equal after premultiplying. In the last case 254 * 1
    /// / 255 = 0.996 has to round to 1, like its neighbours; cut down to 0 it would count as
    /// colour.
    /// </summary>
    [Theory]
    // straight RGBA pixels; a colour where nothing shows does not count, it is black once premultiplied
    [InlineData(new byte[] { 255, 255, 255, 128, 90, 90, 90, 255, 255, 0, 0, 0 }, true)]
    [InlineData(new byte[] { 255, 255, 255, 255, 255, 250, 255, 255 }, false)]
    [InlineData(new byte[] { 255, 254, 255, 1 }, true)] // equal once premultiplied
    public void Sprites_without_colour_go_up_as_grey_and_alpha(byte[] straight, bool grey) =>
        Assert.Equal(grey, SpriteCache.IsGrey(straight));

    [Fact]
    public void The_game_sprites_the_game_tints_have_no_colour_of_their_own()
    {
        // these go up in half the memory; a change that gave them a colour would double it unnoticed
        var sprites = Tallyglow.Content.GameSprites.Create();
        foreach (var sprite in (Sprite[])[sprites.Slot, sprites.Glow, sprites.ButtonPill, sprites.ButtonCircle, sprites.ProgressFill, sprites.BlastRing, sprites.IconUndo, sprites.WhitePixel])
            Assert.True(SpriteCache.IsGrey(sprite.Pixels), sprite.Name);
        // The counter-check: a block has colours of its own, so an IsGrey that said yes to
        // everything would fail here.
        Assert.False(SpriteCache.IsGrey(sprites.Blocks[0].Pixels));
    }

    /// <summary>
    /// The injected action only counts, so no real collection runs. A changed loadCount starts the
    /// wait, and repeating the same count lets it run on.
    /// </summary>
    [Fact]
    public void The_garbage_of_a_scene_load_is_collected_once_when_the_new_scene_has_settled()
    {
        int collections = 0;
        var garbage = new SceneGarbage(() => collections++);
        for (int frame = 0; frame < 100; frame++) garbage.Frame(loadCount: 0);
        Assert.Equal(0, collections); // nothing loaded, nothing to give back

        garbage.Frame(loadCount: 1);
        // With the frame that reported the load this makes 30, still too early; the 200 after it
        // must bring one collection and no second.
        for (int frame = 0; frame < 29; frame++) garbage.Frame(1);
        Assert.Equal(0, collections); // the new scene's first frames still litter
        for (int frame = 0; frame < 200; frame++) garbage.Frame(1);
        Assert.Equal(1, collections);

        // two loads in quick succession (the loading screen, then the game) wait for the last one
        garbage.Frame(2);
        // Load 2 gets only 11 frames before load 3 starts the wait again, so the two loads add one
        // collection and the total is 2, not 3.
        for (int frame = 0; frame < 10; frame++) garbage.Frame(2);
        for (int frame = 0; frame < 100; frame++) garbage.Frame(3);
        Assert.Equal(2, collections);
    }

    [Fact]
    public void Raylibs_library_still_has_the_symbols_the_click_hook_needs()
    {
        if (!OperatingSystem.IsLinux()) return;
        string lib = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        // In an ELF symbol table, a symbol the library only refers to has the value 0; a nonzero
        // value shows that it is defined in this file.
        var values = ElfSymbols.Read(lib, "InitWindow", "glfwSetMouseButtonCallback");
        Assert.NotNull(values);
        Assert.All(values!, v => Assert.NotEqual(0UL, v));
    }
}
