using System.Collections;
using System.Numerics;
using Tallyglow.Platform;

namespace Tallyglow;

/// <summary>
/// Drags and turns the offered double block. A tap (or a right-click, the R key or the pad's X or a shoulder) turns it by a
/// sixth of a turn with the numbers kept upright; a drag drops it when both halves are over accepting
/// slots at the release, and the board gets both placements at once, the smaller number first.
/// </summary>
public sealed class TouchDragMultipleBlock : Component
{
    public Vector3 screenPoint;
    public Vector3 offset;

    /// <summary>Lift while dragged; it also sets how far a release may be from the press and still count as a tap.</summary>
    public float verticalDistanceBetweenTouchAndBlock = 1.2f;
    public float horizontalDistanceBetweenTouchAndBlock = 0.2f;

    /// <summary>The halves, in hierarchy order.</summary>
    public BlockCollisions[] blockchildren = Array.Empty<BlockCollisions>();

    /// <summary>The holder's position at the last press.</summary>
    public Vector3 startPosition;

    public Sequence? rotationAnimCo;
    public bool rotating;

    /// <summary>How often the pair has been turned while on offer (its replay shows the turns again).</summary>
    public int turns;

    /// <summary>The block follows the pointer unlifted until it has moved this far, so a tap does not jump.</summary>
    const float LiftThreshold = 0.25f;

    /// <summary>A release within the lift plus this much of the press point is a tap.</summary>
    const float TapMargin = 0.1f;

    const float TurnDegrees = -60f;

    /// <summary>Progress per second of a turn: one turn takes about 1/15 s.</summary>
    const float TurnSpeed = 15f;

    /// <summary>The empty holder stays behind this long after a drop.</summary>
    const float DestroyDelay = 8f;

    /// <summary>Where the holder's going puts this component and its halves' to be used again (without one, they are destroyed).</summary>
    public DragShelf? shelf;

    bool gathered;
    bool dropped;
    Quaternion turnEndHolder, turnEndHalves;

    // the names a drop hands the board, which copies them: one pair serves every drop on this thread
    [ThreadStatic] static string[]? dropSlots, dropBlocks;

    /// <summary>Every field as the fresh one has it: a kept component handed to the next double block.</summary>
    internal void RenewFrom(TouchDragMultipleBlock fresh)
    {
        screenPoint = fresh.screenPoint;
        offset = fresh.offset;
        verticalDistanceBetweenTouchAndBlock = fresh.verticalDistanceBetweenTouchAndBlock;
        horizontalDistanceBetweenTouchAndBlock = fresh.horizontalDistanceBetweenTouchAndBlock;
        blockchildren = fresh.blockchildren;
        startPosition = fresh.startPosition;
        rotationAnimCo = fresh.rotationAnimCo;
        rotating = fresh.rotating;
        turns = fresh.turns;
        shelf = fresh.shelf;
        gathered = fresh.gathered;
        dropped = fresh.dropped;
        turnEndHolder = fresh.turnEndHolder;
        turnEndHalves = fresh.turnEndHalves;
    }

    protected override void Start() => GatherHalves();

    void GatherHalves()
    {
        if (gathered) return;
        gathered = true;
        int n = CountHalves(Object);
        if (n == 0) return;
        blockchildren = shelf?.HalfList(n) ?? new BlockCollisions[n];
        int at = 0;
        FillHalves(Object, blockchildren, ref at);
    }

    /// <summary>The halves' components among the holder and its descendants, in hierarchy order.</summary>
    static int CountHalves(SceneObject obj)
    {
        int n = obj.GetComponent<BlockCollisions>() != null ? 1 : 0;
        for (int i = 0; i < obj.ChildCount; i++) n += CountHalves(obj.GetChild(i));
        return n;
    }

    static void FillHalves(SceneObject obj, BlockCollisions[] into, ref int at)
    {
        if (obj.GetComponent<BlockCollisions>() is { } half) into[at++] = half;
        for (int i = 0; i < obj.ChildCount; i++) FillHalves(obj.GetChild(i), into, ref at);
    }

    protected override void Update()
    {
        if (PlayerKeys.Turn(Input) && OnTop()) TurnByHand();
    }

    protected override void OnDisable()
    {
        // a turn cut short would leave the pair between two of its six directions for good
        if (!rotating) return;
        Object.WorldRotation = turnEndHolder;
        SetHalfRotations(turnEndHalves);
        rotating = false;
        rotationAnimCo = null;
    }

    protected override void OnPointerAltPress() => TurnByHand();

    protected override void OnPointerPress()
    {
        // a press in the very frame the block was offered comes before its Start
        GatherHalves();
        startPosition = Object.WorldPosition;
        screenPoint = Engine.Camera.WorldToScreen(startPosition);
        offset = startPosition - SlotDrop.PointerWorld(Engine, screenPoint);
        SetHalfSensors(true);
    }

    protected override void OnPointerHold()
    {
        var p = SlotDrop.PointerWorld(Engine, screenPoint) + offset;
        if (Vector3.Distance(Object.WorldPosition, startPosition) > LiftThreshold)
        {
            p.X += horizontalDistanceBetweenTouchAndBlock;
            p.Y += verticalDistanceBetweenTouchAndBlock;
        }
        Object.WorldPosition = p;
    }

    protected override void OnPointerRelease()
    {
        if (CanAllStick())
        {
            Drop();
            return;
        }
        if (!rotating && Vector3.Distance(Object.WorldPosition, startPosition) < verticalDistanceBetweenTouchAndBlock + TapMargin)
        {
            ResetPostition();
            rotationAnimCo?.Stop();
            rotationAnimCo = StartSequence(BlockRotationAnimation());
            return;
        }
        ResetPostition();
    }

