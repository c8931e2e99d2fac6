using System.Numerics;

namespace Tallyglow.Scenes;

/// <summary>
/// Where things stand on the screen, in world units (the view is 9 x 16 units, y up, centre 0,0).
/// The board is a hexagon of side 3 made of pointy-top cells: a row's cells sit side by side, and the
/// next row is offset by half a cell, which is what the doubled columns of the grid say.
/// </summary>
public static class BoardLayout
{
    /// <summary>Circumradius of a cell's hexagon.</summary>
    public const float CellRadius = 0.85f;

    /// <summary>Horizontal distance of one grid column (half a cell's width).</summary>
    public static readonly float ColumnStep = MathF.Sqrt(3f) / 2f * CellRadius;

    /// <summary>Vertical distance between rows.</summary>
    public const float RowStep = 1.5f * CellRadius;

    /// <summary>Centre of the board: a little above the middle of the screen.</summary>
    public static readonly Vector2 BoardCenter = new(0f, 1.2f);

    /// <summary>Where the offered block rests.</summary>
    public static readonly Vector2 SpawnPoint = new(0f, -3.75f);

    public static Vector2 SlotCenter(int row, int col) =>
        BoardCenter + new Vector2((col - 4) * ColumnStep, (2 - row) * RowStep);
}
