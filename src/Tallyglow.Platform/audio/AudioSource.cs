namespace Tallyglow.Platform;

/// <summary>A playing voice with a clip, a volume and a repeat setting: the camera's music source.</summary>
public sealed class AudioSource : Component
{
    static int nextChannel;
    float volume = 1f;
    long startTick;

    public AudioSource() => Channel = Interlocked.Increment(ref nextChannel);

    internal int Channel { get; }

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayingFlag { get; private set; }

    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            if (PlayingFlag) Engine.AudioOut.SetVolume(Channel, volume);
        }
    }

    public bool IsPlaying =>
        PlayingFlag && Clip != null && (Loop || (Engine.Clock.Ticks - startTick) < GameClock.ToTicks(Clip.Length));

    public void Play()
    {
        if (Clip == null) return;
        PlayingFlag = true;
        startTick = Engine.Clock.Ticks;
        Engine.AudioOut.Play(Channel, Clip, Loop, volume);
    }

    public void Stop()
    {
        if (!PlayingFlag) return;
        PlayingFlag = false;
        Engine.AudioOut.Stop(Channel);
    }

    protected override void OnDisable() => Stop();
}

/// <summary>Fire-and-forget sounds.</summary>
public sealed class AudioPlayer
{
    readonly Engine engine;

    internal AudioPlayer(Engine engine) => this.engine = engine;

    /// <summary>Plays a clip once at a point of the scene (the listener sits at the camera, so the point only names where it comes from).</summary>
    public void PlayClipAtPoint(AudioClip? clip, System.Numerics.Vector3 position, float volume)
    {
        if (clip == null) return;
        engine.AudioOut.PlayOneShot(clip, Math.Clamp(volume, 0f, 1f));
    }
}
