using System.Collections;
using System.Numerics;
using Tallyglow.Content;
using Tallyglow.Platform;

namespace Tallyglow;

/// <summary>
/// The board's slot for keyboard and gamepad play: a glowing hexagon the arrows move (Left and Right
/// within its row, Up and Down to the nearest slot across in the next row), and a drop there. The drop
/// is a real drag by the game's own hand through the pointer, so every rule, sound and animation of a
/// drag applies. For a double block the first half goes on the target and the second half's slot,
/// which follows the pair's turn, glows more softly.
/// </summary>
public sealed class TargetSlot : Component
{
    /// <summary>How long the hand takes to carry the block to the board, and its last short stretch.</summary>
    public const float GlideSeconds = 0.14f, ApproachSeconds = 0.05f;

    /// <summary>The hand's last stretch starts this far from the slot: nearer than any other slot's sensor reaches.</summary>
    const float ApproachDistance = 1.0f;

    /// <summary>The longest the drop waits for the offer to come to rest or to end its turn.</summary>
    const double SettleSeconds = 1.0;

    static readonly Rgba Droppable = Rgba.White;
    static readonly Rgba PartnerDroppable = new(1f, 1f, 1f, 0.55f);

    /// <summary>"Cannot drop here": a warm red ring with a cross, plain over grey slots and over blocks alike.</summary>
    static readonly Rgba NotDroppable = Rgba.FromHex("#FF5C6C");
    static readonly Rgba PartnerNot = NotDroppable.WithAlpha(0.6f);
    const float CrossSize = 0.7f;

    public int row = -1, col = -1;

    /// <summary>Which way a tie goes when Up or Down lands between two slots: the side of the last Left or Right.</summary>
    public bool lastStepRight;

    /// <summary>The ring is drawn (keyboard or gamepad play on the board).</summary>
    public bool shown;

    SpriteRenderer? ring, partnerRing, cross;
    Sequence? drop;
    // the last offer seen, with its number: a block used again comes back as the same object
    SceneObject? lastOffer;
    long lastOfferSerial;

    /// <summary>The game's hand is carrying a block to the board.</summary>
    public bool Dropping => drop is { IsDone: false };

    protected override void Awake()
    {
        // over the blocks in the slots (a bomb may aim at one), under the offered block and its number
        ring = MakeRing("TargetSlotRing", 1);
        partnerRing = MakeRing("TargetPartnerRing", 1);
        // the cross stands on a dark disc over whatever the slot holds, plain over a block of any colour
        var sprites = Scenes.GameContent.Shared.Sprites;
        cross = MakeRing("TargetRefusedMark", 1);
        cross.Sprite = sprites.ButtonCircle;
        cross.Size = new Vector2(CrossSize * 1.45f);
        cross.Layer = DrawLayers.Effects;
        cross.Color = new Rgba(0.03f, 0.03f, 0.1f, 0.82f);
        var mark = SceneObject.Create("TargetRefusedCross", cross.Object).AddComponent<SpriteRenderer>();
        mark.Sprite = sprites.IconClose;
        mark.Size = new Vector2(CrossSize);
        mark.Layer = DrawLayers.Effects;
        mark.Order = 2;
        mark.Color = NotDroppable;
    }

    SpriteRenderer MakeRing(string name, int order)
    {
        var obj = SceneObject.Create(name, Object);
        var r = obj.AddComponent<SpriteRenderer>();
        r.Sprite = FocusPictures.SlotRing(Scenes.Theme.SpritePixelsPerUnit);
        r.Size = new Vector2(FocusPictures.SlotRingSize);
        r.Layer = DrawLayers.Blocks;
        r.Order = order;
        obj.SetActive(false);
        return r;
    }

    protected override void Update()
    {
        var gm = GameManager.instance;
        var offer = Offer();
        if (gm != null && offer != null && (offer != lastOffer || offer.Serial != lastOfferSerial) && Ready(offer))
        {
            // a new offer: a target it cannot take moves to the nearest slot that can
            if (row < 0 || !Accepts(gm, offer, row, col)) MoveToNearestAccepting(gm, offer);
            lastOffer = offer;
            lastOfferSerial = offer.Serial;
        }
        ShowRings(gm, offer);
    }

    // ---- moving ----

    /// <summary>One step of the arrows or the d-pad.</summary>
    public void Step(Direction direction)
    {
        var gm = GameManager.instance;
        if (gm == null) return;
        if (row < 0) MoveToNearestAccepting(gm, Offer());
        switch (direction)
        {
            case Direction.Left:
            case Direction.Right:
                lastStepRight = direction == Direction.Right;
                int c = col + (lastStepRight ? 2 : -2);
                if (BoardRules.IsSlot(row, c)) col = c;
                break;
            case Direction.Up:
            case Direction.Down:
                int r = row + (direction == Direction.Up ? -1 : 1);
                if (r >= 0 && r < BoardRules.Rows) col = NearestAcross(r, col, lastStepRight);
                if (r >= 0 && r < BoardRules.Rows) row = r;
                break;
        }
    }

