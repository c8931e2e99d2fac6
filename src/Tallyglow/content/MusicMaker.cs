using Tallyglow.Platform;

namespace Tallyglow.Content;

/// <summary>The game's two pieces of music: the calm game loop with its opening, and the game-over loop.</summary>
internal static class MusicMaker
{
    /// <summary>A melody note: MIDI pitch, start and length in eighths (or beats, for the slow loop), level.</summary>
    internal readonly record struct Note(int Midi, int Start, int Length, float Level = 1f);

    // ----- game music: D major pentatonic, 90 bpm, 4 bars of 4/4 -----

    const int Bpm = 90;
    const int Beat = Synth.SampleRate * 60 / Bpm; // 29400 samples, exact
    const int Bar = 4 * Beat;
    const int LoopBars = 4;
    const float BeatSec = 60f / Bpm;
    const float Tail = 6f; // seconds rendered past the end; folded back onto the start

    // Bass root and pad voicing of each bar: D add9, B minor 7 (add 11), G major 9, A sus 2/4.
    static readonly int[] bassRoots = [38, 35, 43, 33];
    static readonly int[][] pads = [[54, 57, 62, 64], [54, 59, 62, 69], [59, 62, 66, 69], [57, 59, 62, 64]];

    /// <summary>The written melody in eighths (32 in the loop); the seed adds small turns to it.</summary>
    static readonly Note[] theme =
    [
        new(81, 0, 2), new(78, 2, 1, 0.8f), new(76, 3, 1, 0.7f), new(74, 4, 2, 0.9f), new(76, 6, 1, 0.7f), new(78, 7, 1, 0.75f),
        new(81, 8, 3), new(83, 11, 1, 0.7f), new(81, 12, 2, 0.85f), new(78, 14, 2, 0.8f),
        new(83, 16, 3), new(81, 19, 1, 0.7f), new(78, 20, 2, 0.85f), new(81, 22, 1, 0.7f), new(83, 23, 1, 0.75f),
        new(81, 24, 3, 0.9f), new(76, 27, 1, 0.7f), new(78, 28, 4, 0.8f),
    ];

    /// <summary>The opening bar's rising figure over the first chord, then the loop's last bar.</summary>
    static readonly Note[] opening =
    [
        new(74, 2, 1, 0.6f), new(76, 3, 1, 0.65f), new(78, 4, 1, 0.7f), new(81, 5, 1, 0.75f), new(83, 6, 2, 0.85f),
    ];

    /// <summary>The opening and the loop it runs into, rendered in the work slots of this thread.</summary>
    public static (AudioClip Main, AudioClip Loop) GameMusic(int seed, ref uint rng)
    {
        var melody = Vary(theme, seed);
        int n = LoopBars * Bar;

        // Loop: one pass rendered with room for tails, then folded onto itself.
        var loopRender = Synth.Work(0, n + Synth.Samples(Tail));
        for (int bar = 0; bar < LoopBars; bar++) Backing(loopRender, bar, bar, ref rng);
        var loopMel = Synth.Work(1, loopRender.Length);
        foreach (var note in melody) MelodyNote(loopMel, note, 0);
        Finish(loopRender, loopMel);
        var loop = Synth.Fold(loopRender, n);
        Synth.RemoveDc(loop);
        float gain = SoundBank.MusicPeak / Synth.Peak(loop);
        Scale(loop, gain);

        // Opening: a bar of its own, then the loop's last bar. Its last beat is crossfaded into the
        // loop's own last bar, so the opening ends on exactly the samples that precede the loop's start.
        int m = 2 * Bar;
        var intro = Synth.Work(1, m);
        Backing(intro, 0, 0, ref rng, swell: true);
        Backing(intro, 1, LoopBars - 1, ref rng);
        var introMel = Synth.Work(2, m);
        foreach (var note in opening) MelodyNote(introMel, note, 0);
        foreach (var note in melody)
            if (note.Start >= (LoopBars - 1) * 8) MelodyNote(introMel, note, (1 - (LoopBars - 1)) * 8);
        Finish(intro, introMel);
        Scale(intro, gain);
        int from = m - Bar, fade = Bar / 2;
        for (int j = 0; j < Bar; j++)
        {
            float w = j >= fade ? 1f : 0.5f - 0.5f * MathF.Cos(MathF.PI * j / fade);
            float l = loop[n - Bar + j];
            intro[from + j] += (l - intro[from + j]) * w;
        }
        return (new AudioClip("gameMusicMain", intro, Synth.SampleRate), new AudioClip("gameMusicLoop", loop, Synth.SampleRate));
    }

