using System.Diagnostics;
using Raylib_cs;

namespace Tallyglow.BareWindow;

/// <summary>
/// A bare window with the game's window flags (vsync hint, resizable; with <c>--msaa</c> the MSAA 4x
/// hint the game once asked for too), 540x960, clearing the screen and drawing one line of text at 60
/// frames a second for the given seconds.
/// </summary>
public static class Program
{
    /// <summary>Printed once the first frame is presented.</summary>
    public const string FirstFrameMark = "bare: first frame";

    /// <summary>Printed once the second frame is presented: from here the window only repeats itself.</summary>
    public const string ReadyMark = "bench: measuring";

    public static int Main(string[] args)
    {
        double seconds = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out double s) ? s : 10;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow;
        if (args.Contains("--msaa")) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(540, 960, "bare");
        Raylib.SetTargetFPS(60);
        var clock = Stopwatch.StartNew();
        for (long frame = 0; clock.Elapsed.TotalSeconds < seconds && !Raylib.WindowShouldClose(); frame++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(11, 16, 48, 255));
            Raylib.DrawText("Tallyglow", 40, 40, 40, Color.White);
            Raylib.EndDrawing();
            if (frame == 0) Say(FirstFrameMark);
            if (frame == 1) Say(ReadyMark);
        }
        Raylib.CloseWindow();
        return 0;
    }

    static void Say(string line)
    {
        Console.WriteLine(line);
        Console.Out.Flush();
    }
}
