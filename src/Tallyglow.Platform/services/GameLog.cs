namespace Tallyglow.Platform;

/// <summary>What of the log reaches the console.</summary>
public enum ConsoleLog
{
    /// <summary>Nothing (tests and tools read the lines in memory).</summary>
    None,
    /// <summary>Warnings and errors, to stderr: a normal run says nothing else.</summary>
    Problems,
    /// <summary>Problems to stderr and every other line to stdout (--verbose).</summary>
    Everything,
}

/// <summary>
/// Diagnostic lines: warnings and errors to stderr, every line to a file when one is named, info
/// lines to stdout only when asked, and all of them kept in memory so tests can read what was said.
/// </summary>
public sealed class GameLog : IDisposable
{
    readonly List<string> lines = new();
    readonly object gate = new();
    TextWriter? file;

    public GameLog(ConsoleLog console = ConsoleLog.None, string? filePath = null)
    {
        Console = console;
        if (filePath != null)
        {
            try
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(filePath));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                file = new StreamWriter(filePath, append: true) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                System.Console.Error.WriteLine($"log: cannot write '{filePath}' ({e.Message}); warnings still go to the console");
            }
        }
    }

    public ConsoleLog Console { get; set; }

    /// <summary>Keeps at most this many lines in memory; the oldest go first.</summary>
    public int MemoryLimit { get; set; } = 20_000;

    public void Info(string line) => Write(line, problem: false);
    public void Warn(string line) => Write("warning: " + line, problem: true);
    public void Error(string line) => Write("error: " + line, problem: true);

    void Write(string line, bool problem)
    {
        lock (gate)
        {
            if (lines.Count >= MemoryLimit) lines.RemoveRange(0, MemoryLimit / 4);
            lines.Add(line);
            if (problem && Console != ConsoleLog.None) System.Console.Error.WriteLine(line);
            else if (Console == ConsoleLog.Everything) System.Console.Out.WriteLine(line);
            file?.WriteLine(line);
        }
    }

    public IReadOnlyList<string> Lines
    {
        get { lock (gate) return lines.ToArray(); }
    }

    public bool Contains(string fragment)
    {
        lock (gate) return lines.Exists(l => l.Contains(fragment, StringComparison.Ordinal));
    }

    public void Clear()
    {
        lock (gate) lines.Clear();
    }

    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }
}
