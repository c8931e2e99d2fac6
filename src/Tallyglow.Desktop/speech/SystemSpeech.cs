using Tallyglow.Platform;

namespace Tallyglow.Desktop;

/// <summary>
/// The system's voice for the window: Speech Dispatcher on Linux (the service Orca speaks through), SAPI
/// on Windows (the voice Narrator's settings choose), `say` on macOS (the voice of the Spoken Content
/// settings; a game drawn by OpenGL has no accessibility tree for VoiceOver to read).
/// </summary>
public static class SystemSpeech
{
    public static ISpeechOutput? Create(GameLog log)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
            return new SsipSpeech(SsipProtocol.Locate(Environment.GetEnvironmentVariable), log);
        if (OperatingSystem.IsWindows()) return new SapiSpeech(log);
        if (OperatingSystem.IsMacOS()) return new SaySpeech(log);
        log.Info("speech: no speech service is used on this system; the game plays silently");
        return null;
    }
}
