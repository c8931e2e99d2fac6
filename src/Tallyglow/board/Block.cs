namespace Tallyglow;

/// <summary>A cell of the board grid: x is the row, y the column.</summary>
public readonly record struct Cell(int x, int y);

/// <summary>One grid entry of the board.</summary>
public sealed class Block
{
    /// <summary>0 for an empty cell, n of 1 or more for a block showing n.</summary>
    public int value;

    /// <summary>Visited mark of the group search; false outside a search.</summary>
    public bool collapse;

    /// <summary>The cell from which the group search reached this one; (0, 0) outside a search.</summary>
    public Cell parentNode;

    public Block()
    {
    }

    public Block(int v, bool c)
    {
        value = v;
        collapse = c;
    }

    public int GetBlockValue() => value;
}
