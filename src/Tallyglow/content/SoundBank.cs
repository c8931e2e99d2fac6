using Tallyglow.Platform;

namespace Tallyglow.Content;

/// <summary>
/// Every clip of the game, synthesised at start-up. Property names match the sound manager's fields.
/// Effects peak at 0.6..0.85 (never above 0.9); music peaks at <see cref="MusicPeak"/>, well below.
/// The game music is in D major pentatonic at 90 beats per minute; the game-over music in B minor
/// pentatonic at 70. Loops are rendered with their tails folded back onto their start, so they repeat
/// without a seam, and the opening phrase ends on the loop's own last bar so it runs straight into it.
/// </summary>
public sealed class SoundBank
{
    public const float MusicPeak = 0.36f;
    public const int MaxComboStep = 8;

    public AudioClip placingBlock { get; }
    public AudioClip merge { get; }
    /// <summary>The second merge of a turn (step 2 of <see cref="ComboMerge"/>).</summary>
    public AudioClip comboMerge { get; }
    public AudioClip buttonTouch { get; }
    public AudioClip undoPowerUp { get; }
    public AudioClip trashPowerUp { get; }
    public AudioClip bombPowerUp { get; }
    public AudioClip bombEffect { get; }
    public AudioClip scoreCountUp { get; }
    public AudioClip coinCountUp { get; }
    public AudioClip coinCountEnd { get; }
    public AudioClip gameMusicMain { get; }
    public AudioClip gameMusicLoop { get; }
    public AudioClip gameOverTransition { get; }
    public AudioClip gameOverLoop { get; }
    public AudioClip insufficientCoins { get; }

    readonly AudioClip[] combo; // steps 1..MaxComboStep; step 1 is the first merge

    /// <summary>The merge chime of combo step <paramref name="step"/> (1 is the first merge), each a pentatonic step higher; steps past 8 stay at 8.</summary>
    public AudioClip ComboMerge(int step) => combo[Math.Clamp(step, 1, MaxComboStep) - 1];

    /// <summary>Every clip: effects first, then music.</summary>
    public IReadOnlyList<AudioClip> All { get; }

    /// <summary>Effect clips, combo steps included.</summary>
    public IReadOnlyList<AudioClip> Effects { get; }

    /// <summary>Music clips: the opening, the two loops.</summary>
    public IReadOnlyList<AudioClip> Music { get; }

    SoundBank(int seed)
    {
        uint rng = (uint)seed * 2654435761u ^ 0x9E3779B9u;
        if (rng == 0) rng = 1;

        // one buffer each for the longest piece and its melody, which every shorter one then reuses
        Synth.Reserve(0, MusicMaker.LongestRender);
        Synth.Reserve(1, MusicMaker.LongestRender);
        combo = new AudioClip[MaxComboStep];
        for (int s = 1; s <= MaxComboStep; s++)
            combo[s - 1] = Clip(s == 1 ? "merge" : "comboMerge" + s, Fx.Merge(s), 0.8f);
        merge = combo[0];
        comboMerge = combo[1];

        placingBlock = Clip("placingBlock", Fx.Tock(ref rng), 0.85f);
        buttonTouch = Clip("buttonTouch", Fx.Tap(ref rng), 0.75f);
        undoPowerUp = Clip("undoPowerUp", Fx.Undo(ref rng), 0.75f);
        trashPowerUp = Clip("trashPowerUp", Fx.NewBlock(ref rng), 0.75f);
        bombPowerUp = Clip("bombPowerUp", Fx.BombPickUp(ref rng), 0.75f);
        bombEffect = Clip("bombEffect", Fx.Blast(ref rng), 0.85f);
        scoreCountUp = Clip("scoreCountUp", Fx.ScoreCount(), 0.7f);
        coinCountUp = Clip("coinCountUp", Fx.CoinCount(), 0.75f);
        coinCountEnd = Clip("coinCountEnd", Fx.CoinChime(ref rng), 0.7f);
        insufficientCoins = Clip("insufficientCoins", Fx.Alert(), 0.65f);
        gameOverTransition = Clip("gameOverTransition", Fx.GameOverPhrase(), 0.6f);

        (gameMusicMain, gameMusicLoop) = MusicMaker.GameMusic(seed, ref rng);
        gameOverLoop = MusicMaker.GameOverLoop(seed, ref rng);

        var fx = new List<AudioClip>(combo)
        {
            placingBlock, buttonTouch, undoPowerUp, trashPowerUp, bombPowerUp, bombEffect,
            scoreCountUp, coinCountUp, coinCountEnd, insufficientCoins, gameOverTransition,
        };
        Effects = fx;
        Music = [gameMusicMain, gameMusicLoop, gameOverLoop];
        All = [.. fx, .. Music];
        Synth.ReleaseScratch();
    }

    /// <summary>Makes every clip. The same seed always gives the same samples.</summary>
    public static SoundBank Create(int seed = 1) => new(seed);

    /// <summary>The finished clip, kept as 16-bit samples; the working buffer it was rendered in is reused.</summary>
    static AudioClip Clip(string name, Span<float> samples, float peak)
    {
        Synth.FadeOut(samples, 0.012f);
        Synth.Normalize(samples, peak);
        return new AudioClip(name, samples, Synth.SampleRate);
    }

