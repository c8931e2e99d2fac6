using System.Diagnostics;
using Tallyglow.Desktop;
using Tallyglow.Platform;
using Tallyglow.Tests.Replay;
using Xunit.Abstractions;

namespace Tallyglow.Tests.Desktop;

/// <summary>
/// A replay watched in the real window, at 4x to its end: the store file is byte for byte what it was,
/// and so holds exactly what it held, key for key and value for value.
/// </summary>
public class ReplayWindowTests(VirtualDisplay display, OneReplay one, ITestOutputHelper output)
    : IClassFixture<VirtualDisplay>, IClassFixture<OneReplay>
{
    /// <summary>The first turns of the fixture's game: a replay may end before its game does.</summary>
    const int Turns = 12;

    [XTestFact]
    public void A_replay_watched_at_4x_to_its_end_leaves_the_store_as_it_was()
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
        // one run first: whatever a first start of the window writes is written before the store is read
        var first = DesktopProgram.Run(["--frames", "30", "--store", store, "--screenshot", folder.File("first.png")], display.Environment());
        Assert.True(first.ExitCode == 0, first.ToString());
        string before = Contents(folder, store);
        byte[] beforeBytes = File.ReadAllBytes(store);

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
        Assert.Equal(before, Contents(folder, store));
        Assert.Equal(beforeBytes, File.ReadAllBytes(store));
        Assert.False(File.Exists(store + "-wal"), "a journal was left beside the store");
        Assert.False(Directory.Exists(Path.Combine(folder.Root, "replays")), "watching kept a replay of its own");
    }

    /// <summary>Every key and value of a store file, read from a copy so the file itself stays untouched.</summary>
    static string Contents(TempFolder folder, string store)
    {
        string copy = folder.File("read-" + Guid.NewGuid().ToString("N") + ".db");
        File.Copy(store, copy);
        if (File.Exists(store + "-wal")) File.Copy(store + "-wal", copy + "-wal");
        using var s = PrefStore.Open(copy, new GameLog());
        return SameGameTests.Snapshot(s);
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
