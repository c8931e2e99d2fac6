using Tallyglow.Platform;

namespace Tallyglow;

/// <summary>
/// The one writer of the board's cells. A cell lives in three places: its number in
/// <see cref="GameManager.gameMatrix"/>, the block object in its slot, and the slot's drop sensor.
/// Every change goes through here, so the three never disagree. A sensor is on exactly while its cell
/// is empty, with two exceptions this class keeps as well: while a bomb is on offer every slot takes it,
/// and the tutorial keeps some empty slots closed.
/// </summary>
public sealed class BoardView
{
    readonly GameManager gm;
    readonly bool[,] closedEmpty = new bool[BoardRules.Rows, BoardRules.Columns];

    public BoardView(GameManager gm) => this.gm = gm;

    /// <summary>True while a bomb is on offer: every slot accepts it, filled or not.</summary>
    public bool BombOnOffer { get; private set; }

    Block[,] Grid => gm.gameMatrix;

    /// <summary>An empty board: no blocks, every slot open, no bomb and no tutorial closings.</summary>
    public void Reset()
    {
        BombOnOffer = false;
        Array.Clear(closedEmpty);
        for (int r = 0; r < BoardRules.Rows; r++)
            for (int c = 0; c < BoardRules.Columns; c++)
                if (BoardRules.IsSlot(r, c)) Put(r, c, 0);
    }

    /// <summary>
    /// A cell holds this number (0 or less: nothing), shown by a plain block in its slot. A cell
    /// without a slot object is left alone.
    /// </summary>
    public void Put(int r, int c, int value)
    {
        var slot = gm.SlotAt(r, c);
        if (slot == null) return;
        RemoveObjects(slot);
        if (value > 0) BlockSpawner.instance?.SpawnSpecificBlock(value, slot);
        SetValue(r, c, Math.Max(value, 0));
    }

    /// <summary>The drag code fixed a dropped block of this number into the slot: the board records it.</summary>
    public void Dropped(int r, int c, int value)
    {
        if (!BoardRules.IsSlot(r, c)) return;
        SetValue(r, c, value);
    }

    /// <summary>The cells a merge took into its merging point: empty and open (the animation has taken their blocks).</summary>
    public void Merged(List<Cell> emptied)
    {
        foreach (var cell in emptied)
        {
            var slot = gm.SlotAt(cell.x, cell.y);
            if (slot != null) RemoveObjects(slot);
            SetValue(cell.x, cell.y, 0);
        }
    }

    /// <summary>The merging point takes the next number; its block is replaced by one that fades in.</summary>
    public int Raise(int r, int c)
    {
        int value = Grid[r, c].value + 1;
        Grid[r, c].value = value;
        var slot = gm.SlotAt(r, c);
        if (slot == null) return value;
        if (slot.ChildCount > 0) gm.RetireBlock(slot.GetChild(0));
        BlockSpawner.instance?.SpawnSpecificBlockAnimateText(value, slot);
        return value;
    }

    /// <summary>A blast empties the cell at once; whatever stands in its slot shrinks away.</summary>
    public void Blast(int r, int c)
    {
        var slot = gm.SlotAt(r, c);
        if (slot == null) return;
        for (int i = 0; i < slot.ChildCount; i++) gm.Run(gm.ScaleDownBlock(slot.GetChild(i)));
        SetValue(r, c, 0);
    }

    /// <summary>A bomb is on offer: every slot takes it until it has blasted or left the offer.</summary>
    public void OpenAllForBomb()
    {
        BombOnOffer = true;
        SyncSensors();
    }

    /// <summary>The bomb has blasted or left the offer: the sensors follow the cells again.</summary>
    public void EndBombOffer()
    {
        BombOnOffer = false;
        SyncSensors();
    }

    /// <summary>The tutorial opens or closes an empty slot (a filled one stays closed all the same).</summary>
    public void SetTutorialSlot(int r, int c, bool open)
    {
        var slot = gm.SlotAt(r, c);
        if (slot == null) return;
        closedEmpty[r, c] = !open;
        ApplySensor(slot, r, c);
    }

    /// <summary>Every slot's sensor as its cell says.</summary>
    public void SyncSensors()
    {
        for (int r = 0; r < BoardRules.Rows; r++)
            for (int c = 0; c < BoardRules.Columns; c++)
                if (gm.SlotAt(r, c) is { } slot) ApplySensor(slot, r, c);
    }

    /// <summary>
    /// Makes every slot show what its cell holds, where it does not: after a placement the board could
    /// not take, a block the drag code fixed into a slot goes again. Returns how many slots changed.
    /// </summary>
    public int Resync()
    {
        int changed = 0;
        for (int r = 0; r < BoardRules.Rows; r++)
        {
            for (int c = 0; c < BoardRules.Columns; c++)
            {
                var slot = gm.SlotAt(r, c);
                if (slot == null) continue;
                int value = Grid[r, c].value;
                bool shown = value == 0
                    ? slot.ChildCount == 0
                    : slot.ChildCount == 1 && BlockNumber.Of(slot.GetChild(0)) == value;
                if (shown) continue;
                Put(r, c, value);
                changed++;
            }
        }
        SyncSensors();
        return changed;
    }

    /// <summary>Whether the slot at a cell accepts a drop now.</summary>
    public bool Accepts(int r, int c) => BombOnOffer || (Grid[r, c].value == 0 && !closedEmpty[r, c]);

    void SetValue(int r, int c, int value)
    {
        Grid[r, c].value = value;
        // a closing by the tutorial holds for an empty slot only until the cell changes
        closedEmpty[r, c] = false;
        if (gm.SlotAt(r, c) is { } slot) ApplySensor(slot, r, c);
    }

    void ApplySensor(SceneObject slot, int r, int c) => SetSensor(slot, Accepts(r, c));

    static void SetSensor(SceneObject slot, bool on)
    {
        var sensor = slot.GetComponent<CircleCollider2D>();
        if (sensor != null) sensor.Enabled = on;
    }

    static void RemoveObjects(SceneObject slot)
    {
        for (int i = slot.ChildCount - 1; i >= 0; i--) Component.Destroy(slot.GetChild(i));
    }
}
