using System.Text;

namespace Tallyglow.Tests;

/// <summary>
/// Boards drawn as pictures, the fixture format of the tests: five lines of 3, 4, 5, 4 and 3 cells
/// separated by spaces, '.' for an empty slot, a number for a block. Indentation is free.
/// </summary>
/// <example>
///       . 2 .
///      . . . .
///     . 2 . . .
///      . . . .
///       . . .
/// </example>
public static class BoardPicture
{
    static readonly int[] SlotsPerRow = [3, 4, 5, 4, 3];

    /// <summary>A new grid holding the picture's numbers; every non-slot entry empty.</summary>
    public static Block[,] Parse(string picture)
    {
        var lines = picture.Split('\n')
            .Select(l => l.Trim())
            .Where(l => l.Length > 0)
            .ToArray();
        if (lines.Length != BoardRules.Rows)
            throw new ArgumentException($"a board picture has {BoardRules.Rows} rows, this one {lines.Length}", nameof(picture));

        var grid = BoardRules.NewGrid();
        for (int r = 0; r < BoardRules.Rows; r++)
        {
            var cells = lines[r].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (cells.Length != SlotsPerRow[r])
                throw new ArgumentException($"row {r} needs {SlotsPerRow[r]} cells, has {cells.Length}: \"{lines[r]}\"", nameof(picture));
            for (int i = 0; i < cells.Length; i++)
            {
                int c = FirstColumn(r) + 2 * i;
                if (cells[i] == ".")
                    continue;
                if (!int.TryParse(cells[i], out int v) || v < 1)
                    throw new ArgumentException($"row {r}: \"{cells[i]}\" is neither '.' nor a number of 1 or more", nameof(picture));
                grid[r, c].value = v;
            }
        }
        return grid;
    }

    /// <summary>The grid's slots as a picture that <see cref="Parse"/> reads back.</summary>
    public static string Render(Block[,] grid)
    {
        var sb = new StringBuilder();
        for (int r = 0; r < BoardRules.Rows; r++)
        {
            sb.Append(' ', Math.Abs(r - 2));
            for (int i = 0; i < SlotsPerRow[r]; i++)
            {
                if (i > 0)
                    sb.Append(' ');
                int v = grid[r, FirstColumn(r) + 2 * i].value;
                sb.Append(v == 0 ? "." : v.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>The picture with its indentation and blank lines evened out, for comparing.</summary>
    public static string Normalize(string picture) => Render(Parse(picture));

    static int FirstColumn(int r) => Math.Abs(r - 2);
}
