/*
 * Measures the samples of the generated sound bank instead of listening to them: peaks, loudness,
 * steps between samples, lengths and pitch. The fixture makes one bank that the tests read, and
 * ClipNames feeds clip names to ByField for the tests that run per clip. P99Step supplies the
 * yardstick for the seam tests, LoudestWindowRms the loudness and DominantFrequency the pitch of
 * the combo steps. Only the seed test makes further banks.
 */
using Tallyglow.Content;
using Tallyglow.Platform;

namespace Tallyglow.Tests.Content;

/// <summary>One bank for the whole class: making it is the costly part, and the clips never change.</summary>
public sealed class SoundBankFixture
{
    public SoundBank Bank { get; } = SoundBank.Create();
}

/// <summary>
/// xUnit builds a new instance for each test case but passes the same fixture, so a test that wrote
/// into a clip's samples would change what the other tests read.
/// </summary>
public class SoundBankTests(SoundBankFixture fixture) : IClassFixture<SoundBankFixture>
{
    readonly SoundBank bank = fixture.Bank;

    /// <summary>
    /// These strings must match public property names of SoundBank, because ByField looks them up
    /// by reflection; the compiler does not notice a rename.
    /// </summary>
    public static TheoryData<string> ClipNames() => new(
        "placingBlock", "merge", "comboMerge", "buttonTouch", "undoPowerUp", "trashPowerUp", "bombPowerUp",
        "bombEffect", "scoreCountUp", "coinCountUp", "coinCountEnd", "gameMusicMain", "gameMusicLoop",
        "gameOverTransition", "gameOverLoop", "insufficientCoins");

    /// <summary>
    /// An unknown name makes GetProperty return null, and the test then fails with a
    /// NullReferenceException rather than an assertion.
    /// </summary>
    AudioClip ByField(string name) =>
        (AudioClip)typeof(SoundBank).GetProperty(name)!.GetValue(bank)!;

    /// <summary>
    /// Size of a typical large step between neighbouring samples: the 99th percentile of the
    /// absolute differences. With 1001 samples there are 1000 steps, and the sorted entry 990 is
    /// returned, so a few stray jumps do not raise the yardstick. Needs at least two samples.
    /// </summary>
    static float P99Step(float[] x)
    {
        var steps = new float[x.Length - 1];
        for (int i = 0; i + 1 < x.Length; i++) steps[i] = MathF.Abs(x[i + 1] - x[i]);
        Array.Sort(steps);
        return steps[(int)(steps.Length * 0.99)];
    }

    /// <summary>Loudest short-term level: RMS over 50 ms windows, which is closer to what the ear hears than peak.</summary>
    static double LoudestWindowRms(float[] x)
    {
        // A twentieth of a second of samples. Windows advance by half their width, so a loud
        // moment cut by one window lies nearer the middle of the next. A clip shorter than one
        // window yields 0.
        int w = Synth.SampleRate / 20;
        double best = 0;
        for (int start = 0; start + w <= x.Length; start += w / 2)
        {
            double sum = 0;
            for (int i = start; i < start + w; i++) sum += x[i] * x[i];
            best = Math.Max(best, Math.Sqrt(sum / w));
        }
        return best;
    }

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void Every_clip_is_finite_audible_and_below_clipping(string name)
    {
        var clip = ByField(name);
        Assert.Equal(Synth.SampleRate, clip.SampleRate);
        Assert.NotEmpty(clip.Pcm);
        float peak = clip.ToFloats().Max(MathF.Abs);
        // The lower bound catches a clip that is practically silent, the upper one leaves headroom
        // below full scale.
        Assert.InRange(peak, 0.1f, 0.9f);
    }

    [Fact]
    public void Effects_start_and_end_at_silence_so_they_never_click()
    {
        foreach (var clip in bank.Effects)
        {
            var x = clip.ToFloats();
            Assert.True(MathF.Abs(x[0]) < 0.01f, $"{clip.Name} starts on a step");
            Assert.True(MathF.Abs(x[^1]) < 1e-3f, $"{clip.Name} ends on a step");
        }
    }

    [Fact]
    public void Music_sits_well_below_the_effects()
    {
        float musicPeak = bank.Music.Max(c => c.ToFloats().Max(MathF.Abs));
        float quietestEffect = bank.Effects.Min(c => c.ToFloats().Max(MathF.Abs));
        Assert.InRange(musicPeak, 0.3f, 0.45f);
        Assert.True(musicPeak < quietestEffect, $"music peak {musicPeak:F2} not below the quietest effect {quietestEffect:F2}");
        // By short-term loudness too: at least 3 dB under the quietest effect.
        double music = bank.Music.Max(c => LoudestWindowRms(c.ToFloats()));
        double effect = bank.Effects.Min(c => LoudestWindowRms(c.ToFloats()));
        // A drop of 3 dB is a factor of 10^(-3/20), about 0.708, in amplitude.
        Assert.True(music < effect * 0.708, $"music level {music:F3} not 3 dB under the quietest effect {effect:F3}");
    }

