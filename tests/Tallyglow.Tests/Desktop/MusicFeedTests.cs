/*
 * Checks RaylibAudioOutput.Fill, which copies the next stretch of a clip into a buffer. The caller
 * owns the cursor and the finished flag and passes both by ref, so each call carries on where the
 * last one stopped. Between them the tests check the samples, the flag and the returned count.
 */
using Tallyglow.Desktop;

namespace Tallyglow.Tests.Desktop;

/// <summary>How the music stream is fed from a clip, one buffer at a time.</summary>
public class MusicFeedTests
{
    /// <summary>
    /// The samples are distinct and none is zero, so a wrong order or padding taken for music shows
    /// up.
    /// </summary>
    static readonly float[] Clip = [1, 2, 3, 4, 5];

    [Theory]
    // buffer size, looping, buffers fed: what the stream gets, end to end
    [InlineData(3, true, 4, new float[] { 1, 2, 3, 4, 5, 1, 2, 3, 4, 5, 1, 2 })]
    [InlineData(12, true, 1, new float[] { 1, 2, 3, 4, 5, 1, 2, 3, 4, 5, 1, 2 })]
    [InlineData(5, true, 2, new float[] { 1, 2, 3, 4, 5, 1, 2, 3, 4, 5 })]
    [InlineData(3, false, 3, new float[] { 1, 2, 3, 4, 5, 0, 0, 0, 0 })]
    [InlineData(8, false, 2, new float[] { 1, 2, 3, 4, 5, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    public void A_loop_joins_its_end_to_its_start_and_a_one_off_ends_in_silence(int size, bool loop, int buffers, float[] expected)
    {
        int cursor = 0;
        bool finished = false;
        var heard = new List<float>();
        var buffer = new float[size];
        for (int i = 0; i < buffers; i++)
        {
            Array.Fill(buffer, float.NaN); // whatever was there before must not be heard
            RaylibAudioOutput.Fill<float>(Clip, ref cursor, loop, ref finished, buffer);
            heard.AddRange(buffer);
        }
        Assert.Equal(expected, heard);
        // Both one-off rows ask for more than the five samples (9 and 16), so the flag must be
        // set; a loop never sets it here.
        Assert.Equal(!loop, finished);
    }

    [Fact]
    public void A_one_off_says_when_nothing_of_it_is_left()
    {
        int cursor = 0;
        bool finished = false;
        var buffer = new float[4];
        Assert.Equal(4, RaylibAudioOutput.Fill<float>(Clip, ref cursor, false, ref finished, buffer));
        // One sample is left after the first four. The count leaves out the padding, and the flag
        // is set in this same call.
        Assert.Equal(1, RaylibAudioOutput.Fill<float>(Clip, ref cursor, false, ref finished, buffer));
        Assert.True(finished);
        Assert.Equal(0, RaylibAudioOutput.Fill<float>(Clip, ref cursor, false, ref finished, buffer));
    }

    [Fact]
    public void An_empty_clip_is_silence_even_when_looping()
    {
        int cursor = 0;
        bool finished = false;
        // Starting from nines shows that the zeros are really written.
        var buffer = new float[] { 9, 9, 9 };
        Assert.Equal(0, RaylibAudioOutput.Fill<float>([], ref cursor, true, ref finished, buffer));
        Assert.Equal([0f, 0f, 0f], buffer);
        Assert.True(finished);
    }
}
