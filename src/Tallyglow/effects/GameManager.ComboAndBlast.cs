using System.Collections;
using System.Globalization;
using System.Numerics;
using Tallyglow.Platform;

namespace Tallyglow;

// The combo banner and the bomb blast.
public sealed partial class GameManager
{
    /// <summary>
    /// Indexed by merge count minus 2, so the order matters and the length must match the clamp in
    /// ComboColor.
    /// </summary>
    static readonly Rgba[] comboColors =
    {
        Rgba.FromHex("#09BD8E"), // 2
        Rgba.FromHex("#F7921D"), // 3
        Rgba.FromHex("#EA215E"), // 4
        Rgba.FromHex("#673AB7"), // 5
        Rgba.FromHex("#03A9F4"), // 6
        Rgba.FromHex("#FFEB3B"), // 7
        Rgba.FromHex("#FFFFFF"), // 8 and more
    };

    /// <summary>
    /// Counts outside 2 to 8 take the nearest end: 1 gives the first colour, and 12 becomes 8,
    /// index 6, the last.
    /// </summary>
    public static Rgba ComboColor(int c) => comboColors[Math.Clamp(c, 2, 8) - 2];

    /// <summary>The cell of the merge the banner is about to show, so it stands where the eye is.</summary>
    public void ComboAt(int row, int col)
    {
        comboAnimationText?.GetComponent<ComboBannerPlace>()?.StandOver(row, col);
    }

    /// <summary>The merge sound, and from the second merge of a placement on, the banner "x2", "x4", ...</summary>
    public void PlayComboAnimation(int c)
    {
        var sound = SoundManager.instance;
        if (c == 1) sound?.FirstMerge();
        else sound?.ComboMerge();
        var banner = comboAnimationText;
        var label = banner?.GetComponentInChildren<TextLabel>();
        var animator = banner?.GetComponent<Animator>();
        if (c == 2)
        {
            if (label != null) label.Text = "x2";
            animator?.Play(record.Cosmetics.Range(0, 2) == 0 ? "ComboAnimationRight" : "ComboAnimationLeft");
            if (label != null) label.Color = ComboColor(2);
        }
        else if (c >= 3)
        {
            if (label != null)
            {
                label.Color = ComboColor(c);
                label.Text = ComboText(c);
            }
            animator?.PlayFromStart("MultipleComboAnimation");
        }
    }

    // "x4", "x8", ...: each made once, the first time a chain gets that far
    static readonly string?[] comboTexts = new string?[63];

    static string ComboText(int c) =>
        c < comboTexts.Length ? comboTexts[c] ??= MakeComboText(c) : MakeComboText(c);

    static string MakeComboText(int c) => "x" + ((long)Math.Pow(2, c - 1)).ToString(CultureInfo.InvariantCulture);

    public void DisableComboAnimation() => comboAnimationText?.GetComponent<Animator>()?.Play("Empty");

    public void AnimationComplete() => Log.Info("Animation Complete");

    /// <summary>Blasts a cell and its neighbours (the bomb, or three sevens in the second mode).</summary>
    public void BombEffect(int x, int y)
    {
        SoundManager.instance?.BombPlaced();
        Run(AnimateBlastEffect(x, y));
    }

    // the blast and the shrinking of what it empties run on routines used again (see RoutinePool)
    RoutinePool<(int x, int y)>? blasts;
    RoutinePool<SceneObject>? shrinks;
    RoutinePool<(int x, int y)> Blasts => blasts ??= new(BlastLaps);
    RoutinePool<SceneObject> Shrinks => shrinks ??= new(ShrinkLaps);

    public IEnumerator AnimateBlastEffect(int x, int y) => Blasts.Take((x, y));

    IEnumerator BlastLaps(PooledRoutine<(int x, int y)> run)
    {
        // the rings of this routine's blasts
        var rings = new SceneObject[3];
        while (true)
        {
            yield return Lap.Next;
            var (x, y) = run.Args;
            var slot = SlotAt(x, y);
            if (slot != null && blastTemplate != null)
            {
                for (int i = 0; i < 3; i++) rings[i] = Instantiate(blastTemplate, slot);
                rings[0].LocalScale = new Vector3(0.1f, 0.1f, 0);
                rings[1].LocalScale = new Vector3(0.05f, 0.05f, 0);
                rings[2].LocalScale = new Vector3(0.025f, 0.025f, 0);
                var current = rings[0].LocalScale;
                bool still = Settings.ReduceMotion;
                // the template gives the rings their colour; a fade in place keeps it and changes its alpha
                var color = rings[0].GetComponent<SpriteRenderer>()?.Color ?? Rgba.White;
                while (current.X < 1f)
                {
                    current += Vector3.One * DeltaTime / 0.4f;
                    ShowBlastRings(rings, current, still, color);
                    yield return Wait.EndOfFrame;
                    Log.Info(current.ToString());
                }
                foreach (var ring in rings) Destroy(ring);
                yield return null;
            }
            CleanBlockBombAnimation(x, y);
            int rows = gameMatrix.GetLength(0), cols = gameMatrix.GetLength(1);
            if (x - 1 >= 0 && y - 1 >= 0) CleanBlockBombAnimation(x - 1, y - 1);
            if (x - 1 >= 0 && y + 1 < cols) CleanBlockBombAnimation(x - 1, y + 1);
            if (x + 1 < rows && y - 1 >= 0) CleanBlockBombAnimation(x + 1, y - 1);
            if (x + 1 < rows && y + 1 < cols) CleanBlockBombAnimation(x + 1, y + 1);
            if (y + 2 < cols) CleanBlockBombAnimation(x, y + 2);
            if (y - 2 >= 0) CleanBlockBombAnimation(x, y - 2);
            Board.EndBombOffer();
            // a blast of three sevens leaves the turn's end to the chain that set it off
            if (!alternateModeBombUsed) EndTurn(TurnEnd.Blast);
        }
    }

    public void CleanBlockBombAnimation(int r, int c) => Board.Blast(r, c);

    public IEnumerator ScaleDownBlock(SceneObject g) => Shrinks.Take(g);

    IEnumerator ShrinkLaps(PooledRoutine<SceneObject> run)
    {
        while (true)
        {
            yield return Lap.Next;
            var g = run.Args;
            var current = g.LocalScale;
            while (current.X > 0 && !g.IsDestroyed)
            {
                current -= Vector3.One * DeltaTime / 0.4f;
                g.LocalScale = current;
                yield return Wait.EndOfFrame;
            }
            Destroy(g);
        }
    }
}
