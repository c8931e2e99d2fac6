using System.Collections;

namespace Tallyglow;

// A double block's placement as a sequence the controller uses again drop after drop.
public sealed partial class GameManager
{
    /// <summary>
    /// Places both halves, then runs each half's chain in turn and waits for it (the turn ends with the
    /// last): what an iterator of <see cref="MoveMultipleBlocks"/> would do, as an object of its own so
    /// that a drop makes none.
    /// </summary>
    sealed class PairPlacement : IEnumerator
    {
        GameManager board = null!;
        string[] slotNames = new string[2];
        string[] blockNames = new string[2];
        Cell[] cells = new Cell[2];
        int[] values = new int[2];
        int count, turns;
        // the next half whose chain runs; -1 before the halves are placed
        int next;

        /// <summary>Not handed out, or run to its end.</summary>
        public bool Idle { get; private set; } = true;

        public object? Current { get; private set; }

        public void Begin(GameManager board, string[] slotName, string[] blockNo, int turns)
        {
            this.board = board;
            count = Math.Min(slotName.Length, blockNo.Length);
            if (slotNames.Length < count)
            {
                slotNames = new string[count];
                blockNames = new string[count];
                cells = new Cell[count];
                values = new int[count];
            }
            Array.Copy(slotName, slotNames, count);
            Array.Copy(blockNo, blockNames, count);
            this.turns = turns;
            next = -1;
            Current = null;
            Idle = false;
        }

        public bool MoveNext()
        {
            if (Idle) return false;
            if (next < 0)
            {
                next = 0;
                if (!board.PlacePair(slotNames, blockNames, cells, values, count, turns)) return End();
            }
            while (next < count)
            {
                int i = next++;
                if (board.ChainOfHalf(cells[i], last: i == count - 1) is { } chain)
                {
                    Current = chain;
                    return true;
                }
            }
            return End();
        }

        bool End()
        {
            Current = null;
            Array.Clear(slotNames);
            Array.Clear(blockNames);
            Idle = true;
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }
}
