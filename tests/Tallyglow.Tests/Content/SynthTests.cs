/*
 * Renders short buffers with the synthesizer and measures them: envelope levels, loop folding,
 * room, DC removal, normalizing, echo and pitch. The tests share no state; each makes its own
 * buffer, lets Synth or Envelope work on it and then asserts on the samples. The room is checked
 * against RoomFilterByFilter, a second implementation kept here as the reference, so a change to
 * the room's arithmetic has to be made in both places.
 */
using Tallyglow.Content;

namespace Tallyglow.Tests.Content;

public class SynthTests
{
    [Theory]
    [InlineData(0.01f, 0.2f, 0f, 0.5f, 0.3f)]
    [InlineData(0.2f, 0.1f, 0.4f, 0.6f, 1.0f)]
    [InlineData(0.5f, 0f, 1f, 1.5f, 1.2f)]
    [InlineData(0.003f, 0.05f, 0f, 0.01f, 0.4f)]
    public void Rendered_envelope_follows_its_curve(float attack, float decay, float sustain, float hold, float release)
    {
        var env = new Envelope(attack, decay, sustain, hold, release);
        // The 100 extra samples lie past the envelope's end, so the last one must be exactly 0,
        // not merely close to it.
        var rendered = new float[Synth.Samples(env.Length) + 100];
        env.Render(rendered, Synth.SampleRate);
        for (int i = 0; i < rendered.Length; i += 37)
            Assert.Equal(env.At(i / (float)Synth.SampleRate), rendered[i], 0.01f);
        Assert.Equal(0f, rendered[^1]);
        Assert.Equal(0f, env.At(env.Length));
    }

    [Fact]
    public void Fold_wraps_the_tail_onto_the_start()
    {
        // A note struck just before the end of a 1 s loop rings on into the next pass.
        var rendered = Synth.Buffer(2f);
        Synth.Tone(rendered, 0.9f, 440f, 0.5f, Envelope.Pluck(0.005f, 0.2f, 0.8f));
        float sum = rendered.Sum();
        // The tone starts at 0.9 s, so sound in the first 4410 samples of the 1 s loop can only be
        // the wrapped tail.
        var loop = Synth.Fold(rendered, Synth.SampleRate).ToArray();
        Assert.Equal(Synth.SampleRate, loop.Length);
        Assert.True(loop.AsSpan(0, 4410).ToArray().Max(MathF.Abs) > 0.05f, "the tail did not reach the start");
        // Folding adds the tail to the start, which leaves the sum of the samples unchanged; a
        // tail cut off or added twice would shift it.
        Assert.Equal(sum, loop.Sum(), 0.01f);
    }

    [Fact]
    public void The_room_in_one_pass_sounds_like_its_filters_run_one_after_the_other()
    {
        var x = Synth.Buffer(1.2f);
        Synth.Bell(x, 0.05f, 660f, 0.6f, 0.2f);
        var expected = x.ToArray();
        RoomFilterByFilter(expected, 0.25f, 0.8f, 0.3f);
        Synth.Room(x, 0.25f, 0.8f, 0.3f);
        // The floats must match exactly, and even another order of additions can change their last
        // bits.
        Assert.Equal(expected, x);
    }

    /// <summary>The room as the four combs over the whole sound, then the two diffusers over their sum.</summary>
    static void RoomFilterByFilter(float[] buf, float mix, float size, float damping)
    {
        var wet = new float[buf.Length];
        foreach (int len in (int[])[1116, 1188, 1277, 1356])
        {
            var line = new float[len];
            float lp = 0f;
            for (int i = 0, p = 0; i < buf.Length; i++, p = (p + 1) % len)
            {
                // The slot is read before it is overwritten, so y is what went in len samples ago.
                // With size 0.8 and damping 0.3, a lone 1 at i = 0 comes out of the first comb as
                // 0.25 at 1116 and as 0.14 (0.25 * 0.7 * 0.8) at 2232.
                float y = line[p];
                lp = y * (1f - damping) + lp * damping;
                line[p] = buf[i] * 0.25f + lp * size;
                wet[i] += y;
            }
        }
        // The combs each read the dry buf, but the diffusers run in series: the second works on
        // the wet that the first has rewritten.
        foreach (int len in (int[])[556, 441])
        {
            var line = new float[len];
            for (int i = 0, p = 0; i < wet.Length; i++, p = (p + 1) % len)
            {
                float b = line[p], v = wet[i];
                line[p] = v + b * 0.5f;
                wet[i] = b - v * 0.5f;
            }
        }
        for (int i = 0; i < buf.Length; i++) buf[i] += mix * wet[i];
    }

    [Fact]
    public void Normalize_and_remove_DC_do_what_they_say()
    {
        var x = Synth.Buffer(0.1f);
        Synth.Tone(x, 0f, 300f, 2f, Envelope.Pad(0.01f, 0.08f, 0.01f));
        for (int i = 0; i < x.Length; i++) x[i] += 0.3f;
        Synth.RemoveDc(x);
        Assert.True(Math.Abs(x.Average()) < 1e-5);
        Synth.Normalize(x, 0.5f);
        Assert.Equal(0.5f, Synth.Peak(x), 5);
        // Silence has a peak of 0, and scaling by 0.9 / 0 would turn the samples into NaN, which
        // the assertion rejects.
        var silence = new float[10];
        Synth.Normalize(silence, 0.9f);
        Assert.All(silence, s => Assert.Equal(0f, s));
    }

    [Fact]
    public void Echo_repeats_and_dies_away()
    {
        var x = Synth.Buffer(3f);
        x[0] = 1f;
        Synth.Echo(x, 0.25f, 0.5f, 0.5f, 0f);
        int d = Synth.Samples(0.25f);
        Assert.Equal(0.5f, x[d], 3);
        Assert.Equal(0.25f, x[2 * d], 3);
        // The repeats halve, so the eleventh is 0.5^11, about 0.0005. It falls at 2.75 s, still
        // inside the 3 s buffer.
        Assert.True(MathF.Abs(x[11 * d]) < 1e-3f);
    }

    [Fact]
    public void Tone_has_the_pitch_asked_for()
    {
        var x = Synth.Buffer(1f);
        Synth.Tone(x, 0f, 441f, 0.5f, Envelope.Pad(0.01f, 0.98f, 0.01f));
        // Rising zero crossings over the steady 0.8 s in the middle: 441 Hz gives 352.8 of them.
        int crossings = 0;
        for (int i = 4410; i < 39690; i++) if (x[i - 1] < 0f && x[i] >= 0f) crossings++;
        Assert.InRange(crossings, 352, 353);
        Assert.Equal(440f, Synth.Midi(69), 3);
    }
}
