using System.Numerics;
using Tallyglow.Desktop;
using Tallyglow.Platform;

namespace Tallyglow.Bench;

/// <summary>
/// The picture with the still layers (drawn once into a texture and copied) against the picture drawn
/// item by item, on the menu, a board with a block dragged over a slot, the pause menu and the
/// game-over panel: the largest difference of any channel of any pixel, and the pictures themselves
/// written to a folder to look at.
/// </summary>
public static class LookBench
{
    /// <summary>Two pictures this close count as the same.</summary>
    const int Tolerance = 2;

    public static int Run(TextWriter o, string[] args)
    {
        if (DisplayCheck.Problem(Environment.GetEnvironmentVariable) is string problem)
        {
            o.WriteLine($"look bench skipped: {problem}");
            return 0;
        }
        string folder = args.Length > 0 ? args[0] : Path.Combine(Path.GetTempPath(), "tallyglow-look");
        Directory.CreateDirectory(folder);
        var log = new GameLog();
        using var host = new RaylibHost(new HostSettings { FrameCap = 0 }, log);
        if (!host.Open()) throw new InvalidOperationException("the window did not open");
        int worst = 0;
        foreach (var (name, setUp) in Screens())
        {
            var engine = FrameBench.NewGame(1, mode: name == "menu" ? null : 1);
            host.Attach(engine);
            try
            {
                setUp(engine, host);
                host.CacheStill = false;
                var plain = host.DrawAndRead(out int w, out int h);
                host.CacheStill = true;
                byte[] cached = plain;
                for (int i = 0; i < 3; i++) cached = host.DrawAndRead(out _, out _); // the third copies everything from the texture
                int most = 0, off = 0;
                for (int i = 0; i < plain.Length; i++)
                {
                    int d = Math.Abs(plain[i] - cached[i]);
                    if (d > most) most = d;
                    if (d > Tolerance) off++;
                }
                worst = Math.Max(worst, most);
                File.WriteAllBytes(Path.Combine(folder, name + "-plain.png"), PngFile.Encode(w, h, plain));
                File.WriteAllBytes(Path.Combine(folder, name + "-still-layers.png"), PngFile.Encode(w, h, cached));
                o.WriteLine($"{name,-10} {w}x{h}: largest difference {most}/255, {off} channels more than {Tolerance}/255 apart; overdraw {Overdraw(engine, host):F2} paints a pixel");
            }
            finally
            {
                engine.Shutdown();
            }
        }
        worst = Math.Max(worst, Play(o, host, folder));
        o.WriteLine($"pictures in {folder}; {(worst <= Tolerance ? "the same" : "DIFFERENT")} within {Tolerance}/255");
        return worst <= Tolerance ? 0 : 1;
    }

    /// <summary>
    /// The game playing by itself for a few turns (drags, drops, merge chains, the next offer): after
    /// every frame the window presented, the kept picture (drawn again only where it changed) against
    /// the same frame drawn item by item. The largest difference; the worst frame's pictures are written.
    /// </summary>
    static int Play(TextWriter o, RaylibHost host, string folder)
    {
        var engine = FrameBench.NewGame(3, mode: 1, autoplay: true);
        host.Attach(engine);
        try
        {
            host.CacheStill = true;
            int most = 0, frames = 0;
            long presented = host.FramesPresented;
            host.Frame();
            int Turns() => GameManager.instance?.turnsEnded ?? 0;
            while (Turns() < 8 && engine.Clock.Seconds < 600)
            {
                host.Frame();
                if (host.FramesPresented == presented) continue;
                presented = host.FramesPresented;
                var kept = host.DrawAndRead(out int w, out int h);
                var plain = host.DrawAndRead(out _, out _, itemByItem: true);
                frames++;
                int d = 0;
                for (int i = 0; i < plain.Length; i++) d = Math.Max(d, Math.Abs(plain[i] - kept[i]));
                if (d <= most) continue;
                most = d;
                File.WriteAllBytes(Path.Combine(folder, "play-plain.png"), PngFile.Encode(w, h, plain));
                File.WriteAllBytes(Path.Combine(folder, "play-kept.png"), PngFile.Encode(w, h, kept));
            }
            o.WriteLine($"{"play",-10} {Turns()} turns, {frames} presented frames each against the same drawn item by item: largest difference {most}/255");
            return most;
        }
        finally
        {
            engine.Shutdown();
        }
    }

