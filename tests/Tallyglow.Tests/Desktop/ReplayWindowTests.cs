using System.Diagnostics;
using Tallyglow.Desktop;
using Tallyglow.Platform;
using Tallyglow.Tests.Replay;
using Xunit.Abstractions;

namespace Tallyglow.Tests.Desktop;

/// <summary>A replay watched in the real window, at 4x to its end: the store file is the same byte for byte.</summary>
public class ReplayWindowTests(VirtualDisplay display, OneReplay one, ITestOutputHelper output)
    : IClassFixture<VirtualDisplay>, IClassFixture<OneReplay>
{
    /// <summary>The first turns of the fixture's game: a replay may end before its game does.</summary>
    const int Turns = 12;

    [XTestFact]
    public void A_replay_watched_at_4x_to_its_end_leaves_the_store_byte_for_byte_as_it_was()
    {
        using var folder = new TempFolder();
        string store = folder.ReturningPlayerStore(s =>
        {
            s.SetInt("Coins", 321);
            s.SetInt("HighScore1", 4000);
            // the window as it will open, so closing it has nothing new to remember
            s.SetInt(WindowPlacement.XKey, 0);
            s.SetInt(WindowPlacement.YKey, 0);
            s.SetInt(WindowPlacement.WidthKey, LaunchOptions.DefaultWindowWidth);
            s.SetInt(WindowPlacement.HeightKey, LaunchOptions.DefaultWindowHeight);
        });
        string replay = folder.File("short.tgr");
        File.WriteAllBytes(replay, FirstTurns(Turns));
        string shot = folder.File("end.png"), log = folder.File("run.log");
        // one run first: what any start writes (the backup, the journal's settling) is written before the bytes are taken
        var first = DesktopProgram.Run(["--frames", "30", "--store", store, "--screenshot", folder.File("first.png")], display.Environment());
        Assert.True(first.ExitCode == 0, first.ToString());
        byte[] before = File.ReadAllBytes(store);

        using (var p = Process.Start(DesktopProgram.StartInfo(
                   ["--replay", replay, "--store", store, "--frames", "1", "--screenshot", shot, "--screenshot-when", NamedStates.ReplayEnded, "--log", log],
                   display.Environment()))!)
        {
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            // the digit 4 until the end: the window may not take the first presses while it opens
            while (!p.WaitForExit(300))
            {
                try
                {
                    XTest.PressKeysym(display.Display!, '4');
                }
                catch (InvalidOperationException)
                {
                }
            }
            output.WriteLine($"exit {p.ExitCode}");
            Assert.Equal(0, p.ExitCode);
        }

        string lines = File.ReadAllText(log);
        output.WriteLine(lines);
        Assert.Contains("replay: speed 4x", lines);
        Assert.Contains($"replay: all {Turns} turns match", lines);
        Assert.DoesNotContain("did not hold", lines);
        Assert.True(File.Exists(shot));
        Assert.Equal(before, File.ReadAllBytes(store));
        Assert.False(Directory.Exists(Path.Combine(folder.Root, "replays")), "watching kept a replay of its own");
    }

    byte[] FirstTurns(int turns)
    {
        var moves = one.Replay.MoveBytes;
        int seen = 0, end = 0;
        for (int i = 0; i < moves.Length && seen < turns; i += 1 + MoveLog.PayloadLength(moves[i]))
        {
            if (moves[i] == (byte)MoveKind.TurnEnd) seen++;
            end = i + 1 + MoveLog.PayloadLength(moves[i]);
        }
        return (one.Replay with { MoveBytes = moves[..end], Turns = turns }).ToBytes();
    }
}