    /// <summary>Pad, bass and a soft brush for one bar, voiced as the loop's bar <paramref name="chord"/>.</summary>
    static void Backing(Span<float> buf, int atBar, int chord, ref uint rng, bool swell = false)
    {
        float t0 = atBar * Bar / (float)Synth.SampleRate;
        float barSec = 4 * BeatSec;
        var pad = swell ? Envelope.Pad(1.6f, barSec - 0.05f, 1.6f) : Envelope.Pad(0.45f, barSec - 0.05f, 1.6f);
        Synth.Chord(buf, t0, pads[chord], 0.15f, pad, Wave.Sine, 5f);
        Synth.Chord(buf, t0, pads[chord], 0.04f, pad, Wave.Triangle, 3f);
        float root = Synth.Midi(bassRoots[chord]);
        var bass = new Envelope(0.02f, 0.7f, 0.55f, 2 * BeatSec - 0.08f, 0.25f);
        float bassLevel = swell ? 0.14f : 0.22f;
        Synth.Tone(buf, t0, root, bassLevel, bass);
        Synth.Tone(buf, t0, root * 2f, bassLevel * 0.15f, bass);
        Synth.Tone(buf, t0 + 2 * BeatSec, root * 1.5f, bassLevel * 0.8f, bass);
        Synth.Tone(buf, t0 + 2 * BeatSec, root * 3f, bassLevel * 0.12f, bass);
        if (!swell)
            for (int b = 1; b < 4; b += 2)
                Synth.Noise(buf, t0 + b * BeatSec, 0.035f, Envelope.Pluck(0.004f, 0.05f, 0.25f), 7000f, 5000f, ref rng, bandPass: true, q: 1f);
    }

    static void MelodyNote(Span<float> buf, Note note, int shiftEighths)
    {
        float t = (note.Start + shiftEighths) * BeatSec / 2f;
        float len = note.Length * BeatSec / 2f;
        float f = Synth.Midi(note.Midi);
        Synth.Bell(buf, t, f, 0.22f * note.Level, 0.22f + 0.1f * len, 0.55f, len + 1.0f);
        Synth.Tone(buf, t, f, 0.05f * note.Level, Envelope.Pad(0.02f, len * 0.9f, 0.3f), Wave.Triangle);
    }

    /// <summary>Adds the melody with its echo and puts the whole mix in a small room.</summary>
    static void Finish(Span<float> mix, Span<float> melody)
    {
        Synth.Echo(melody, 0.75f * BeatSec, 0.32f, 0.35f, 0.45f);
        Synth.Mix(mix, melody);
        Synth.Room(mix, 0.2f, 0.82f);
    }

    /// <summary>
    /// Small seeded changes to the written melody: an offbeat note may move a scale step, or gain a
    /// quiet echo note an octave up. Downbeats and the final note stay, so the phrase keeps its shape.
    /// </summary>
    static Note[] Vary(Note[] written, int seed)
    {
        uint s = (uint)seed * 747796405u + 2891336453u;
        if (s == 0) s = 1;
        var list = new List<Note>();
        for (int i = 0; i < written.Length; i++)
        {
            var n = written[i];
            float r = (Synth.NextNoise(ref s) + 1f) / 2f;
            bool fixedNote = n.Start % 8 == 0 || i == written.Length - 1;
            if (!fixedNote && r < 0.2f) n = n with { Midi = StepScale(n.Midi, r < 0.1f ? -1 : 1) };
            list.Add(n);
            float r2 = (Synth.NextNoise(ref s) + 1f) / 2f;
            if (!fixedNote && n.Length >= 2 && r2 < 0.25f)
                list.Add(new Note(n.Midi + 12, n.Start + 1, 1, 0.35f));
        }
        return [.. list];
    }

