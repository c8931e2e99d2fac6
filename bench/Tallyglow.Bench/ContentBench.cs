using System.Diagnostics;
using Tallyglow.Content;

namespace Tallyglow.Bench;

/// <summary>
/// Cost of the made-by-code content: every game sprite at the game's detail resolution (those painted
/// when first shown included) and
/// every clip of the sound bank, on one core. The first run includes compiling the makers, which is what
/// a player waits for once; the best of the later runs is the steady cost.
/// </summary>
public static class ContentBench
{
    const int Runs = 5;

    public static void Run(TextWriter o)
    {
        var (spritesFirst, spritesBest) = Time(() => EverySprite(GameSprites.Create(120f)));
        var (soundsFirst, soundsBest) = Time(() => SoundBank.Create());
        o.WriteLine($"content sprites: first {spritesFirst:F0} ms, best {spritesBest:F0} ms (goal under 500)");
        o.WriteLine($"content sounds: first {soundsFirst:F0} ms, best {soundsBest:F0} ms (goal under 1000)");
        o.WriteLine($"content total first run: {spritesFirst + soundsFirst:F0} ms");
    }

    /// <summary>The sprites painted when first shown painted too, as a long game ends up doing (blocks as the window draws them).</summary>
    static GameSprites EverySprite(GameSprites sprites)
    {
        foreach (var block in sprites.Blocks) block.Prepare();
        foreach (var icon in sprites.Icons.Values) icon.Prepare();
        return sprites;
    }

    static (double First, double Best) Time(Func<object> make)
    {
        double first = 0, best = double.MaxValue;
        for (int i = 0; i < Runs; i++)
        {
            var sw = Stopwatch.StartNew();
            GC.KeepAlive(make());
            double ms = sw.Elapsed.TotalMilliseconds;
            if (i == 0) first = ms;
            else best = Math.Min(best, ms);
        }
        return (first, best);
    }
}
