namespace Tallyglow.Content;

public enum Wave { Sine, Triangle }

/// <summary>
/// Loudness over a note's life: a smooth rise over <see cref="Attack"/> seconds, an exponential fall
/// with time constant <see cref="Decay"/> towards <see cref="Sustain"/>, and from <see cref="Hold"/>
/// seconds on a release that reaches exactly zero after <see cref="Release"/> more seconds.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Hold, float Release)
{
    public float Length => Hold + Release;

    /// <summary>Struck or plucked sound: fast rise, exponential fall, a short final fade to silence.</summary>
    public static Envelope Pluck(float attack, float decay, float length) =>
        new(attack, decay, 0f, length * 0.8f, length * 0.2f);

    /// <summary>Held sound that swells in and fades out.</summary>
    public static Envelope Pad(float attack, float hold, float release) => new(attack, 0f, 1f, hold, release);

    public float At(float t)
    {
        if (t < 0f || t >= Hold + Release) return 0f;
        float level = Body(MathF.Min(t, Hold));
        if (t < Hold) return level;
        float x = (t - Hold) / Release;
        return level * MathF.Exp(-3f * x) * (1f - x);
    }

    /// <summary>
    /// Writes the envelope at <paramref name="sampleRate"/> into <paramref name="dst"/> (its length
    /// samples, the rest zero). Same curve as <see cref="At"/>, stepped by per-sample factors, which is
    /// what keeps long chords cheap to render.
    /// </summary>
    public void Render(Span<float> dst, int sampleRate)
    {
        float dt = 1f / sampleRate;
        int n = Math.Min(dst.Length, (int)MathF.Round(Length * sampleRate));
        int hold = Math.Min(n, (int)MathF.Round(Hold * sampleRate));
        int att = Math.Min(hold, (int)MathF.Ceiling(Attack * sampleRate));
        for (int i = 0; i < att; i++) dst[i] = Body(i * dt);
        float e = Decay > 0f ? MathF.Exp(-(att * dt - Attack) / Decay) : 0f;
        float k = Decay > 0f ? MathF.Exp(-dt / Decay) : 0f;
        for (int i = att; i < hold; i++)
        {
            dst[i] = Decay > 0f ? Sustain + (1f - Sustain) * e : 1f;
            e *= k;
        }
        float level = Body(Hold);
        int rel = n - hold;
        float r = 1f, rk = MathF.Exp(-3f / Math.Max(1, rel));
        for (int j = 0; j < rel; j++)
        {
            dst[hold + j] = level * r * (1f - j / (float)rel);
            r *= rk;
        }
        dst[n..].Clear();
    }

    float Body(float t)
    {
        if (t < Attack) return 0.5f - 0.5f * MathF.Cos(MathF.PI * t / Attack);
        if (Decay <= 0f) return 1f;
        return Sustain + (1f - Sustain) * MathF.Exp(-(t - Attack) / Decay);
    }
}
