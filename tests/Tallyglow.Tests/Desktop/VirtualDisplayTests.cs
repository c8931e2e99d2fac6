namespace Tallyglow.Tests.Desktop;

public class VirtualDisplayTests
{
    [ToolFact("Xvfb")]
    public void Displays_started_at_once_take_free_numbers_from_600_up_and_leave_nothing_behind_when_stopped()
    {
        if (!OperatingSystem.IsLinux()) return;
        var displays = new VirtualDisplay[3];
        Parallel.For(0, displays.Length, i => displays[i] = new VirtualDisplay(64, 64, null));
        int[] numbers = displays.Select(d => int.Parse(d.Display![1..], System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        try
        {
            Assert.Equal(numbers.Length, numbers.Distinct().Count());
            Assert.All(numbers, n => Assert.InRange(n, VirtualDisplay.FirstNumber, VirtualDisplay.LastNumber));
            Assert.All(numbers, n => Assert.True(VirtualDisplay.Taken(n), $"display {n} shows no socket or lock while it runs"));
        }
        finally
        {
            foreach (var d in displays) d.Dispose();
        }
        Assert.All(numbers, n =>
        {
            Assert.False(File.Exists($"/tmp/.X11-unix/X{n}"), $"display {n} left its socket");
            Assert.False(File.Exists($"/tmp/.X{n}-lock"), $"display {n} left its lock file");
        });
    }
}
