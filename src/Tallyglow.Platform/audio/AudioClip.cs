namespace Tallyglow.Platform;

/// <summary>
/// Mono sound at <see cref="SampleRate"/>, kept as 16-bit PCM: half the memory of float samples, and
/// still 96 dB of range, far below anything heard. Hosts upload it once, keyed by <see cref="Id"/>.
/// </summary>
public sealed class AudioClip
{
    /// <summary>Full scale: a sample of 1 is stored as this.</summary>
    public const float FullScale = short.MaxValue;

    static int nextId;

    /// <summary>A clip from samples in -1..1 (beyond that they are clipped), rounded to 16 bits.</summary>
    public AudioClip(string name, ReadOnlySpan<float> samples, int sampleRate) : this(name, ToPcm(samples), sampleRate)
    {
    }

    public AudioClip(string name, short[] pcm, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name;
        Pcm = pcm;
        SampleRate = sampleRate;
        Id = Interlocked.Increment(ref nextId);
    }

    public int Id { get; }
    public string Name { get; }
    /// <summary>The samples, full scale <see cref="FullScale"/>.</summary>
    public short[] Pcm { get; }
    public int SampleRate { get; }
    public int SampleCount => Pcm.Length;

    /// <summary>Length in seconds.</summary>
    public float Length => Pcm.Length / (float)SampleRate;

    /// <summary>The samples in -1..1 (a new array).</summary>
    public float[] ToFloats()
    {
        var samples = new float[Pcm.Length];
        for (int i = 0; i < samples.Length; i++) samples[i] = Pcm[i] / FullScale;
        return samples;
    }

    public static short[] ToPcm(ReadOnlySpan<float> samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < pcm.Length; i++)
        {
            float s = samples[i];
            // NaN counts as silence: one bad sample must not become a full-scale click
            pcm[i] = float.IsNaN(s) ? (short)0 : (short)MathF.Round(Math.Clamp(s, -1f, 1f) * FullScale);
        }
        return pcm;
    }

    public override string ToString() => Name;
}
