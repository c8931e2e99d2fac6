using System.Collections;
using Tallyglow.Platform;

namespace Tallyglow;

// The review while a replay is watched: each recorded drop weighed before it is played, the better
// drop lit at a marked turn, and the jump to the next marked turn.
public sealed partial class ReplayPlayer
{
    /// <summary>The review of this game; kept across a jump back, which watches the game again from its start.</summary>
    public ReplayReview review = new();

    /// <summary>Frames a marked turn's better drop stays lit before the recorded drop is played, at 1x.</summary>
    public int markFrames = 90;

    /// <summary>The speed a jump plays the turns it passes at, at least: the fastest a replay is watched.</summary>
    public const int SeekSpeed = 4;

    /// <summary>The marked turn a jump heads for (0: none); -1 heads for the next turn that turns out marked.</summary>
    int seekTo;

    /// <summary>A jump is under way: the turns pass fast and unlit.</summary>
    public bool Seeking => seekTo != 0;

    /// <summary>The marked turn lit on screen now, or 0.</summary>
    public int ShownMark { get; private set; }

    /// <summary>
    /// Jumps to the next marked turn: ahead when the review knows one or the game still has turns to
    /// judge, otherwise back to the first marked turn, watching the game again fast from its start.
    /// </summary>
    public void JumpToNextMark()
    {
        int now = TurnsMatched + 1;
        int ahead = review.NextAfter(ShownMark > 0 ? ShownMark : now - 1);
        if (ahead > 0 && !Finished) seekTo = ahead;
        else if (!Finished && review.Judged < TotalTurns) seekTo = -1;
        else if (review.Count > 0) WatchAgainTo(review.Marks[0].turn);
        else return;
        Paused = false;
        stepOnce = false;
        ShownMark = 0;
        if (seekTo != 0) Log.Info(seekTo > 0 ? $"replay: on to turn {seekTo}" : "replay: on to the next better drop");
    }

    void WatchAgainTo(int turn)
    {
        var again = Begin(Engine, replay, moves, watching: true);
        again.review = review;
        again.speed = speed;
        again.seekTo = turn;
        Log.Info($"replay: watched again from the start to turn {turn}");
    }

    /// <summary>Before a recorded drop: weighs it, and at a marked turn lights the better drop for a while (held while paused).</summary>
    IEnumerator ReviewTurn(SceneObject offered, Drop made)
    {
        if (!watching || GameManager.instance is not { } gm || BlockSpawner.instance is not { } spawner) yield break;
        int turn = TurnsMatched + 1;
        var offer = PlannerView.Offered(offered);
        var mark = review.Judge(turn, PlannerView.Board(gm, closedAsFilled: true), offer, PlannerView.Preview(spawner), SupplyRules.Of(gm), made);
        // a jump passes the turns before the one it heads for
        if (seekTo > 0 && turn < seekTo) yield break;
        bool arrived = seekTo != 0 && (seekTo > 0 || mark != null);
        if (seekTo > 0) seekTo = 0;
        if (mark is not { } m) yield break;
        seekTo = 0;
        // a jump stops at the marked turn; a watcher passing by sees the better drop lit for a moment
        if (arrived) Paused = true;
        ShownMark = m.turn;
        HintLight.instance?.LightUp(gm, offered, m.offer, m.better);
        for (int i = 0; i < markFrames / Math.Max(1f, Engine.TimeScale); i++) yield return null;
        while (Paused && !stepOnce) yield return null;
        ShownMark = 0;
    }
}
