using System.Runtime.InteropServices;
using Tallyglow.Desktop;
using Tallyglow.Platform;

namespace Tallyglow.Tests.Desktop;

public class CloseSignalsTests
{
    /// <summary>
    /// The frame loop ends, and with it the program, as soon as it sees the signal: the signal's line
    /// must be in the log by then, or a busy machine ends the program before the line is written.
    /// </summary>
    [Fact]
    public void The_signals_line_is_written_before_the_frame_loop_can_see_the_signal()
    {
        for (int round = 0; round < 100; round++)
        {
            var log = new GameLog();
            using var signals = new CloseSignals(log);
            bool lineMissing = false;
            var loop = new Thread(() =>
            {
                while (!signals.CloseAsked) Thread.SpinWait(1);
                lineMissing = !log.Contains("signal SIGTERM: closing");
            });
            loop.Start();
            signals.Handle(new PosixSignalContext(PosixSignal.SIGTERM));
            loop.Join();
            Assert.False(lineMissing, $"round {round}: the loop saw the signal before its line was written");
            Assert.Equal(128 + 15, signals.ExitCode(0));
        }
    }
}