    /// <summary>D major pentatonic from D4 upwards by degree (5 degrees an octave).</summary>
    internal static int Penta(int degree, int root = 62)
    {
        ReadOnlySpan<int> steps = [0, 2, 4, 7, 9];
        int oct = (int)Math.Floor(degree / 5.0);
        return root + 12 * oct + steps[degree - oct * 5];
    }

    /// <summary>The short effects, each rendered in this thread's working buffer (valid until the next one).</summary>
    static class Fx
    {
        public static Span<float> Merge(int step)
        {
            // Step 1 is D5; each later step one pentatonic degree up.
            float f = Synth.Midi(Penta(4 + step));
            var b = Synth.WorkBuffer(1.6f);
            float bright = 0.8f + 0.05f * step;
            Synth.Bell(b, 0f, f, 1f, 0.32f, bright, 1.3f);
            Synth.Bell(b, 0.012f, f * 1.5f, 0.28f, 0.22f, 0.5f, 1.0f); // a soft fifth above: chord-like shine
            Synth.Tone(b, 0f, f * 0.5f, 0.18f, Envelope.Pluck(0.01f, 0.25f, 1.2f));
            Synth.Room(b, 0.22f, 0.78f);
            return b;
        }

        public static Span<float> Tock(ref uint rng)
        {
            var b = Synth.WorkBuffer(0.32f);
            Synth.Tone(b, 0f, 720f, 0.7f, Envelope.Pluck(0.0015f, 0.04f, 0.25f), Wave.Sine, 470f, 0.012f);
            Synth.Tone(b, 0f, 1150f, 0.22f, Envelope.Pluck(0.001f, 0.014f, 0.1f));
            Synth.Tone(b, 0f, 190f, 0.55f, Envelope.Pluck(0.002f, 0.055f, 0.3f), Wave.Sine, 150f, 0.04f);
            Synth.Noise(b, 0f, 0.5f, Envelope.Pluck(0.0005f, 0.004f, 0.03f), 2600f, 1800f, ref rng, bandPass: true, q: 1.2f);
            Synth.Room(b, 0.12f, 0.7f, 0.45f);
            return b;
        }

        public static Span<float> Tap(ref uint rng)
        {
            var b = Synth.WorkBuffer(0.16f);
            Synth.Tone(b, 0f, 1320f, 0.6f, Envelope.Pluck(0.0015f, 0.022f, 0.13f), Wave.Sine, 990f, 0.015f);
            Synth.Tone(b, 0f, 660f, 0.3f, Envelope.Pluck(0.002f, 0.03f, 0.14f), Wave.Triangle);
            Synth.Noise(b, 0f, 0.25f, Envelope.Pluck(0.0005f, 0.003f, 0.02f), 5000f, 4000f, ref rng, bandPass: true);
            return b;
        }

        public static Span<float> Undo(ref uint rng)
        {
            // A quick falling sweep with a swish: time running backwards.
            var b = Synth.WorkBuffer(0.7f);
            Synth.Tone(b, 0f, 1400f, 0.55f, new Envelope(0.012f, 0.12f, 0.2f, 0.2f, 0.12f), Wave.Sine, 480f, 0.08f);
            Synth.Tone(b, 0f, 700f, 0.2f, new Envelope(0.012f, 0.12f, 0.2f, 0.2f, 0.12f), Wave.Triangle, 240f, 0.08f);
            Synth.Noise(b, 0f, 0.5f, new Envelope(0.05f, 0.1f, 0.3f, 0.16f, 0.12f), 5000f, 700f, ref rng, bandPass: true, q: 1.5f);
            Synth.Pluck(b, 0.2f, Synth.Midi(Penta(5)), 0.35f, 0.08f, 0.4f);
            Synth.Echo(b, 0.11f, 0.3f, 0.35f, 0.5f);
            return b;
        }

        public static Span<float> NewBlock(ref uint rng)
        {
            // A rising swish and two bright plucks: something new arrives.
            var b = Synth.WorkBuffer(0.75f);
            Synth.Noise(b, 0f, 0.45f, new Envelope(0.09f, 0.1f, 0.5f, 0.16f, 0.08f), 700f, 5500f, ref rng, bandPass: true, q: 1.5f);
            Synth.Pluck(b, 0.11f, Synth.Midi(Penta(8)), 0.5f, 0.07f, 0.35f);
            Synth.Pluck(b, 0.19f, Synth.Midi(Penta(10)), 0.55f, 0.1f, 0.45f);
            Synth.Room(b, 0.2f, 0.75f);
            return b;
        }

        public static Span<float> BombPickUp(ref uint rng)
        {
            // A fast rising arpeggio with a fizz like a lit fuse.
            var b = Synth.WorkBuffer(0.9f);
            int[] degrees = [5, 7, 8, 10];
            for (int i = 0; i < degrees.Length; i++)
                Synth.Bell(b, i * 0.05f, Synth.Midi(Penta(degrees[i])), 0.5f + 0.08f * i, 0.14f, 0.7f, 0.6f);
            Synth.Noise(b, 0.02f, 0.12f, new Envelope(0.02f, 0.15f, 0.3f, 0.3f, 0.15f), 7000f, 5000f, ref rng, bandPass: true, q: 2f);
            Synth.Room(b, 0.2f, 0.78f);
            return b;
        }

