using Tallyglow.Platform;

namespace Tallyglow.Tests.Platform;

public class ClockTests
{
    [Fact]
    public void Without_a_wall_clock_the_date_moves_with_game_time_and_with_one_it_follows_the_machine()
    {
        var start = new DateTime(2026, 5, 1, 9, 0, 0);
        var replayed = new GameClock(start);
        replayed.BeginFrame(0.5f);
        Assert.Equal(start.AddSeconds(0.5), replayed.Now);
        replayed.SetNow(start.AddHours(13));
        Assert.Equal(start.AddHours(13), replayed.Now);

        // a machine that slept for eight hours between two frames: the player's date has moved on
        var machine = start;
        var live = new GameClock(start, () => machine);
        live.BeginFrame(0.1f);
        machine = start.AddHours(8);
        live.BeginFrame(0.1f);
        Assert.Equal(start.AddHours(8), live.Now);
        Assert.Equal(0.2, live.Seconds, 6); // game time knows nothing of the sleep
        live.SetNow(start.AddHours(20));
        Assert.Equal(start.AddHours(20), live.Now);
    }
}
