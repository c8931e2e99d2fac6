using System.Diagnostics;
using Tallyglow.Platform;

namespace Tallyglow.Desktop;

/// <summary>
/// Says how long the start took: launch to the first frame, launch to the first frame of the scene
/// that follows the first one (the menu), and the longest frame between them.
/// </summary>
sealed class StartupTimes
{
    string? firstScene;
    bool done;
    double longestMs;
    long longestFrame;

    /// <summary>True once the scene after the first one (the menu) has been shown: the start is over.</summary>
    public bool Over => done;

    public void Frame(long frameNumber, string? scene, double frameSeconds, GameLog log, string? note, long presented)
    {
        if (done) return;
        if (frameNumber == 1)
        {
            firstScene = scene;
            log.Info($"window: first frame after {SinceLaunchMs():0} ms ({(note != null ? note + ", " : "")}the frame {frameSeconds * 1000:0} ms)");
            return;
        }
        double ms = frameSeconds * 1000;
        if (ms > longestMs)
        {
            longestMs = ms;
            longestFrame = frameNumber;
        }
        if (scene == firstScene) return;
        done = true;
        log.Info($"window: scene '{scene}' first shown after {SinceLaunchMs():0} ms; longest frame after the first: {longestMs:0.0} ms (frame {longestFrame}); {presented} frames presented");
    }

    static double SinceLaunchMs() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
}

/// <summary>The process's memory as the system counts it.</summary>
static class MemoryFigures
{
    public static double PeakResidentMiB()
    {
        using var self = Process.GetCurrentProcess();
        return self.PeakWorkingSet64 / (1024.0 * 1024.0);
    }
}