    [Theory]
    [InlineData("gameMusicLoop")]
    [InlineData("gameOverLoop")]
    public void Loops_join_seamlessly_and_carry_no_offset(string name)
    {
        var x = ByField(name).ToFloats();
        // On repeat the last sample is followed by the first, so this difference is the step heard
        // at the seam. It is judged against the clip's own steps, since a fixed limit would not
        // suit both quiet and lively material.
        float jump = MathF.Abs(x[0] - x[^1]);
        float step = P99Step(x);
        Assert.True(jump <= 3f * step, $"{name} jumps {jump:F4} at the seam; typical step {step:F4}");
        // The slope carries on across the seam too (no kink).
        float slopeBefore = x[^1] - x[^2], slopeAcross = x[0] - x[^1];
        Assert.True(MathF.Abs(slopeAcross - slopeBefore) <= 3f * step, $"{name} bends at the seam");
        // Summed as double, because adding up hundreds of thousands of floats could round by more
        // than this small limit can bear.
        Assert.True(Math.Abs(x.Average(s => (double)s)) < 1e-3, $"{name} has an offset");
    }

    [Fact]
    public void Opening_runs_straight_into_the_loop()
    {
        var main = bank.gameMusicMain.ToFloats();
        var loop = bank.gameMusicLoop.ToFloats();
        // The loop supplies the yardstick for both checks, as the opening has to blend into it.
        float step = P99Step(loop);
        Assert.True(MathF.Abs(loop[0] - main[^1]) <= 3f * step, "the opening's end does not meet the loop's start");
        float slopeBefore = main[^1] - main[^2], slopeAcross = loop[0] - main[^1];
        Assert.True(MathF.Abs(slopeAcross - slopeBefore) <= 3f * step, "the opening bends into the loop");
        Assert.True(MathF.Abs(main[0]) < 0.01f, "the opening starts on a step");
    }

    [Fact]
    public void Lengths_suit_what_the_game_does_with_them()
    {
        Assert.InRange(bank.gameMusicLoop.Length, 8f, 16f);
        Assert.InRange(bank.gameOverLoop.Length, 8f, 16f);
        Assert.InRange(bank.gameMusicMain.Length, 2f, 10f);
        Assert.InRange(bank.scoreCountUp.Length, 1.5f, 2f);
        Assert.InRange(bank.coinCountUp.Length, 0.8f, 1f);
        Assert.True(bank.placingBlock.Length < 0.5f && bank.buttonTouch.Length < 0.3f && bank.insufficientCoins.Length < 0.8f);
    }

    [Fact]
    public void Combo_steps_rise_one_pentatonic_step_each()
    {
        Assert.Same(bank.merge, bank.ComboMerge(1));
        Assert.Same(bank.comboMerge, bank.ComboMerge(2));
        // Beyond the highest step the same clip is returned, and a step of 0 falls back to the
        // plain merge sound.
        Assert.Same(bank.ComboMerge(8), bank.ComboMerge(50));
        Assert.Same(bank.merge, bank.ComboMerge(0));

        double previous = DominantFrequency(bank.ComboMerge(1).ToFloats());
        for (int step = 2; step <= SoundBank.MaxComboStep; step++)
        {
            double f = DominantFrequency(bank.ComboMerge(step).ToFloats());
            // Twelve semitones make an octave, so a frequency ratio of 1.122 comes out as about 2.
            // The range below leaves half a semitone either way for measuring error.
            double semitones = 12 * Math.Log2(f / previous);
            // A major-pentatonic step is two or three semitones.
            Assert.InRange(semitones, 1.5, 3.5);
            previous = f;
        }
    }

    /// <summary>Strongest frequency of the first quarter second, searched on a fine logarithmic grid (DFT).</summary>
    static double DominantFrequency(float[] x)
    {
        int n = Math.Min(x.Length, Synth.SampleRate / 4);
        double best = 0, bestF = 0;
        // Each grid point is 0.3 % above the last, about a twentieth of a semitone, which is fine
        // enough to tell a two-semitone step from a three-semitone one. A pitch outside 300 to
        // 2400 Hz would not be found.
        for (double f = 300; f < 2400; f *= 1.003)
        {
            double w = 2 * Math.PI * f / Synth.SampleRate, re = 0, im = 0;
            for (int i = 0; i < n; i++) { re += x[i] * Math.Cos(w * i); im += x[i] * Math.Sin(w * i); }
            // Adding the squares of the cosine and sine sums makes the strength independent of the
            // phase at which the tone starts. The square root is not needed to compare.
            double m = re * re + im * im;
            if (m > best) { best = m; bestF = f; }
        }
        return bestF;
    }

    [Fact]
    public void Every_effect_sounds_different()
    {
        var fx = bank.Effects;
        for (int i = 0; i < fx.Count; i++)
            for (int j = i + 1; j < fx.Count; j++)
                Assert.False(fx[i].Pcm.AsSpan().SequenceEqual(fx[j].Pcm), $"{fx[i].Name} equals {fx[j].Name}");
        Assert.Equal(bank.All.Count, bank.All.Select(c => c.Name).Distinct().Count());
    }

    [Fact]
    public void Same_seed_gives_the_same_samples()
    {
        // The fixture's bank was made without a seed, so this also pins the default to the result
        // of seed 1.
        var again = SoundBank.Create(1);
        for (int i = 0; i < bank.All.Count; i++)
            Assert.True(bank.All[i].Pcm.AsSpan().SequenceEqual(again.All[i].Pcm), $"{bank.All[i].Name} differs between runs");
        var other = SoundBank.Create(7);
        Assert.False(other.gameMusicLoop.Pcm.AsSpan().SequenceEqual(bank.gameMusicLoop.Pcm), "the seed should vary the melody");
    }
}
