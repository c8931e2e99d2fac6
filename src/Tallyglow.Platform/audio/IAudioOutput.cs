namespace Tallyglow.Platform;

/// <summary>
/// Where sound goes. The window's host plays it through the sound device; the headless host writes
/// it down. Channel 0 is the camera's music source.
/// </summary>
public interface IAudioOutput
{
    void PlayOneShot(AudioClip clip, float volume);
    void Play(int channel, AudioClip clip, bool loop, float volume);
    void Stop(int channel);
    void SetVolume(int channel, float volume);
    /// <summary>Scales everything heard, over the volumes the game set (a fade while the window is away).</summary>
    void SetMasterVolume(float volume);
    /// <summary>Called once a frame, so streams can be fed.</summary>
    void Update();
}
