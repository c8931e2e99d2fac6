namespace Tallyglow.Platform;

public enum SoundEventKind : byte { OneShot, Play, Stop, Volume }

/// <summary>One thing the game asked of the sound device.</summary>
public readonly record struct SoundEvent(SoundEventKind Kind, long Frame, double Seconds, int Channel, string Clip, float Volume, bool Loop);

/// <summary>Sound output that plays nothing and writes everything down: the headless host's, and a silent fallback.</summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    readonly List<SoundEvent> events = new();
    readonly Dictionary<int, (string clip, float volume)> playing = new();

    /// <summary>Set by the engine's owner so events carry game time.</summary>
    public GameClock? Clock { get; set; }

    /// <summary>How many events are kept; the oldest go first (soaks run for hours of game time). Set,
    /// it makes room for that many at once, so the list never grows while the game plays.</summary>
    public int Limit
    {
        get => limit;
        set
        {
            limit = value;
            events.EnsureCapacity(value);
        }
    }

    int limit = 10_000;

    public IReadOnlyList<SoundEvent> Events => events;

    public IEnumerable<SoundEvent> OneShots => events.Where(e => e.Kind == SoundEventKind.OneShot);

    /// <summary>The clip playing on a channel and its volume, or null.</summary>
    public (string clip, float volume)? Playing(int channel) => playing.TryGetValue(channel, out var p) ? p : null;

    public void Clear() => events.Clear();

    void Add(SoundEventKind kind, int channel, string clip, float volume, bool loop)
    {
        if (events.Count >= Limit) events.RemoveRange(0, Limit / 4);
        events.Add(new SoundEvent(kind, Clock?.Frame ?? 0, Clock?.Seconds ?? 0, channel, clip, volume, loop));
    }

    public void PlayOneShot(AudioClip clip, float volume) => Add(SoundEventKind.OneShot, -1, clip.Name, volume, false);

    public void Play(int channel, AudioClip clip, bool loop, float volume)
    {
        playing[channel] = (clip.Name, volume);
        Add(SoundEventKind.Play, channel, clip.Name, volume, loop);
    }

    public void Stop(int channel)
    {
        playing.Remove(channel);
        Add(SoundEventKind.Stop, channel, "", 0, false);
    }

    public void SetVolume(int channel, float volume)
    {
        if (playing.TryGetValue(channel, out var p)) playing[channel] = (p.clip, volume);
        Add(SoundEventKind.Volume, channel, playing.TryGetValue(channel, out var q) ? q.clip : "", volume, false);
    }

    /// <summary>The master volume last set (1 at start).</summary>
    public float MasterVolume { get; private set; } = 1f;

    public void SetMasterVolume(float volume) => MasterVolume = Math.Clamp(volume, 0f, 1f);

    public void Update() { }
}
