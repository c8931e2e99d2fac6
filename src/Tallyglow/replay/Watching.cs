using Tallyglow.Platform;

namespace Tallyglow;

/// <summary>Opens a replay to watch it in the window: from the command line, the statistics panel or a file dropped on the window.</summary>
public static class Watching
{
    /// <summary>
    /// Starts watching the file; a file that is not a replay this game can play (damaged, cut short,
    /// newer, foreign) gives one line in the log and on screen, and nothing else changes.
    /// </summary>
    public static bool Open(Engine engine, string path)
    {
        var replay = ReplayFile.Load(path, out string problem, out var moves);
        if (replay == null)
        {
            engine.Log.Warn($"replay: {problem}");
            PlaySession.Of(engine).ShowMessage(problem);
            return false;
        }
        ReplayPlayer.Begin(engine, replay, moves, watching: true);
        return true;
    }
}
