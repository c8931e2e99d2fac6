using Tallyglow.Platform;

namespace Tallyglow.Desktop;

/// <summary>
/// The system's screen-reader voice for the window: Speech Dispatcher on Linux (the service Orca speaks
/// through). Elsewhere the game plays silently and says so in one line: Windows' speech (SAPI) and
/// macOS's are not built yet.
/// </summary>
public static class SystemSpeech
{
    public static ISpeechOutput? Create(GameLog log)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
            return new SsipSpeech(SsipProtocol.Locate(Environment.GetEnvironmentVariable), log);
        log.Info("speech: no speech service is used on this system; the game plays silently");
        return null;
    }
}
