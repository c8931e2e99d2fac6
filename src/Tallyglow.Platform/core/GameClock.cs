namespace Tallyglow.Platform;

/// <summary>
/// The one clock of the game: whole ticks of a microsecond, advanced by the host's frame time. Waits and
/// delayed calls fall due at absolute ticks, so nothing drifts the way summed float countdowns do.
/// </summary>
public sealed class GameClock
{
    public const long TicksPerSecond = 1_000_000;

    DateTime wallStart;
    readonly Func<DateTime>? wallClock;
    TimeSpan wallOffset;

    /// <param name="start">the local time at the start</param>
    /// <param name="wallClock">the machine's clock, for a player's dates; without it (tests, the headless
    /// host) the date advances with game time from <paramref name="start"/>, so a run can be replayed</param>
    public GameClock(DateTime start, Func<DateTime>? wallClock = null)
    {
        wallStart = start;
        this.wallClock = wallClock;
    }

    /// <summary>Ticks since the engine started.</summary>
    public long Ticks { get; private set; }

    /// <summary>The frame time of the current frame, in seconds.</summary>
    public float DeltaTime { get; private set; }

    public long DeltaTicks { get; private set; }

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public long Frame { get; private set; }

    public double Seconds => Ticks / (double)TicksPerSecond;

    /// <summary>
    /// Local date and time: the machine's clock where the host gives one (a stall or a sleep of the
    /// machine does not hold it back), else the start time plus the game time.
    /// </summary>
    public DateTime Now => wallClock != null
        ? wallClock() + wallOffset
        : wallStart.AddTicks(Ticks * (TimeSpan.TicksPerSecond / TicksPerSecond));

    /// <summary>Moves the date and time (tests); game time is unchanged.</summary>
    public void SetNow(DateTime now)
    {
        if (wallClock != null) wallOffset = now - wallClock();
        else wallStart = now.AddTicks(-Ticks * (TimeSpan.TicksPerSecond / TicksPerSecond));
    }

    public static long ToTicks(double seconds) => (long)Math.Round(seconds * TicksPerSecond);

    internal void BeginFrame(float deltaSeconds)
    {
        DeltaTicks = Math.Max(0, ToTicks(deltaSeconds));
        DeltaTime = DeltaTicks / (float)TicksPerSecond;
        Ticks += DeltaTicks;
        Frame++;
    }
}