    /// <summary>The column of row <paramref name="r"/> whose slot is nearest across to column <paramref name="from"/>.</summary>
    public static int NearestAcross(int r, int from, bool tieToRight)
    {
        int best = -1, bestDistance = int.MaxValue;
        for (int c = 0; c < BoardRules.Columns; c++)
        {
            if (!BoardRules.IsSlot(r, c)) continue;
            int d = Math.Abs(c - from);
            if (d < bestDistance || (d == bestDistance && tieToRight && c > best))
            {
                best = c;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>Puts the target on the accepting empty slot nearest to where it is (or to the board's middle).</summary>
    public void MoveToNearestAccepting(GameManager gm, SceneObject? offer)
    {
        var from = row >= 0 ? Scenes.BoardLayout.SlotCenter(row, col) : Scenes.BoardLayout.BoardCenter;
        int bestR = -1, bestC = -1;
        float best = float.MaxValue;
        for (int r = 0; r < BoardRules.Rows; r++)
            for (int c = 0; c < BoardRules.Columns; c++)
            {
                if (!BoardRules.IsSlot(r, c) || gm.gameMatrix[r, c].value != 0) continue;
                if (offer != null ? !Accepts(gm, offer, r, c) : !SensorOn(gm, r, c)) continue;
                float d = Vector2.DistanceSquared(Scenes.BoardLayout.SlotCenter(r, c), from);
                if (d < best - 1e-4f)
                {
                    best = d;
                    bestR = r;
                    bestC = c;
                }
            }
        if (bestR < 0)
        {
            if (row >= 0) return;
            bestR = 2;
            bestC = 4;
        }
        row = bestR;
        col = bestC;
    }

    // ---- dropping ----

    /// <summary>Enter or the pad's A: carries the offered block (or pair) onto the target, when it would be taken there.</summary>
    public bool Drop()
    {
        var gm = GameManager.instance;
        var offer = Offer();
        // a block already in the mouse's hand is the mouse's
        if (gm == null || offer == null || Dropping || Input.IsPointerDown || row < 0 || !Ready(offer)) return false;
        if (!Accepts(gm, offer, row, col))
        {
            // a press that cannot be taken says so, as the ring does
            SoundManager.instance?.Alert();
            return false;
        }
        drop = StartSequence(Carry(gm, offer));
        return true;
    }

    IEnumerator Carry(GameManager gm, SceneObject offer)
    {
        long until = Engine.Clock.Ticks + GameClock.ToTicks(SettleSeconds);
        while (!AtRest(offer))
        {
            if (offer.IsDestroyed || Engine.Clock.Ticks >= until) yield break;
            yield return null;
        }
        // the board may have changed while the offer settled
        if (!Accepts(gm, offer, row, col)) yield break;
        var slot = gm.SlotAt(row, col);
        if (slot == null) yield break;

        var from = World(offer);
        Vector2 end;
        if (offer.GetComponent<TouchDragMultipleBlock>() is { } pair)
        {
            // the first half onto the target: the holder stands where that puts it, lifted as a drag lifts it
            var first = pair.blockchildren[0].Object;
            var holderAt = World(slot) - (World(first) - from);
            end = holderAt - new Vector2(pair.horizontalDistanceBetweenTouchAndBlock, pair.verticalDistanceBetweenTouchAndBlock);
        }
        else
        {
            var single = offer.GetComponent<TouchDrag>()!;
            end = World(slot) + new Vector2(single.horizontalDistanceBetweenTouchAndBlock, -single.verticalDistanceBetweenTouchAndBlock);
        }

        var input = Engine.Input;
        var camera = Engine.Camera;
        input.DrivenPointer = camera.WorldToView(from);
        input.AddEdge(PointerEdge.Press, camera.WorldToView(from));
        yield return null;

        // The long way first, then the last stretch in frames of its own: every other slot the block
        // passes is entered before the target, so the target is the one it counts as over.
        float length = Vector2.Distance(from, end);
        var near = length > ApproachDistance ? end + (from - end) / length * ApproachDistance : from;
        yield return StartSequence(Glide(from, near, GlideSeconds));
        yield return StartSequence(Glide(near, end, ApproachSeconds));
        yield return null; // the last overlaps are reported
        input.AddEdge(PointerEdge.Release, camera.WorldToView(end));
        yield return null;
        input.DrivenPointer = null;
    }

    IEnumerator Glide(Vector2 from, Vector2 to, float seconds)
    {
        var input = Engine.Input;
        float t = 0f;
        do
        {
            t = MathF.Min(1f, t + DeltaTime / seconds);
            float k = 1f - (1f - t) * (1f - t) * (1f - t);
            input.DrivenPointer = Engine.Camera.WorldToView(Vector2.Lerp(from, to, k));
            yield return null;
        } while (t < 1f);
    }

    protected override void OnDisable()
    {
        // a hand cut off mid-drag must not leave the pointer held by the game
        if (Dropping) Engine.Input.DrivenPointer = null;
    }

    // ---- what the board takes ----

    /// <summary>The offered block or pair still waiting to be played, or null.</summary>
    public static SceneObject? Offer()
    {
        var spawner = BlockSpawner.instance;
        if (spawner == null) return null;
        var obj = spawner.Object;
        if (obj.ChildCount == 0) return null;
        var child = obj.GetChild(obj.ChildCount - 1);
        return child.GetComponent<TouchDrag>() != null || child.GetComponent<TouchDragMultipleBlock>() != null ? child : null;
    }

    /// <summary>Whether a drop of the offer on this slot would be taken (both halves' slots for a pair).</summary>
    public static bool Accepts(GameManager gm, SceneObject offer, int r, int c)
    {
        if (!SensorOn(gm, r, c)) return false;
        if (offer.GetComponent<TouchDragMultipleBlock>() is not { } pair) return true;
        return Partner(gm, pair, r, c) is { } p && SensorOn(gm, p.x, p.y);
    }

    /// <summary>Where the second half of a pair lands when the first lands on (r, c); null off the board.</summary>
    public static Cell? Partner(GameManager gm, TouchDragMultipleBlock pair, int r, int c)
    {
        var halves = pair.blockchildren;
        if (halves.Length < 2 || halves[0] == null || halves[1] == null) return null;
        // the direction from the first half to the second, as the holder's turn has it (its scale, which
        // grows as the pair arrives, does not matter), rounded to the nearest of the six neighbours
        var local = halves[1].Object.LocalPosition - halves[0].Object.LocalPosition;
        if (local.LengthSquared() < 1e-6f) return null;
        float degrees = MathF.Atan2(local.Y, local.X) * 180f / MathF.PI + SceneObject.AngleOf(pair.Object.WorldRotation);
        int sixth = (int)MathF.Round(degrees / 60f);
        sixth = ((sixth % 6) + 6) % 6;
        var (dr, dc) = NeighbourSteps[sixth];
        int pr = r + dr, pc = c + dc;
        return BoardRules.IsSlot(pr, pc) ? new Cell(pr, pc) : null;
    }

    /// <summary>The neighbour of a cell at 0, 60, ... 300 degrees (rows count downwards, columns are doubled).</summary>
    static readonly (int dr, int dc)[] NeighbourSteps = [(0, 2), (-1, 1), (-1, -1), (0, -2), (1, -1), (1, 1)];

    /// <summary>A pair knows its halves from its first frame on.</summary>
    static bool Ready(SceneObject offer) => offer.GetComponent<TouchDragMultipleBlock>() is not { blockchildren.Length: < 2 };

    static bool SensorOn(GameManager gm, int r, int c) =>
        gm.SlotAt(r, c)?.GetComponent<CircleCollider2D>() is { Enabled: true };

    static bool AtRest(SceneObject offer)
    {
        if (offer.IsDestroyed || offer.LocalPosition != Vector3.Zero) return false;
        if (offer.GetComponent<Animator>() is { Enabled: true, IsPlaying: true }) return false;
        return offer.GetComponent<TouchDragMultipleBlock>() is not { rotating: true };
    }

    // ---- the rings ----

    void ShowRings(GameManager? gm, SceneObject? offer)
    {
        if (ring == null || partnerRing == null || cross == null) return;
        bool on = shown && gm != null && row >= 0;
        Show(ring, on);
        if (!on)
        {
            Show(partnerRing, false);
            Show(cross, false);
            return;
        }
        var at = Scenes.BoardLayout.SlotCenter(row, col);
        ring.Object.LocalPosition = new Vector3(at, 0f);
        bool takes = offer == null || Accepts(gm!, offer, row, col);
        ring.Color = takes ? Droppable : NotDroppable;
        Show(cross, !takes);
        if (!takes) cross.Object.LocalPosition = new Vector3(at, 0f);

        Cell? partner = offer?.GetComponent<TouchDragMultipleBlock>() is { } pair && !Dropping ? Partner(gm!, pair, row, col) : null;
        Show(partnerRing, partner != null);
        if (partner is { } p)
        {
            partnerRing.Object.LocalPosition = new Vector3(Scenes.BoardLayout.SlotCenter(p.x, p.y), 0f);
            partnerRing.Color = takes ? PartnerDroppable : PartnerNot;
        }
    }

    static void Show(SpriteRenderer r, bool on)
    {
        if (r.Object.ActiveSelf != on) r.Object.SetActive(on);
    }

    static Vector2 World(SceneObject o) => new(o.WorldPosition.X, o.WorldPosition.Y);
}