    /// <summary>
    /// Every half is over an accepting slot (tested in order, stopping at the first that is not), and the
    /// halves are over different slots that neighbour each other. A slot grown under a hovering block
    /// can reach both halves; the pair then has no one place and goes back to rest whole.
    /// </summary>
    public bool CanAllStick()
    {
        if (blockchildren.Length == 0) return false;
        for (int i = 0; i < blockchildren.Length; i++)
        {
            var half = blockchildren[i];
            if (half == null || half.IsDestroyed || !half.CanStick()) return false;
            for (int j = 0; j < i; j++)
                if (!SlotDrop.AreNeighbours(blockchildren[j].lastCollision!, half.lastCollision!)) return false;
        }
        return true;
    }

    /// <summary>Back to the resting place; a resting double block reports no slots.</summary>
    public void ResetPostition()
    {
        Object.LocalPosition = Vector3.Zero;
        SetHalfSensors(false);
    }

    void Drop()
    {
        dropped = true;
        int n = blockchildren.Length;
        var slotName = dropSlots is { } s && s.Length == n ? s : dropSlots = new string[n];
        var blockNo = dropBlocks is { } b && b.Length == n ? b : dropBlocks = new string[n];
        int first = 0, second = 0;
        for (int i = 0; i < n; i++)
        {
            var half = blockchildren[i];
            slotName[i] = half.LastCollisionSceneObject();
            blockNo[i] = half.Object.Name;
            if (i == 0) first = BlockNumber.Of(half.Object);
            if (i == 1) second = BlockNumber.Of(half.Object);
            half.StickToSlot();
        }
        // the board takes the names, as a drop of a single block hands it its name; the order is by number
        if (n >= 2 && second < first)
        {
            (slotName[0], slotName[1]) = (slotName[1], slotName[0]);
            (blockNo[0], blockNo[1]) = (blockNo[1], blockNo[0]);
        }
        // The placement runs on the controller, not on this holder: the holder goes 8 s after the drop,
        // and a long chain of the first half must not take the second half's placement down with it.
        var gm = GameManager.instance;
        gm?.Run(gm.MoveMultipleBlocks(slotName, blockNo, turns));
        Array.Clear(slotName);
        Array.Clear(blockNo);
        Invoke(nameof(DestroySceneObject), DestroyDelay);
        // The empty holder stays where it was dropped until then: out of the spawner, so nothing counts
        // as on offer during the turn, and taking no presses over the board.
        Object.SetParent(null, keepWorldPosition: true);
        var press = Object.GetComponent<PointerArea>();
        if (press != null) press.Enabled = false;
    }

    /// <summary>The empty holder goes: kept to hold the next double block where it can be.</summary>
    public void DestroySceneObject()
    {
        var holder = Object;
        shelf?.Put(this);
        if (BlockSpawner.instance is { } spawner) spawner.Retire(holder);
        else Destroy(holder);
    }

    /// <summary>Turns the holder by -60 degrees about its pivot; the halves keep their own angle, so the numbers stay upright.</summary>
    public IEnumerator BlockRotationAnimation()
    {
        rotating = true;
        turns++;
        // the board is flat: the holder never tilts out of the plane, so only its depth angle turns
        var holderStart = Object.WorldRotation;
        float zHolder = SceneObject.AngleOf(holderStart);
        var firstHalf = FirstHalf();
        var halfStart = firstHalf?.WorldRotation ?? Quaternion.Identity;
        float zHalf = SceneObject.AngleOf(halfStart);
        turnEndHolder = SceneObject.FromAngle(zHolder + TurnDegrees);
        turnEndHalves = SceneObject.FromAngle(zHalf);

        float progress = 0f;
        while (progress >= 0f && progress < 1f)
        {
            progress += TurnSpeed * DeltaTime;
            float t = Math.Clamp(progress, 0f, 1f);
            // Quaternion.Lerp normalises: a normalised linear interpolation
            Object.WorldRotation = Quaternion.Lerp(holderStart, turnEndHolder, t);
            SetHalfRotations(Quaternion.Lerp(halfStart, turnEndHalves, t));
            yield return null;
        }
        rotating = false;
        rotationAnimCo = null;
    }

    /// <summary>A turn asked for by the right button or the R key: only while the block rests on offer.</summary>
    void TurnByHand()
    {
        if (dropped || rotating || Input.Held == Object) return;
        rotationAnimCo?.Stop();
        rotationAnimCo = StartSequence(BlockRotationAnimation());
    }

    /// <summary>Nothing lies over the offered block (an open panel takes the keys from it as it takes the clicks).</summary>
    bool OnTop()
    {
        var p = Object.WorldPosition;
        return Input.FindTarget(new Vector2(p.X, p.Y))?.Object == Object;
    }

    SceneObject? FirstHalf()
    {
        foreach (var half in blockchildren)
            if (half != null && !half.Object.IsDestroyed) return half.Object;
        return null;
    }

    void SetHalfRotations(Quaternion rotation)
    {
        foreach (var half in blockchildren)
            if (half != null && !half.Object.IsDestroyed) half.Object.WorldRotation = rotation;
    }

    /// <summary>Switches the sensor of each half that is still a half (not yet fixed into a slot).</summary>
    void SetHalfSensors(bool on)
    {
        foreach (var half in blockchildren)
        {
            if (half == null || half.IsDestroyed) continue;
            var sensor = half.Object.GetComponent<CircleCollider2D>();
            if (sensor != null) sensor.Enabled = on;
        }
    }
}