    /// <summary>How many times each pixel of the view is painted on average, drawn item by item: the items' boxes over the view's area.</summary>
    static double Overdraw(Engine engine, RaylibHost host)
    {
        float ppu = engine.Camera.PixelsPerUnit;
        double area = 0;
        foreach (ref readonly var item in engine.Draw.Items)
        {
            if (item.Kind != DrawKind.Sprite || item.Sprite == null) continue;
            var c = engine.Camera.WorldToView(item.Center);
            float w = item.Size.X * ppu, h = item.Size.Y * ppu;
            double x0 = Math.Max(0, c.X - w / 2), x1 = Math.Min(Camera.ViewWidth, c.X + w / 2);
            double y0 = Math.Max(0, c.Y - h / 2), y1 = Math.Min(Camera.ViewHeight, c.Y + h / 2);
            if (x1 > x0 && y1 > y0) area += (x1 - x0) * (y1 - y0) * (item.Sprite.Layers != null ? 2 : 1);
        }
        return area / (Camera.ViewWidth * Camera.ViewHeight);
    }

    static IEnumerable<(string Name, Action<Engine, RaylibHost> SetUp)> Screens()
    {
        yield return ("menu", (e, host) => Run(host, e, 3));
        yield return ("board", (e, host) =>
        {
            Run(host, e, 4);
            WindowBench.FillBoard(e);
            DragOver(host, e);
        }
        );
        yield return ("pause", (e, host) =>
        {
            Run(host, e, 4);
            WindowBench.FillBoard(e);
            Run(host, e, 0.5);
            e.MakeCurrent();
            e.Scenes.Find("PauseButton")?.GetComponent<Button>()?.Click();
            Run(host, e, 1.5);
        }
        );
        yield return ("gameover", (e, host) =>
        {
            Run(host, e, 4);
            WindowBench.EndGame(e);
            double until = e.Clock.Seconds + 30;
            while (e.Clock.Seconds < until && !WindowBench.Visible(e, "GameOverPanel"))
            {
                if (WindowBench.Visible(e, "GameOverPanelOneMoreChance") && e.Scenes.Find("SecondChanceNoButton")?.GetComponent<Button>() is { } no)
                {
                    e.MakeCurrent();
                    no.Click();
                }
                host.Frame();
            }
            Run(host, e, 5);
        }
        );
    }

    static void Run(RaylibHost host, Engine engine, double seconds)
    {
        double until = engine.Clock.Seconds + seconds;
        while (engine.Clock.Seconds < until) host.Frame();
    }

    /// <summary>The offered block pressed and carried over the board's one empty slot, the pointer still down.</summary>
    static void DragOver(RaylibHost host, Engine engine)
    {
        var spawner = BlockSpawner.instance!;
        var offered = spawner.Object.GetChild(spawner.Object.ChildCount - 1);
        var from = engine.Camera.WorldToView(new Vector2(offered.WorldPosition.X, offered.WorldPosition.Y));
        var slot = GameManager.instance!.SlotAt(2, 4)!.WorldPosition;
        var to = engine.Camera.WorldToView(new Vector2(slot.X + 0.2f, slot.Y - 1.2f));
        engine.Input.AddEdge(PointerEdge.Press, from);
        engine.Input.Pointer = from;
        for (int i = 1; i <= 30; i++)
        {
            engine.Input.Pointer = Vector2.Lerp(from, to, i / 30f);
            host.Frame();
        }
    }
}
