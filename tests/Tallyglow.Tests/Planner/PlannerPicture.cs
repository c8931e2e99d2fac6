namespace Tallyglow.Tests.Planner;

/// <summary>
/// A board picture with the drop a person would make marked on it: '*' where the block (or a pair's
/// first number) goes, on each of the slots equally good for it, '+' where a pair's second number goes;
/// all are empty slots.
/// </summary>
internal static class PlannerPicture
{
    public static (SlotBoard board, List<int> first, int second) Parse(string picture)
    {
        var first = new List<int>();
        int second = -1;
        var lines = picture.Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0).ToArray();
        for (int r = 0; r < lines.Length; r++)
        {
            var cells = lines[r].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            for (int i = 0; i < cells.Length; i++)
            {
                int slot = SlotBoard.IndexOf(r, Math.Abs(r - 2) + 2 * i);
                if (cells[i] == "*") first.Add(slot);
                if (cells[i] == "+") second = slot;
            }
        }
        var grid = BoardPicture.Parse(picture.Replace('*', '.').Replace('+', '.'));
        int highest = 1;
        foreach (var b in grid) highest = Math.Max(highest, b.value);
        return (SlotBoard.From(grid, highest, 0), first, second);
    }

    public static string Slot(int slot) => slot < 0 ? "none" : $"{SlotBoard.CellOf(slot).x},{SlotBoard.CellOf(slot).y}";
}
