namespace Tallyglow.Platform;

/// <summary>
/// The one clock of the game: whole ticks of a microsecond, advanced by the host's frame time. Waits and
/// delayed calls fall due at absolute ticks, so nothing drifts the way summed float countdowns do.
/// </summary>
public sealed class GameClock
{
    public const long TicksPerSecond = 1_000_000;

    DateTime wallStart;

    public GameClock(DateTime start) => wallStart = start;

    /// <summary>Ticks since the engine started.</summary>
    public long Ticks { get; private set; }

    /// <summary>The frame time of the current frame, in seconds.</summary>
    public float DeltaTime { get; private set; }

    public long DeltaTicks { get; private set; }

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public long Frame { get; private set; }

    public double Seconds => Ticks / (double)TicksPerSecond;

    /// <summary>Local wall-clock time, advancing with game time from the start time.</summary>
    public DateTime Now => wallStart.AddTicks(Ticks * (TimeSpan.TicksPerSecond / TicksPerSecond));

    /// <summary>Moves the wall clock (tests, or a host that resyncs); game time is unchanged.</summary>
    public void SetNow(DateTime now) => wallStart = now.AddTicks(-Ticks * (TimeSpan.TicksPerSecond / TicksPerSecond));

    public static long ToTicks(double seconds) => (long)Math.Round(seconds * TicksPerSecond);

    internal void BeginFrame(float deltaSeconds)
    {
        DeltaTicks = Math.Max(0, ToTicks(deltaSeconds));
        DeltaTime = DeltaTicks / (float)TicksPerSecond;
        Ticks += DeltaTicks;
        Frame++;
    }
}
