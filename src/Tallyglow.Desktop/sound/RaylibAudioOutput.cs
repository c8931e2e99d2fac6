using Raylib_cs;
using Tallyglow.Platform;

namespace Tallyglow.Desktop;

/// <summary>
/// Sound through raylib. One-shots are uploaded once per clip and played through aliases, so the
/// same clip can overlap itself. A channel (0 is the music) is a stream fed from the clip's samples
/// every frame, wrapping around for a seamless loop. Samples go to raylib as the clips keep them, 16-bit.
/// Without a sound device everything is silent.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>Frames per stream sub-buffer: about 0.19 s at 44.1 kHz, two of them queued, so a
    /// frame that stalls for the clamped 0.1 s still finds sound waiting.</summary>
    const int StreamBufferFrames = 8192;

    /// <summary>How many copies of one clip may sound at once; a further play restarts the oldest.</summary>
    const int VoicesPerClip = 6;

    readonly GameLog log;
    readonly Dictionary<int, OneShot> oneShots = new();
    readonly Dictionary<int, Channel> channels = new();
    readonly List<Channel> channelList = new();
    readonly List<Channel> idle = new();
    bool disposed;

    public RaylibAudioOutput(GameLog log)
    {
        this.log = log;
        // without a device raylib warns in its own words; the one line below says what it means
        using (NativeLogs.Explained()) Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
        if (Ready) Raylib.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
        else log.Warn("audio: no sound device could be opened; the game plays silently");
    }

    /// <summary>False when there is no sound device: every call is then a no-op.</summary>
    public bool Ready { get; }

    public void PlayOneShot(AudioClip clip, float volume)
    {
        if (!Ready || clip.SampleCount == 0) return;
        if (!oneShots.TryGetValue(clip.Id, out var shot))
        {
            shot = Upload(clip);
            oneShots.Add(clip.Id, shot);
        }
        if (!shot.Valid) return;
        Sound voice = shot.NextVoice();
        Raylib.SetSoundVolume(voice, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(voice);
    }

    public void Play(int channel, AudioClip clip, bool loop, float volume)
    {
        if (!Ready) return;
        var ch = GetChannel(channel, clip.SampleRate);
        if (ch == null) return;
        Raylib.StopAudioStream(ch.Stream);
        ch.Clip = clip;
        ch.Loop = loop;
        ch.Cursor = 0;
        ch.Finished = clip.SampleCount == 0;
        ch.Volume = Math.Clamp(volume, 0f, 1f);
        Raylib.SetAudioStreamVolume(ch.Stream, ch.Volume);
        // both sub-buffers are free after a stop: fill them before the stream starts, so it starts with sound
        ch.Feed();
        ch.Feed();
        Raylib.PlayAudioStream(ch.Stream);
        ch.Playing = true;
    }

    public void Stop(int channel)
    {
        if (!Ready || !channels.TryGetValue(channel, out var ch)) return;
        Raylib.StopAudioStream(ch.Stream);
        ch.Playing = false;
        ch.Clip = null;
        // every scene load brings new sources with new channel numbers: a stopped stream goes back
        // to the pool for the next one instead of staying with a number nobody plays again
        channels.Remove(channel);
        channelList.Remove(ch);
        idle.Add(ch);
    }

    /// <summary>Streams open on the device: the ones playing or paused and the idle ones kept for reuse.</summary>
    public int StreamCount => channelList.Count + idle.Count;

    public void SetVolume(int channel, float volume)
    {
        if (!Ready || !channels.TryGetValue(channel, out var ch)) return;
        ch.Volume = Math.Clamp(volume, 0f, 1f);
        Raylib.SetAudioStreamVolume(ch.Stream, ch.Volume);
    }

    public void SetMasterVolume(float volume)
    {
        if (Ready) Raylib.SetMasterVolume(Math.Clamp(volume, 0f, 1f));
    }

    public void Update()
    {
        if (!Ready) return;
        for (int i = 0; i < channelList.Count; i++)
        {
            var ch = channelList[i];
            if (!ch.Playing) continue;
            // at most both sub-buffers per frame
            for (int n = 0; n < 2 && Raylib.IsAudioStreamProcessed(ch.Stream); n++)
            {
                if (ch.Finished && ch.SilentBuffers >= 2)
                {
                    Raylib.StopAudioStream(ch.Stream);
                    ch.Playing = false;
                    break;
                }
                ch.Feed();
            }
        }
    }

    Channel? GetChannel(int channel, int sampleRate)
    {
        if (channels.TryGetValue(channel, out var ch))
        {
            if (ch.SampleRate == sampleRate) return ch;
            Raylib.StopAudioStream(ch.Stream);
            Raylib.UnloadAudioStream(ch.Stream);
            channels.Remove(channel);
            channelList.Remove(ch);
        }
        for (int i = 0; i < idle.Count; i++)
        {
            if (idle[i].SampleRate != sampleRate) continue;
            ch = idle[i];
            idle.RemoveAt(i);
            channels.Add(channel, ch);
            channelList.Add(ch);
            return ch;
        }
        var stream = Raylib.LoadAudioStream((uint)sampleRate, 16, 1);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            log.Warn($"audio: could not open a stream at {sampleRate} Hz for channel {channel}");
            return null;
        }
        ch = new Channel(stream, sampleRate);
        channels.Add(channel, ch);
        channelList.Add(ch);
        return ch;
    }

    OneShot Upload(AudioClip clip)
    {
        // raylib frees wave data with its own allocator, so the samples go into memory it allocated
        uint bytes = (uint)(clip.SampleCount * sizeof(short));
        short* data = (short*)Raylib.MemAlloc(bytes);
        if (data == null)
        {
            log.Warn($"audio: out of memory uploading '{clip.Name}'");
            return new OneShot(default, false);
        }
        clip.Pcm.AsSpan().CopyTo(new Span<short>(data, clip.SampleCount));
        var wave = new Wave
        {
            SampleCount = (uint)clip.SampleCount,
            SampleRate = (uint)clip.SampleRate,
            SampleSize = 16,
            Channels = 1,
            Data = data,
        };
        Sound sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        bool ok = Raylib.IsSoundValid(sound);
        if (!ok) log.Warn($"audio: could not upload '{clip.Name}'");
        return new OneShot(sound, ok);
    }

    /// <summary>How long the program waits for the sound device to close before it ends without it.</summary>
    public static readonly TimeSpan CloseTimeout = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Falls silent at once, then closes the device on a worker for at most <see cref="CloseTimeout"/>:
    /// closing joins the sound system's own thread, which can poll for ever when its server went away,
    /// and the program must end all the same (the process's end takes the thread with it).
    /// </summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (!Ready) return;
        Raylib.SetMasterVolume(0f);
        var closing = new Thread(Close) { IsBackground = true, Name = "sound device close" };
        closing.Start();
        if (!closing.Join(CloseTimeout))
            log.Warn($"audio: the sound device did not close within {CloseTimeout.TotalSeconds:0} s; the program ends without waiting for it");
    }

    void Close()
    {
        foreach (var ch in channelList)
        {
            Raylib.StopAudioStream(ch.Stream);
            Raylib.UnloadAudioStream(ch.Stream);
        }
        foreach (var ch in idle) Raylib.UnloadAudioStream(ch.Stream);
        idle.Clear();
        channelList.Clear();
        channels.Clear();
        foreach (var shot in oneShots.Values) shot.Unload();
        oneShots.Clear();
        Raylib.CloseAudioDevice();
    }

    /// <summary>
    /// Copies the clip's samples from the cursor into the buffer. A looping clip wraps around, so its
    /// last sample is followed by its first with nothing between; a clip that does not loop is padded
    /// with silence once it ends. Returns how many samples came from the clip.
    /// </summary>
    public static int Fill<T>(ReadOnlySpan<T> samples, ref int cursor, bool loop, ref bool finished, Span<T> buffer)
    {
        int written = 0;
        while (written < buffer.Length && !finished)
        {
            if (samples.Length == 0)
            {
                finished = true;
                break;
            }
            int take = Math.Min(buffer.Length - written, samples.Length - cursor);
            samples.Slice(cursor, take).CopyTo(buffer[written..]);
            written += take;
            cursor += take;
            if (cursor >= samples.Length)
            {
                if (loop) cursor = 0;
                else finished = true;
            }
        }
        buffer[written..].Clear();
        return written;
    }

    /// <summary>One clip's sound and the aliases that let it overlap itself.</summary>
    sealed class OneShot(Sound sound, bool valid)
    {
        readonly List<Sound> voices = new(VoicesPerClip);
        int next;

        public bool Valid => valid;

        public Sound NextVoice()
        {
            for (int i = 0; i < voices.Count; i++)
                if (!Raylib.IsSoundPlaying(voices[i])) return voices[i];
            if (voices.Count < VoicesPerClip)
            {
                var voice = voices.Count == 0 ? sound : Raylib.LoadSoundAlias(sound);
                voices.Add(voice);
                return voice;
            }
            var oldest = voices[next];
            next = (next + 1) % voices.Count;
            Raylib.StopSound(oldest);
            return oldest;
        }

        public void Unload()
        {
            if (!valid) return;
            for (int i = 1; i < voices.Count; i++) Raylib.UnloadSoundAlias(voices[i]);
            Raylib.UnloadSound(sound);
        }
    }

    /// <summary>A stream and the clip it is fed from.</summary>
    sealed class Channel(AudioStream stream, int sampleRate)
    {
        readonly short[] buffer = new short[StreamBufferFrames];

        public AudioStream Stream { get; } = stream;
        public int SampleRate { get; } = sampleRate;
        public AudioClip? Clip;
        public bool Loop;
        public bool Playing;
        public bool Finished;
        public int SilentBuffers;
        public int Cursor;
        public float Volume;

        /// <summary>Fills one sub-buffer from the clip and queues it.</summary>
        public void Feed()
        {
            int written = Fill<short>(Clip != null ? Clip.Pcm : [], ref Cursor, Loop, ref Finished, buffer);
            SilentBuffers = written == 0 ? SilentBuffers + 1 : 0;
            fixed (short* p = buffer) Raylib.UpdateAudioStream(Stream, p, buffer.Length);
        }
    }
}