    /// <summary>The neighbouring D-pentatonic pitch above (+1) or below (-1).</summary>
    static int StepScale(int midi, int dir)
    {
        int m = midi + dir;
        while (!InScale(m)) m += dir;
        return m;
    }

    static bool InScale(int midi)
    {
        int pc = ((midi - 62) % 12 + 12) % 12;
        return pc is 0 or 2 or 4 or 7 or 9;
    }

    static void Scale(Span<float> buf, float k)
    {
        for (int i = 0; i < buf.Length; i++) buf[i] *= k;
    }

    // ----- game-over music: B minor pentatonic, 70 bpm, 4 bars -----

    const int SlowBpm = 70;
    const int SlowBeat = Synth.SampleRate * 60 / SlowBpm; // 37800 samples, exact
    const float SlowBeatSec = 60f / SlowBpm;
    const float SlowTail = 8f; // seconds rendered past the end, folded back like the game loop's

    /// <summary>The longest rendering, tails included: work slots 0 and 1 hold one each while it is made.</summary>
    public static int LongestRender => Math.Max(LoopBars * Bar + Synth.Samples(Tail), 16 * SlowBeat + Synth.Samples(SlowTail));

    // B minor 7, G major 7, E minor 7, A sus 2: low and close.
    static readonly int[] slowRoots = [35, 31, 40, 33];
    static readonly int[][] slowPads = [[50, 54, 57, 59], [50, 54, 59, 62], [52, 55, 59, 62], [52, 57, 59, 64]];

    /// <summary>Slow melody in beats (16 in the loop).</summary>
    static readonly Note[] lament =
    [
        new(66, 0, 2), new(64, 2, 1, 0.75f), new(62, 3, 1, 0.7f),
        new(59, 4, 3, 0.9f), new(62, 7, 1, 0.65f),
        new(64, 8, 2, 0.85f), new(66, 10, 2, 0.8f),
        new(69, 12, 2, 0.8f), new(66, 14, 2, 0.7f),
    ];

    public static AudioClip GameOverLoop(int seed, ref uint rng)
    {
        int n = 16 * SlowBeat;
        var buf = Synth.Work(0, n + Synth.Samples(SlowTail));
        float barSec = 4 * SlowBeatSec;
        for (int bar = 0; bar < 4; bar++)
        {
            float t0 = bar * 4 * SlowBeat / (float)Synth.SampleRate;
            var pad = Envelope.Pad(1.1f, barSec - 0.1f, 2.2f);
            Synth.Chord(buf, t0, slowPads[bar], 0.17f, pad, Wave.Sine, 6f);
            var bass = Envelope.Pad(0.15f, barSec - 0.2f, 1.0f);
            float root = Synth.Midi(slowRoots[bar]);
            Synth.Tone(buf, t0, root, 0.3f, bass);
            Synth.Tone(buf, t0, root * 2f, 0.06f, bass);
        }
        var mel = Synth.Work(1, buf.Length);
        uint s = (uint)seed * 2246822519u + 374761393u;
        if (s == 0) s = 1;
        foreach (var note in lament)
        {
            float level = note.Level * (0.9f + 0.1f * Synth.NextNoise(ref s));
            float t = note.Start * SlowBeatSec, len = note.Length * SlowBeatSec;
            Synth.Bell(mel, t, Synth.Midi(note.Midi), 0.24f * level, 0.45f + 0.15f * len, 0.35f, len + 1.8f);
        }
        Synth.Echo(mel, SlowBeatSec, 0.35f, 0.35f, 0.55f);
        Synth.Mix(buf, mel);
        Synth.Room(buf, 0.32f, 0.86f, 0.4f);
        var loop = Synth.Fold(buf, n);
        Synth.RemoveDc(loop);
        Synth.Normalize(loop, SoundBank.MusicPeak * 0.92f);
        return new AudioClip("gameOverLoop", loop, Synth.SampleRate);
    }
}
