using Tallyglow.Desktop;
using Tallyglow.Platform;
using Tallyglow.Tests.Game;

namespace Tallyglow.Tests.Desktop;

/// <summary>
/// The kept picture is drawn again only inside the rectangle where a frame's items changed. On the real
/// scene playing by itself, every pixel outside that rectangle must be covered by the same items in the
/// same order as in the frame before; otherwise something moved, came or went there and the window
/// would keep its stale pixels.
/// </summary>
public class StillLayersTests
{
    /// <summary>The items' boxes as the window would give them, in view pixels (the window the size of the view).</summary>
    sealed class Boxes(Camera camera) : IItemPainter
    {
        public void DrawItems(int from, int to, PixelRect clip) { }

        public PixelRect Bounds(in DrawItem item)
        {
            var c = camera.WorldToView(item.Center);
            float ppu = camera.PixelsPerUnit;
            float hw, hh;
            if (item.Kind == DrawKind.Sprite)
            {
                if (item.Sprite == null) return PixelRect.Empty;
                hw = MathF.Abs(item.Size.X) * ppu / 2;
                hh = MathF.Abs(item.Size.Y) * ppu / 2;
            }
            else
            {
                float pixels = item.FontSize * ppu * MathF.Abs(item.Size.Y);
                hw = pixels * 0.4f * (item.Text?.Length ?? 0) + 2;
                hh = pixels;
            }
            float r = MathF.Max(hw, hh) * (item.Rotation == 0 ? 0 : 1.5f);
            return item.Rotation == 0
                ? PixelRect.Around(c.X - hw, c.Y - hh, c.X + hw, c.Y + hh)
                : PixelRect.Around(c.X - r, c.Y - r, c.X + r, c.Y + r);
        }
    }

    [Fact]
    public void Outside_the_changed_rectangle_every_pixel_shows_the_same_items_as_before()
    {
        var game = TestGame.Start(seed: 3, prepareStore: TestGame.MarkTutorialsDone,
            options: new GameStartOptions { SkipLoading = true, StartMode = 1, Autoplay = true });
        var boxes = new Boxes(game.Engine.Camera);
        var before = new DrawList();
        before.CopyFrom(game.Engine.Draw);
        int partly = 0, moved = 0;
        var gm = GameManager.instance!;
        // a few turns of the built-in player: drags, drops, merge chains, the next offer
        while (gm.turnsEnded < 6)
        {
            Assert.True(game.Engine.Clock.Seconds < 600, "the built-in player made no turns");
            game.Step();
            var now = game.Engine.Draw;
            int same = StillLayers.CommonRun(now, before);
            if (same == now.Count && now.Count == before.Count) continue;
            var changed = StillLayers.Changed(now, before, same, boxes);
            if (changed.Width * (long)changed.Height < 540L * 960 / 2) partly++;
            for (int y = 2; y < 960; y += 12)
            {
                for (int x = 2; x < 540; x += 12)
                {
                    if (x >= changed.X0 && x < changed.X1 && y >= changed.Y0 && y < changed.Y1) continue;
                    Assert.True(SameCover(before, now, boxes, x, y), $"the pixel {x},{y} outside {changed} shows other items than before");
                }
            }
            moved++;
            before.CopyFrom(now);
        }
        // most changed frames draw again only a part of the view
        Assert.True(partly > moved / 2, $"{partly} of {moved} changed frames drew less than half the view again");
    }

    static bool SameCover(DrawList a, DrawList b, IItemPainter boxes, int x, int y)
    {
        var p = new PixelRect(x, y, x + 1, y + 1);
        var ia = a.Items;
        var ib = b.Items;
        int i = 0, j = 0;
        while (true)
        {
            while (i < ia.Length && !boxes.Bounds(in ia[i]).Overlaps(p)) i++;
            while (j < ib.Length && !boxes.Bounds(in ib[j]).Overlaps(p)) j++;
            if (i == ia.Length || j == ib.Length) return i == ia.Length && j == ib.Length;
            if (!DrawList.Same(in ia[i], in ib[j])) return false;
            i++;
            j++;
        }
    }
}
