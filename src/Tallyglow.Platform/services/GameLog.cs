namespace Tallyglow.Platform;

/// <summary>
/// Diagnostic lines: to the console (unless quiet), to a file when one is named, and kept in memory
/// so tests can read what was said.
/// </summary>
public sealed class GameLog : IDisposable
{
    readonly List<string> lines = new();
    readonly object gate = new();
    TextWriter? file;

    public GameLog(bool toConsole = false, string? filePath = null)
    {
        ToConsole = toConsole;
        if (filePath != null)
        {
            try
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(filePath));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                file = new StreamWriter(filePath, append: true) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"log: cannot write '{filePath}' ({e.Message}); logging to the console only");
                ToConsole = true;
            }
        }
    }

    public bool ToConsole { get; set; }

    /// <summary>Keeps at most this many lines in memory; the oldest go first.</summary>
    public int MemoryLimit { get; set; } = 20_000;

    public void Info(string line) => Write(line);
    public void Warn(string line) => Write("warning: " + line);
    public void Error(string line) => Write("error: " + line);

    public void Write(string line)
    {
        lock (gate)
        {
            if (lines.Count >= MemoryLimit) lines.RemoveRange(0, MemoryLimit / 4);
            lines.Add(line);
            if (ToConsole) Console.WriteLine(line);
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
