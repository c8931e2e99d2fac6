namespace Tallyglow.Content;

/// <summary>
/// A small synthesiser for the game's sounds: table oscillators, envelopes, bells, filtered noise, an
/// echo and a small room, and the loop folding that makes music repeat without a seam. Everything is
/// plain sample arithmetic on float buffers so start-up synthesis stays fast and deterministic.
/// </summary>
public static class Synth
{
    public const int SampleRate = 44100;

    const int TableBits = 12;
    const int TableSize = 1 << TableBits;
    static readonly float[] sine = MakeSine();

    static float[] MakeSine()
    {
        var t = new float[TableSize + 1];
        for (int i = 0; i <= TableSize; i++) t[i] = MathF.Sin(MathF.Tau * i / TableSize);
        return t;
    }

    public static int Samples(float seconds) => (int)MathF.Round(seconds * SampleRate);

    public static float[] Buffer(float seconds) => new float[Math.Max(1, Samples(seconds))];

    /// <summary>A cleared working buffer of that many seconds in work slot 0 (see <see cref="Work"/>).</summary>
    public static Span<float> WorkBuffer(float seconds) => Work(0, Samples(seconds));

    /// <summary>Frequency of a MIDI note number (69 is A4, 440 Hz).</summary>
    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    static float Tri(float phase) => phase < 0.5f ? 4f * phase - 1f : 3f - 4f * phase;

    /// <summary>
    /// Adds one note. When <paramref name="glideTo"/> is positive the pitch moves exponentially from
    /// <paramref name="freq"/> to it with time constant <paramref name="glideTime"/>.
    /// </summary>
    public static void Tone(Span<float> buf, float start, float freq, float amp, Envelope env, Wave wave = Wave.Sine,
        float glideTo = 0f, float glideTime = 0.05f, float detuneCents = 0f)
    {
        var shape = RenderEnvelope(env);
        Tone(buf, start, freq, amp, shape, wave, glideTo, glideTime, detuneCents);
    }

    // Envelopes and the pieces being rendered go into buffers kept per thread while a bank of sounds
    // is made: a fresh array for every note and every piece was most of the memory that making them took.
    [ThreadStatic] static float[]? envelopeScratch;
    [ThreadStatic] static float[]?[]? workScratch;

    /// <summary>Working buffers a piece may hold at once (<see cref="Work"/>).</summary>
    public const int WorkSlots = 3;

    static Span<float> Scratch(ref float[]? scratch, int length, bool exact = false)
    {
        // the large ones grow to exactly what is asked: doubling a buffer of seconds of sound wastes megabytes
        if (scratch == null || scratch.Length < length) scratch = new float[exact ? length : Math.Max(length, (scratch?.Length ?? 0) * 2)];
        var span = scratch.AsSpan(0, length);
        span.Clear();
        return span;
    }

    /// <summary>
    /// A cleared buffer of <paramref name="length"/> samples kept on this thread: slot 0 to
    /// <see cref="WorkSlots"/> - 1, each valid until the next call for the same slot on this thread.
    /// </summary>
    public static Span<float> Work(int slot, int length)
    {
        workScratch ??= new float[WorkSlots][];
        return Scratch(ref workScratch[slot], Math.Max(1, length), exact: true);
    }

    /// <summary>Makes work slot <paramref name="slot"/> at least <paramref name="length"/> samples long, so pieces
    /// of growing length reuse one buffer instead of leaving a trail of shorter ones.</summary>
    public static void Reserve(int slot, int length)
    {
        workScratch ??= new float[WorkSlots][];
        if ((workScratch[slot]?.Length ?? 0) < length) workScratch[slot] = new float[length];
    }

    /// <summary>Lets go of this thread's working buffers (once a bank of sounds is made).</summary>
    public static void ReleaseScratch()
    {
        envelopeScratch = null;
        workScratch = null;
    }

    /// <summary>The envelope's shape, valid until the next envelope is rendered on this thread.</summary>
    static Span<float> RenderEnvelope(Envelope env)
    {
        var shape = Scratch(ref envelopeScratch, Math.Max(1, Samples(env.Length)));
        env.Render(shape, SampleRate);
        return shape;
    }

