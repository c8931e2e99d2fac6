using System.Collections.Concurrent;
using System.Diagnostics;
using Tallyglow.Platform;

namespace Tallyglow.Desktop;

/// <summary>
/// Speech on macOS through the system's `say`, which speaks with the voice and rate chosen in the
/// system's Spoken Content settings. One `say` at a time, on a worker; a sentence that interrupts stops
/// the one still speaking. The text goes in on its standard input, never on the command line.
/// </summary>
public sealed class SaySpeech : ISpeechOutput, IDisposable
{
    readonly GameLog log;
    readonly string program;
    readonly BlockingCollection<(string Text, bool Interrupt)> waiting = new(new ConcurrentQueue<(string, bool)>());
    Thread? worker;
    Process? speaking;
    volatile bool silent;
    volatile int delivered;

    public SaySpeech(GameLog log, string program = "say")
    {
        this.log = log;
        this.program = program;
    }

    public int Delivered => delivered;

    public bool Silent => silent;

    public void Say(string text, string language, bool interrupt)
    {
        if (silent || string.IsNullOrWhiteSpace(text)) return;
        if (worker == null)
        {
            worker = new Thread(Run) { IsBackground = true, Name = "speech" };
            worker.Start();
        }
        if (interrupt) Stop();
        waiting.TryAdd((text, interrupt));
    }

    /// <summary>Drops what waits and stops what is being said (killing a process does not wait for it).</summary>
    public void Stop()
    {
        while (waiting.TryTake(out _)) { }
        lock (waiting) StopSpeaking();
    }

    void Run()
    {
        foreach (var (text, _) in waiting.GetConsumingEnumerable())
        {
            try
            {
                var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardInput = true };
                start.ArgumentList.Add("-f");
                start.ArgumentList.Add("-");
                Process? p;
                lock (waiting)
                {
                    p = speaking = Process.Start(start);
                }
                if (p == null) continue;
                using (p)
                {
                    p.StandardInput.Write(text);
                    p.StandardInput.Close();
                    delivered++;
                    // the next sentence waits its turn, unless one that interrupts stops this one
                    p.WaitForExit();
                    lock (waiting) speaking = null;
                }
            }
            catch (IOException) when (!silent)
            {
                // stopped while its text went in
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
            {
                log.Warn($"speech: '{program}' could not be started ({e.Message}); the game goes on silent");
                silent = true;
                return;
            }
        }
        lock (waiting) StopSpeaking();
    }

    /// <summary>Kills the `say` speaking now; the worker, waiting for it, disposes it.</summary>
    void StopSpeaking()
    {
        try
        {
            if (speaking is { HasExited: false }) speaking.Kill(entireProcessTree: true);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
    }

    public void Dispose() => waiting.CompleteAdding();
}
