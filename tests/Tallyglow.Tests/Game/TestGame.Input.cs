using System.Numerics;
using Tallyglow.Platform;

namespace Tallyglow.Tests.Game;

// The player's hand on the offered block: real presses, drags and releases through the pointer, in
// small steps of one frame each, the way a mouse moves.
internal sealed partial class TestGame
{
    /// <summary>The farthest the pointer moves in one frame while dragging, in world units.</summary>
    public const float HandStep = 0.2f;

    /// <summary>Game time a turn of the double block may take (it takes about 1/15 s).</summary>
    const double TurnTimeout = 0.5;

    public SceneObject OfferedObject => Offered ?? throw new Xunit.Sdk.XunitException("nothing is on offer");

    public SceneObject Slot(int row, int col) => Get(BoardRules.SlotName(row, col));

    public Vector2 SlotCenter(int row, int col) => WorldOf(Slot(row, col));

    /// <summary>The pointer's world position as the game last saw it.</summary>
    public Vector2 PointerWorld => Engine.InputState.PointerWorld;

    // ---- the hand ----

    public void PressAt(Vector2 world)
    {
        Host.PointerDown(Host.WorldToView(world));
        Step();
    }

    /// <summary>Moves the pointer (held or not) in steps of at most <see cref="HandStep"/>, a frame each.</summary>
    public void MoveTo(Vector2 world)
    {
        var from = PointerWorld;
        int steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(from, world) / HandStep));
        for (int i = 1; i <= steps; i++)
        {
            Host.PointerMove(Host.WorldToView(Vector2.Lerp(from, world, i / (float)steps)));
            Step();
        }
    }

    /// <summary>Lets go where the pointer is.</summary>
    public void Release()
    {
        Host.PointerUp(Host.WorldToView(PointerWorld));
        Step();
    }

    /// <summary>A press and a release at one point, a frame apart.</summary>
    public void ClickAt(Vector2 world)
    {
        PressAt(world);
        Release();
    }

    public void RightClickAt(Vector2 world)
    {
        var view = Host.WorldToView(world);
        Host.PointerDown(view, button: 1);
        Host.PointerUp(view, button: 1);
        Step();
    }

    // ---- a single block (or the bomb) ----

    public TouchDrag OfferedDrag => OfferedObject.GetComponent<TouchDrag>()
        ?? throw new Xunit.Sdk.XunitException($"'{OfferedObject.Name}' on offer has no drag");

    /// <summary>
    /// Presses the offered block at its centre and drags it until the block (drawn lifted from the
    /// pointer) stands at the world point; the pointer stays down.
    /// </summary>
    public void HoldOfferedAt(Vector2 blockWorld)
    {
        var drag = OfferedDrag;
        PressAt(WorldOf(OfferedObject));
        MoveBlockTo(blockWorld, drag);
    }

    /// <summary>While the offered block is held: moves it on until it stands at the world point.</summary>
    public void MoveBlockTo(Vector2 blockWorld, TouchDrag? drag = null)
    {
        drag ??= OfferedDrag;
        MoveTo(blockWorld + new Vector2(drag.horizontalDistanceBetweenTouchAndBlock, -drag.verticalDistanceBetweenTouchAndBlock));
    }

    /// <summary>Drags the offered single block (or bomb) over the slot and lets go.</summary>
    public void DropOffered(int row, int col)
    {
        HoldOfferedAt(SlotCenter(row, col));
        Release();
    }

    /// <summary>A drop by hand onto a slot.</summary>
    public void Drop(int row, int col) => DropOffered(row, col);

    /// <summary>Drops the offered block by hand and waits for the turn to end.</summary>
    public void DropTurn(int row, int col)
    {
        int before = Gm.turnsEnded;
        DropOffered(row, col);
        WaitForTurnEnd(before);
    }

    /// <summary>Taps the offered object at its centre: a press and a release without moving.</summary>
    public void TapOffered() => ClickAt(WorldOf(OfferedObject));

    // ---- the double block ----

    public TouchDragMultipleBlock OfferedDoubleDrag => OfferedObject.GetComponent<TouchDragMultipleBlock>()
        ?? throw new Xunit.Sdk.XunitException($"'{OfferedObject.Name}' on offer is not a double block");

    /// <summary>The halves of the offered double block, in the holder's order.</summary>
    public List<SceneObject> OfferedHalves() =>
        OfferedObject.GetComponentsInChildren<BlockCollisions>().Select(h => h.Object).ToList();

    /// <summary>Puts a double block with these numbers (first half, second half) on offer in place of whatever is offered.</summary>
    public void OfferDouble(int first, int second)
    {
        Engine.MakeCurrent();
        var s = Spawner;
        s.DestroyCurrentBlock();
        s.isNextBlockOfTwo = true;
        s.currentBlocks = [first, second];
        s.SpawnBlock(Gm.maximumBlockNumber, Gm.minimumBlockNumber);
        // let the arrival animation settle, so the halves stand where they will stay
        Advance(0.5);
    }

    /// <summary>Taps the double block and waits until its turn is over.</summary>
    public void TurnOffered()
    {
        var drag = OfferedDoubleDrag;
        TapOffered();
        RunUntil(() => !drag.rotating, TurnTimeout, "the end of the turn of the double block");
    }

    /// <summary>Presses the double block at its centre and drags it until the holder stands at the world point; the pointer stays down.</summary>
    public void HoldDoubleAt(Vector2 holderWorld)
    {
        var drag = OfferedDoubleDrag;
        PressAt(WorldOf(OfferedObject));
        // once it has moved off its place it rides lifted from the pointer
        MoveTo(holderWorld - new Vector2(drag.horizontalDistanceBetweenTouchAndBlock, drag.verticalDistanceBetweenTouchAndBlock));
    }

    /// <summary>
    /// Turns the offered double block until its first half can lie on the first cell and its second
    /// half on the second (two neighbouring cells), drags it there and lets go.
    /// </summary>
    public void DropDouble(int row0, int col0, int row1, int col1)
    {
        int turns = TurnsToFace(SlotCenter(row1, col1) - SlotCenter(row0, col0));
        for (int i = 0; i < turns; i++) TurnOffered();
        HoldDoubleAt((SlotCenter(row0, col0) + SlotCenter(row1, col1)) / 2);
        Release();
    }

    /// <summary>
    /// Drops the double block by hand and waits for the turn to end: the first half's chain ends too,
    /// so this waits for the next block on offer, or for a full board.
    /// </summary>
    public void DropDoubleTurn(int row0, int col0, int row1, int col1, double maxSeconds = 30)
    {
        int before = Gm.turnsEnded;
        DropDouble(row0, col0, row1, col1);
        RunUntil(() => Gm.turnsEnded > before &&
            (Offered != null || BoardRules.IsGameOver(Gm.gameMatrix, Gm.maximumBlockNumber, out _)),
            maxSeconds, "the end of the double block's turn");
    }

    /// <summary>How many turns of -60 degrees bring the offered pair's first-to-second direction onto the given one.</summary>
    public int TurnsToFace(Vector2 direction)
    {
        var halves = OfferedHalves();
        var now = WorldOf(halves[1]) - WorldOf(halves[0]);
        float degrees = Degrees(now) - Degrees(direction);
        float sixths = ((degrees % 360f) + 360f) % 360f / 60f;
        int turns = (int)MathF.Round(sixths);
        if (MathF.Abs(sixths - turns) > 0.05f)
            throw new Xunit.Sdk.XunitException($"the halves cannot face {direction}: the cells are not neighbours");
        return turns % 6;

        static float Degrees(Vector2 v) => MathF.Atan2(v.Y, v.X) * 180f / MathF.PI;
    }

    /// <summary>The depth angle of an object as drawn, in degrees, counter-clockwise, in (-180, 180].</summary>
    public static float WorldAngle(SceneObject obj) => SceneObject.AngleOf(obj.WorldRotation);
}