    static void Tone(Span<float> buf, float start, float freq, float amp, ReadOnlySpan<float> env, Wave wave,
        float glideTo = 0f, float glideTime = 0.05f, float detuneCents = 0f)
    {
        int s0 = Samples(start);
        float cents = MathF.Pow(2f, detuneCents / 1200f);
        const float dt = 1f / SampleRate;
        int n = Math.Min(env.Length, buf.Length - s0);
        int k0 = Math.Max(0, -s0);
        float inc = freq * cents * dt; // cycles per sample
        float phase = 0f;
        if (glideTo <= 0f)
        {
            // Phase in cycles kept in [0, 1): only its fraction matters.
            phase = inc * k0;
            phase -= MathF.Floor(phase);
            if (wave == Wave.Sine)
            {
                // Steady pitch: rotate a unit phasor each sample (no table, no branch). Double precision
                // keeps its length within rounding over minutes of samples.
                double w = 2.0 * Math.PI * freq * cents / SampleRate;
                double cw = Math.Cos(w), sw = Math.Sin(w);
                double c = Math.Cos(w * k0), sn = Math.Sin(w * k0);
                var dst = buf.Slice(s0 + k0, n - k0);
                var e = env.Slice(k0, n - k0);
                for (int k = 0; k < dst.Length; k++)
                {
                    dst[k] += amp * e[k] * (float)sn;
                    double c2 = c * cw - sn * sw;
                    sn = sn * cw + c * sw;
                    c = c2;
                }
            }
            else
                for (int k = k0; k < n; k++)
                {
                    buf[s0 + k] += amp * env[k] * (phase < 0.5f ? 4f * phase - 1f : 3f - 4f * phase);
                    phase += inc;
                    if (phase >= 1f) phase -= 1f;
                }
            return;
        }
        float inc1 = glideTo * cents * dt;
        float glideK = MathF.Exp(-1f / (Math.Max(glideTime, 1e-4f) * SampleRate));
        for (int k = 0; k < n; k++)
        {
            if (k >= k0)
                buf[s0 + k] += amp * env[k] * (wave == Wave.Sine ? SinCycle(phase) : Tri(phase));
            phase += inc;
            if (phase >= 1f) phase -= 1f;
            inc = inc1 + (inc - inc1) * glideK;
        }
    }

    /// <summary>Sine of a phase in cycles in [0, 1).</summary>
    static float SinCycle(float phase)
    {
        float x = phase * TableSize;
        int i = (int)x;
        float frac = x - i;
        i &= TableSize - 1;
        return sine[i] + (sine[i + 1] - sine[i]) * frac;
    }

    /// <summary>Notes of a chord together, each a pair of slightly detuned voices for warmth.</summary>
    public static void Chord(Span<float> buf, float start, ReadOnlySpan<int> midiNotes, float amp, Envelope env, Wave wave = Wave.Triangle, float detuneCents = 4f)
    {
        float each = amp / MathF.Sqrt(midiNotes.Length) * 0.5f;
        var shape = RenderEnvelope(env);
        foreach (var m in midiNotes)
        {
            float f = Midi(m);
            Tone(buf, start, f, each, shape, wave, detuneCents: detuneCents);
            Tone(buf, start, f, each, shape, wave, detuneCents: -detuneCents);
        }
    }

    // Partials of the bell: frequency ratio, level, decay relative to the fundamental's.
    static readonly (float Ratio, float Level, float Decay)[] bellPartials =
    [
        (1f, 1f, 1f), (2f, 0.38f, 0.6f), (2.76f, 0.2f, 0.42f), (4.07f, 0.09f, 0.28f), (5.43f, 0.05f, 0.2f),
    ];

    /// <summary>
    /// A soft bell: a few partials, the upper ones slightly inharmonic and quicker to fade, so the tone
    /// starts bright and settles into a pure ring. <paramref name="brightness"/> scales the upper partials.
    /// </summary>
    public static void Bell(Span<float> buf, float start, float freq, float amp, float decay, float brightness = 1f, float length = 0f)
    {
        if (length <= 0f) length = decay * 4.5f;
        foreach (var (ratio, level, d) in bellPartials)
        {
            float f = freq * ratio;
            if (f > SampleRate * 0.45f) continue;
            float lv = ratio == 1f ? level : level * brightness;
            // Stop each partial once it has fallen about 80 dB: the upper ones are gone long before the end.
            float len = MathF.Min(length, 0.003f + decay * d * 9.2f / 0.8f);
            Tone(buf, start, f, amp * lv, Envelope.Pluck(0.003f, decay * d, len), Wave.Sine);
        }
    }

