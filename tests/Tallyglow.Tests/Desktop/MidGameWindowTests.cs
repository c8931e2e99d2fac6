using System.Numerics;
using Tallyglow.Desktop;
using Tallyglow.Platform;
using Tallyglow.Scenes;
using Xunit.Abstractions;

namespace Tallyglow.Tests.Desktop;

/// <summary>The window in the middle of a game: blocks on the board, the power-ups with their prices.</summary>
public class MidGameWindowTests(VirtualDisplay display, ITestOutputHelper output) : IClassFixture<VirtualDisplay>
{
    [WindowFact]
    public void Mid_game_the_board_shows_numbered_blocks_and_the_power_ups_show_their_prices()
    {
        using var folder = new TempFolder();
        string store = folder.ReturningPlayerStore(s => s.SetInt("Coins", 500));
        string shot = folder.File("mid.png");
        // after fifteen seconds of play, the first frame in which a turn has ended and the power-ups are on:
        // never the middle of a merge, when they are dimmed
        var run = DesktopProgram.Run(
            ["--frames", "900", "--screenshot-when", NamedStates.PowerUpsReady, "--mode", "1", "--autoplay", "--seed", "9",
                "--store", store, "--screenshot", shot],
            display.Environment());
        output.WriteLine(run.ToString());
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("did not hold", run.Stdout + run.Stderr);
        var png = PngImage.Read(shot);
        var fit = ViewFit.For(png.Width, png.Height);
        var camera = new Camera();
        Vector2 Pixel(Vector2 world) => fit.ViewToWindow(camera.WorldToView(world));

        // blocks: coloured cells with a white numeral in the middle
        int blocks = 0;
        for (int row = 0; row < 5; row++)
            for (int col = 0; col < 9; col++)
            {
                if (!BoardRules.IsSlot(row, col)) continue;
                var c = BoardLayout.SlotCenter(row, col);
                var edge = Pixel(c + new Vector2(0, BoardLayout.CellRadius * 0.62f));
                var (r, g, b) = png[(int)edge.X, (int)edge.Y];
                int saturation = Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b));
                if (saturation > 40 && HasBrightCore(png, Pixel(c), (int)(6 * fit.Scale))) blocks++;
            }
        output.WriteLine($"{blocks} numbered blocks");
        Assert.True(blocks >= 3, $"only {blocks} numbered blocks on the board after 15 s of play");

        // each power-up button: an icon on the left, a price on the right, both light on the dark pill
        for (int i = -1; i <= 1; i++)
        {
            var centre = new Vector2(i * PowerUpBar.Spacing, PowerUpBar.RowY);
            var price = Pixel(centre + new Vector2(PowerUpBar.ButtonSize.X * 0.22f, 0));
            var icon = Pixel(centre - new Vector2(PowerUpBar.ButtonSize.X * 0.25f, 0));
            Assert.True(HasBrightCore(png, price, (int)(10 * fit.Scale)), $"button {i + 1}: no price text at {price}");
            Assert.True(HasBrightCore(png, icon, (int)(10 * fit.Scale)), $"button {i + 1}: no icon at {icon}");
        }
    }

    /// <summary>Some near-white pixels (a numeral, an icon) around a point.</summary>
    static bool HasBrightCore(PngImage png, Vector2 at, int radius)
    {
        int bright = 0;
        for (int y = (int)at.Y - radius; y <= (int)at.Y + radius; y++)
            for (int x = (int)at.X - radius; x <= (int)at.X + radius; x++)
            {
                if (x < 0 || y < 0 || x >= png.Width || y >= png.Height) continue;
                var (r, g, b) = png[x, y];
                if (r > 200 && g > 200 && b > 200) bright++;
            }
        return bright >= 3;
    }
}
