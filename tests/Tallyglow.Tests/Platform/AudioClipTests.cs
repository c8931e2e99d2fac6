using Tallyglow.Platform;

namespace Tallyglow.Tests.Platform;

/// <summary>Clips keep their sound as 16-bit samples: what goes in must come out, to within a step.</summary>
public class AudioClipTests
{
    const float Step = 1f / AudioClip.FullScale;

    [Fact]
    public void A_clip_keeps_its_length_its_peak_and_every_sample_within_half_a_step()
    {
        var samples = new float[44100 * 3 / 2];
        for (int i = 0; i < samples.Length; i++) samples[i] = 0.83f * MathF.Sin(i * 0.031f) * MathF.Exp(-i / 30000f);
        var clip = new AudioClip("tone", samples, 44100);

        Assert.Equal(samples.Length, clip.SampleCount);
        Assert.Equal(1.5f, clip.Length, 6);
        var back = clip.ToFloats();
        Assert.Equal(samples.Max(MathF.Abs), back.Max(MathF.Abs), Step);
        for (int i = 0; i < samples.Length; i++)
            Assert.True(MathF.Abs(back[i] - samples[i]) <= Step / 2 + 1e-7f, $"sample {i}: {samples[i]} came back as {back[i]}");
    }

    [Theory]
    [InlineData(1f, short.MaxValue)]
    [InlineData(-1f, -short.MaxValue)]
    [InlineData(1.7f, short.MaxValue)]   // past full scale: clipped, never wrapped round to the other side
    [InlineData(-3f, -short.MaxValue)]
    [InlineData(float.NaN, 0)]           // a broken sample is silence, not a full-scale click
    [InlineData(float.PositiveInfinity, short.MaxValue)]
    [InlineData(0.5f / short.MaxValue * 0.9f, 0)]
    public void Samples_out_of_range_are_clipped_and_broken_ones_are_silent(float sample, short stored)
    {
        Assert.Equal(stored, AudioClip.ToPcm([0f, sample, 0f])[1]);
    }
}