    /// <summary>A plucked, rounded tone: sine with a little octave and twelfth, fading quickly.</summary>
    public static void Pluck(Span<float> buf, float start, float freq, float amp, float decay, float length = 0f)
    {
        if (length <= 0f) length = decay * 5f;
        Tone(buf, start, freq, amp, Envelope.Pluck(0.004f, decay, length));
        Tone(buf, start, freq * 2f, amp * 0.25f, Envelope.Pluck(0.003f, decay * 0.5f, length));
        if (freq * 3f < SampleRate * 0.45f)
            Tone(buf, start, freq * 3f, amp * 0.08f, Envelope.Pluck(0.002f, decay * 0.3f, length));
    }

    /// <summary>
    /// Filtered noise burst. The filter is a state-variable filter whose cutoff moves exponentially from
    /// <paramref name="cutoffFrom"/> to <paramref name="cutoffTo"/> over the burst; band-pass when
    /// <paramref name="bandPass"/>, else low-pass.
    /// </summary>
    public static void Noise(Span<float> buf, float start, float amp, Envelope env, float cutoffFrom, float cutoffTo,
        ref uint rng, bool bandPass = false, float q = 0.7f)
    {
        int s0 = Samples(start);
        var shape = RenderEnvelope(env);
        int n = shape.Length;
        float ic1 = 0f, ic2 = 0f, k = 1f / q;
        float a1 = 0f, a2 = 0f, a3 = 0f;
        float ratio = cutoffTo / cutoffFrom;
        for (int j = 0; j < n; j++)
        {
            int i = s0 + j;
            if (i >= buf.Length) break;
            if ((j & 15) == 0)
            {
                float fc = Math.Clamp(cutoffFrom * MathF.Pow(ratio, j / (float)n), 20f, SampleRate * 0.45f);
                float g = MathF.Tan(MathF.PI * fc / SampleRate);
                a1 = 1f / (1f + g * (g + k)); a2 = g * a1; a3 = g * a2;
            }
            float x = NextNoise(ref rng);
            float v3 = x - ic2;
            float v1 = a1 * ic1 + a2 * v3;
            float v2 = ic2 + a2 * ic1 + a3 * v3;
            ic1 = 2f * v1 - ic1;
            ic2 = 2f * v2 - ic2;
            float y = bandPass ? v1 * k : v2;
            if (i >= 0) buf[i] += amp * shape[j] * y;
        }
    }

    /// <summary>White noise in -1..1 from a xorshift state (never zero).</summary>
    public static float NextNoise(ref uint s)
    {
        s ^= s << 13; s ^= s >> 17; s ^= s << 5;
        return (s >> 8) * (2f / 16777216f) - 1f;
    }

    /// <summary>
    /// Decaying echo: repeats of the sound every <paramref name="delay"/> seconds, each
    /// <paramref name="feedback"/> times the last and a little duller (<paramref name="damping"/> 0..1).
    /// </summary>
    public static void Echo(Span<float> buf, float delay, float feedback, float mix, float damping = 0.3f)
    {
        int d = Math.Max(1, Samples(delay));
        var line = new float[d];
        int p = 0;
        float lp = 0f, keep = 1f - damping;
        for (int i = 0; i < buf.Length; i++)
        {
            float x = buf[i];
            float y = line[p];
            lp = y * keep + lp * damping;
            line[p] = x + feedback * lp;
            buf[i] = x + mix * y;
            if (++p == d) p = 0;
        }
    }