        public static Span<float> Blast(ref uint rng)
        {
            // Soft thump with a dull noise burst that rolls off; low-passed so it never crackles.
            var b = Synth.WorkBuffer(1.5f);
            Synth.Tone(b, 0f, 120f, 1f, Envelope.Pluck(0.004f, 0.2f, 0.9f), Wave.Sine, 42f, 0.12f);
            Synth.Tone(b, 0f, 240f, 0.25f, Envelope.Pluck(0.003f, 0.06f, 0.3f), Wave.Sine, 90f, 0.05f);
            Synth.Noise(b, 0f, 1.1f, Envelope.Pluck(0.004f, 0.16f, 0.9f), 2600f, 180f, ref rng);
            Synth.Noise(b, 0.02f, 0.9f, Envelope.Pluck(0.03f, 0.4f, 1.3f), 160f, 90f, ref rng);
            Synth.Room(b, 0.25f, 0.8f, 0.5f);
            return b;
        }

        public static Span<float> ScoreCount()
        {
            // Gentle ticks climbing two octaves of the scale over 1.7 seconds.
            var b = Synth.WorkBuffer(1.9f);
            const int ticks = 20;
            for (int i = 0; i < ticks; i++)
            {
                float t = i * 0.085f;
                float f = Synth.Midi(Penta(5 + i * 10 / ticks));
                Synth.Pluck(b, t, f, 0.45f + 0.3f * i / ticks, 0.035f, 0.16f);
            }
            Synth.Room(b, 0.18f, 0.75f);
            return b;
        }

        public static Span<float> CoinCount()
        {
            // Small metallic ticks, alternating two high notes.
            var b = Synth.WorkBuffer(0.95f);
            const int ticks = 12;
            for (int i = 0; i < ticks; i++)
            {
                float f = Synth.Midi(i % 2 == 0 ? 88 : 93);
                float t = i * 0.07f;
                Synth.Tone(b, t, f, 0.5f, Envelope.Pluck(0.001f, 0.025f, 0.12f));
                Synth.Tone(b, t, f * 2.41f, 0.2f, Envelope.Pluck(0.001f, 0.012f, 0.06f));
            }
            Synth.Room(b, 0.15f, 0.72f);
            return b;
        }

        public static Span<float> CoinChime(ref uint rng)
        {
            var b = Synth.WorkBuffer(0.9f);
            Synth.Bell(b, 0f, Synth.Midi(95), 0.7f, 0.16f, 0.9f, 0.7f);   // B6
            Synth.Bell(b, 0.07f, Synth.Midi(100), 0.8f, 0.2f, 0.9f, 0.8f); // E7
            Synth.Noise(b, 0.05f, 0.06f, Envelope.Pluck(0.01f, 0.1f, 0.4f), 9000f, 8000f, ref rng, bandPass: true, q: 2f);
            Synth.Room(b, 0.2f, 0.75f);
            return b;
        }

        public static Span<float> Alert()
        {
            // Two low, rounded notes stepping down: "not now", never a buzz.
            var b = Synth.WorkBuffer(0.5f);
            Synth.Tone(b, 0f, Synth.Midi(57), 0.6f, Envelope.Pluck(0.008f, 0.08f, 0.2f), Wave.Triangle);
            Synth.Tone(b, 0f, Synth.Midi(57), 0.4f, Envelope.Pluck(0.008f, 0.08f, 0.2f));
            Synth.Tone(b, 0.13f, Synth.Midi(54), 0.6f, Envelope.Pluck(0.008f, 0.1f, 0.3f), Wave.Triangle);
            Synth.Tone(b, 0.13f, Synth.Midi(54), 0.4f, Envelope.Pluck(0.008f, 0.1f, 0.3f));
            Synth.Room(b, 0.12f, 0.7f, 0.5f);
            return b;
        }

        public static Span<float> GameOverPhrase()
        {
            // A slow fall through B minor pentatonic over a low pad.
            var b = Synth.WorkBuffer(3.4f);
            int[] notes = [69, 66, 64, 62, 59];
            for (int i = 0; i < notes.Length; i++)
                Synth.Bell(b, i * 0.3f, Synth.Midi(notes[i]), 0.6f, i == notes.Length - 1 ? 0.7f : 0.4f, 0.5f, 2.2f);
            Synth.Chord(b, 0f, [47, 54, 59, 62], 0.5f, Envelope.Pad(0.5f, 1.6f, 1.1f), Wave.Sine);
            Synth.Tone(b, 0f, Synth.Midi(35), 0.3f, Envelope.Pad(0.4f, 1.7f, 1.0f));
            Synth.Echo(b, 0.3f, 0.3f, 0.25f, 0.5f);
            Synth.Room(b, 0.28f, 0.84f);
            return b;
        }
    }
}
