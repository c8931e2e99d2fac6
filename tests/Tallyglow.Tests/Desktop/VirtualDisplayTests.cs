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
        int[] servers = displays.Select(d => d.ServerId).ToArray();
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
        // Other tests run beside this one and may take a number again as soon as it is free. A server
        // writes its lock before it opens its socket, so whatever is found is read before the lock:
        // found with a lock that names another server, it is that server's.
        Assert.All(numbers.Zip(servers), pair =>
        {
            var (n, ours) = pair;
            bool socket = File.Exists($"/tmp/.X11-unix/X{n}"), lockFile = File.Exists($"/tmp/.X{n}-lock");
            int? holder = VirtualDisplay.LockHolder(n);
            if (holder != null && holder != ours) return;
            Assert.False(socket, $"display {n} left its socket");
            Assert.False(lockFile, $"display {n} left its lock file");
        });
    }
}
