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
    readonly string? filePath;

    public GameLog(ConsoleLog console = ConsoleLog.None, string? filePath = null)
    {
        Console = console;
        this.filePath = filePath;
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
                FileFailed(e);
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
            if (file == null) return;
            try
            {
                file.WriteLine(line);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                // a full disk (or a file that cannot take lines) must not take the game down: the log
                // file goes, once, with one line on the console
                CloseFile();
                FileFailed(e);
            }
        }
    }

    void FileFailed(Exception e) =>
        System.Console.Error.WriteLine($"warning: log: cannot write the log file '{filePath}' ({e.Message}); the game goes on without it, warnings still go to the console");

    void CloseFile()
    {
        var closing = file;
        file = null;
        try
        {
            closing?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // what it could not write is lost; it said so already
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
        lock (gate) CloseFile();
    }
}
