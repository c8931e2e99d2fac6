using System.Diagnostics;

namespace Tallyglow.Desktop;

/// <summary>
/// Times every frame and holds the frame rate, whether or not the frame was drawn: raylib times and
/// paces only the frames that pass through its drawing calls. Sleeps instead of spinning.
/// </summary>
sealed class FramePacer
{
    /// <summary>The rate of frames that draw nothing when the game asks for no cap: input and sound are still polled, without spinning.</summary>
    const int UncappedIdleRate = 60;

    long frameStart;
    long deadline;
    int cap;

    /// <summary>Seconds from the start of the last frame to the start of this one: the real frame time.</summary>
    public float LastFrameSeconds { get; private set; }

    /// <summary>Starts a frame at the given cap (0: none); returns its start time stamp.</summary>
    public long BeginFrame(int framesPerSecond)
    {
        long now = Stopwatch.GetTimestamp();
        if (frameStart != 0) LastFrameSeconds = (float)Stopwatch.GetElapsedTime(frameStart, now).TotalSeconds;
        frameStart = now;
        cap = framesPerSecond;
        return now;
    }

    public double SecondsSince(long timestamp) => Stopwatch.GetElapsedTime(timestamp).TotalSeconds;

    /// <summary>Waits out the rest of the frame's time. <paramref name="drew"/>: an uncapped frame that drew nothing still waits.</summary>
    public void EndFrame(bool drew)
    {
        int rate = cap > 0 ? cap : drew ? 0 : UncappedIdleRate;
        if (rate <= 0)
        {
            deadline = 0;
            return;
        }
        long period = Stopwatch.Frequency / rate;
        long now = Stopwatch.GetTimestamp();
        // deadlines follow each other by one period, so the rate holds on average; a frame that ran
        // long starts the count again instead of hurrying the next ones
        deadline = deadline == 0 || now - deadline > period ? frameStart + period : deadline + period;
        long remaining = deadline - now;
        if (remaining <= 0) return;
        int ms = (int)(remaining * 1000 / Stopwatch.Frequency);
        Thread.Sleep(ms);
    }
}
