using System.Numerics;
using System.Runtime.InteropServices;
using Engine;

namespace AnalysisCore;

public static partial class AnalysisUtils
{
    /// <summary>
    /// Boards already searched to the end, by the words still left on them (a bit per word id), with what the
    /// search found below them. Removing two words in either order often leaves the same board: its search then
    /// finds the same again and need not be walked twice. One store per thread serves search after search, so
    /// its arrays are made once rather than per level.
    /// </summary>
    private sealed class BoardMemo
    {
        // Past this many kept cells new boards are no longer kept: the search goes on, walking them.
        private const int MaxCells = 1 << 20;

        [ThreadStatic]
        [ProcessConstant("an idle memo kept for the next search, which stamps its slots anew")]
        private static BoardMemo? s_idle;

        private ulong[] _keys = new ulong[1 << 10];
        private ulong[] _left = new ulong[1 << 10];
        private int[] _at = new int[1 << 10];
        private Below[] _below = new Below[1 << 10];

        // A slot holds a board of this search only when stamped with its generation: no clearing between searches.
        private int[] _stamp = new int[1 << 10];
        private int _generation = 1;
        private int _used;
        private char[] _cells = new char[1 << 14];
        private int _cellsUsed;

        public static BoardMemo Rent()
        {
            var memo = s_idle ?? new BoardMemo();
            s_idle = null;
            return memo;
        }

        public void Return()
        {
            (_used, _cellsUsed) = (0, 0);
            if (++_generation == int.MaxValue)
            {
                Array.Clear(_stamp);
                _generation = 1;
            }
            s_idle = this;
        }

        public static ulong Hash(char[] board, ulong left)
        {
            var cells = MemoryMarshal.AsBytes(board.AsSpan());
            var h = (left + 0x9E3779B97F4A7C15UL) * 0xBF58476D1CE4E5B9UL;
            while (cells.Length >= 8)
            {
                h = (BitOperations.RotateLeft(h, 29) ^ MemoryMarshal.Read<ulong>(cells)) * 0x94D049BB133111EBUL;
                cells = cells[8..];
            }
            foreach (var b in cells)
            {
                h = (BitOperations.RotateLeft(h, 29) ^ b) * 0x94D049BB133111EBUL;
            }
            return h ^ (h >> 31);
        }

        public bool TryRecall(char[] board, ulong left, ulong hash, out Below below)
        {
            var mask = _keys.Length - 1;
            for (var i = (int)hash & mask; _stamp[i] == _generation; i = (i + 1) & mask)
            {
                if (_keys[i] == hash && _left[i] == left && board.AsSpan().SequenceEqual(_cells.AsSpan(_at[i], board.Length)))
                {
                    below = _below[i];
                    return true;
                }
            }
            below = default;
            return false;
        }

        public void Remember(char[] board, ulong left, ulong hash, Below below)
        {
            if (_cellsUsed + board.Length > MaxCells)
            {
                return;
            }
            if ((_used + 1) * 2 > _keys.Length)
            {
                Grow();
            }
            if (_cellsUsed + board.Length > _cells.Length)
            {
                Array.Resize(ref _cells, Math.Min(_cells.Length * 2, MaxCells));
            }
            var i = Free(hash);
            board.CopyTo(_cells, _cellsUsed);
            (_keys[i], _left[i], _at[i], _below[i], _stamp[i]) = (hash, left, _cellsUsed, below, _generation);
            _cellsUsed += board.Length;
            _used++;
        }

        private int Free(ulong hash)
        {
            var mask = _keys.Length - 1;
            var i = (int)hash & mask;
            while (_stamp[i] == _generation)
            {
                i = (i + 1) & mask;
            }
            return i;
        }

        private void Grow()
        {
            var (keys, left, at, below, stamp, generation) = (_keys, _left, _at, _below, _stamp, _generation);
            var size = keys.Length * 2;
            (_keys, _left, _at, _below, _stamp, _generation) = (new ulong[size], new ulong[size], new int[size], new Below[size], new int[size], 1);
            for (var k = 0; k < keys.Length; k++)
            {
                if (stamp[k] == generation)
                {
                    var i = Free(keys[k]);
                    (_keys[i], _left[i], _at[i], _below[i], _stamp[i]) = (keys[k], left[k], at[k], below[k], _generation);
                }
            }
        }
    }
}