    /// <summary>
    /// A small room: four damped comb filters in parallel and two all-pass diffusers, mixed in at
    /// <paramref name="mix"/>. <paramref name="size"/> (about 0.7..0.9) sets how long it rings.
    /// </summary>
    public static void Room(Span<float> buf, float mix, float size = 0.8f, float damping = 0.3f)
    {
        // one pass, sample by sample: each filter only looks back, so this is the same sum as running the
        // combs and then the diffusers over the whole buffer, without a second buffer as long as the sound
        const int c0 = 1116, c1 = 1188, c2 = 1277, c3 = 1356, a0 = 556, a1 = 441;
        var lines = new float[c0 + c1 + c2 + c3 + a0 + a1];
        var comb0 = lines.AsSpan(0, c0);
        var comb1 = lines.AsSpan(c0, c1);
        var comb2 = lines.AsSpan(c0 + c1, c2);
        var comb3 = lines.AsSpan(c0 + c1 + c2, c3);
        var pass0 = lines.AsSpan(c0 + c1 + c2 + c3, a0);
        var pass1 = lines.AsSpan(c0 + c1 + c2 + c3 + a0, a1);
        int p0 = 0, p1 = 0, p2 = 0, p3 = 0, q0 = 0, q1 = 0;
        float lp0 = 0f, lp1 = 0f, lp2 = 0f, lp3 = 0f;
        float keep = 1f - damping;
        for (int i = 0; i < buf.Length; i++)
        {
            float input = buf[i] * 0.25f;
            float wet = Comb(comb0, ref p0, ref lp0, input, keep, damping, size);
            wet += Comb(comb1, ref p1, ref lp1, input, keep, damping, size);
            wet += Comb(comb2, ref p2, ref lp2, input, keep, damping, size);
            wet += Comb(comb3, ref p3, ref lp3, input, keep, damping, size);
            wet = AllPass(pass0, ref q0, wet);
            wet = AllPass(pass1, ref q1, wet);
            buf[i] += mix * wet;
        }
    }

    /// <summary>One step of a damped comb filter: its output, with the input fed into its line.</summary>
    static float Comb(Span<float> line, ref int p, ref float lp, float input, float keep, float damping, float size)
    {
        float y = line[p];
        lp = y * keep + lp * damping;
        line[p] = input + lp * size;
        if (++p == line.Length) p = 0;
        return y;
    }

    static float AllPass(Span<float> line, ref int p, float x)
    {
        float b = line[p];
        line[p] = x + b * 0.5f;
        if (++p == line.Length) p = 0;
        return b - x * 0.5f;
    }

    /// <summary>Adds <paramref name="src"/> times <paramref name="gain"/> into <paramref name="dst"/> from sample <paramref name="offset"/>.</summary>
    public static void Mix(Span<float> dst, ReadOnlySpan<float> src, float gain = 1f, int offset = 0)
    {
        int n = Math.Min(src.Length, dst.Length - offset);
        for (int i = 0; i < n; i++) dst[offset + i] += src[i] * gain;
    }

    public static float Peak(ReadOnlySpan<float> buf)
    {
        float p = 0f;
        foreach (var x in buf) p = MathF.Max(p, MathF.Abs(x));
        return p;
    }

    /// <summary>Scales so the loudest sample is exactly <paramref name="peak"/> (silence stays silence).</summary>
    public static void Normalize(Span<float> buf, float peak)
    {
        float p = Peak(buf);
        if (p <= 0f) return;
        float k = peak / p;
        for (int i = 0; i < buf.Length; i++) buf[i] *= k;
    }

    /// <summary>Removes the mean. Shifting every sample alike keeps a folded loop seamless.</summary>
    public static void RemoveDc(Span<float> buf)
    {
        double sum = 0;
        foreach (var x in buf) sum += x;
        float mean = (float)(sum / buf.Length);
        for (int i = 0; i < buf.Length; i++) buf[i] -= mean;
    }

    /// <summary>Fades the last <paramref name="seconds"/> to silence so a clip never stops on a step.</summary>
    public static void FadeOut(Span<float> buf, float seconds)
    {
        int n = Math.Min(buf.Length, Samples(seconds));
        for (int j = 0; j < n; j++)
        {
            float t = (j + 1) / (float)n; // 1/n .. 1 over the last n samples
            buf[buf.Length - n + j] *= 1f - t;
        }
    }

    /// <summary>
    /// Folds a rendering longer than one period onto the period, in place: everything that rings past the
    /// end is added to the start, exactly as it would sound when the loop repeats. The loop is the first
    /// <paramref name="period"/> samples of <paramref name="rendered"/> afterwards; it is periodic, so its
    /// last sample flows into its first.
    /// </summary>
    public static Span<float> Fold(Span<float> rendered, int period)
    {
        for (int i = period; i < rendered.Length; i++) rendered[i % period] += rendered[i];
        return rendered[..period];
    }
}
