using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace HoleDefence.Engine.Physics;

/// <summary>
/// A hash grid of cubic cells: items filed under the cells their boxes cover, in flat arrays
/// that are only ever grown, so refilling it each step allocates nothing. Open addressing over
/// the cell keys; each cell holds a chain of nodes. Clearing is a generation bump. Boxes are
/// filed with <see cref="Add(in Cells, int)"/> and searched with <see cref="ItemsIn"/>, both
/// walking cells through <see cref="Cursor"/>.
/// </summary>
internal sealed class CellGrid
{
    public const float CellSize = 2f;

    private long[] _keys = new long[256];
    private int[] _heads = new int[256];
    private int[] _gens = new int[256];
    private int _gen = 1;
    private int _mask = 255;
    private int _used;

    private int[] _next = new int[256];
    private int[] _items = new int[256];
    private int _count;

    public int Count => _count;

    public static int Cell(float v) => (int)MathF.Floor(v * (1f / CellSize));

    private static long Key(int x, int y, int z) =>
        ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (uint)(z & 0x1FFFFF);

    /// <summary>Empties the grid, making room for <paramref name="expectedNodes"/> nodes (more grow the arrays).</summary>
    public void Clear(int expectedNodes)
    {
        _count = 0;
        _used = 0;
        if (_next.Length < expectedNodes)
        {
            // at least doubled: a pool filling the sky asks for a little more every step
            int room = Math.Max(expectedNodes, _next.Length * 2);
            _next = new int[room];
            _items = new int[room];
        }
        int want = 256;
        while (want < expectedNodes * 2) want <<= 1;
        if (want > _keys.Length)
        {
            _keys = new long[want];
            _heads = new int[want];
            _gens = new int[want];
            _mask = want - 1;
            _gen = 1;
        }
        else if (++_gen == int.MaxValue)
        {
            Array.Clear(_gens);
            _gen = 1;
        }
    }

    private static int Hash(long key) => (int)((ulong)(key * unchecked((long)0x9E3779B97F4A7C15)) >> 40);

    private void Add(long key, int item)
    {
        if (_count == _next.Length)
        {
            Array.Resize(ref _next, _count * 2);
            Array.Resize(ref _items, _count * 2);
        }
        if ((_used + 1) * 2 > _keys.Length) Grow();
        int slot = Hash(key) & _mask;
        while (_gens[slot] == _gen && _keys[slot] != key) slot = (slot + 1) & _mask;
        if (_gens[slot] != _gen)
        {
            _gens[slot] = _gen;
            _keys[slot] = key;
            _heads[slot] = -1;
            _used++;
        }
        _next[_count] = _heads[slot];
        _items[_count] = item;
        _heads[slot] = _count++;
    }

    /// <summary>Files <paramref name="item"/> under every cell of <paramref name="cells"/>.</summary>
    public void Add(in Cells cells, int item)
    {
        var cell = new Cursor(cells);
        while (cell.MoveNext()) Add(Key(cell.X, cell.Y, cell.Z), item);
    }

    /// <summary>The items filed under the cells of <paramref name="cells"/>, cell by cell; an item
    /// filed under several of them is met in each (<see cref="Hit.OwnsPair"/> keeps one).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Walk ItemsIn(in Cells cells) => new(this, cells);

    /// <summary>The first node of the cell, or -1 when it is empty.</summary>
    private int First(long key)
    {
        int slot = Hash(key) & _mask;
        while (_gens[slot] == _gen)
        {
            if (_keys[slot] == key) return _heads[slot];
            slot = (slot + 1) & _mask;
        }
        return -1;
    }

    private void Grow()
    {
        var keys = _keys;
        var heads = _heads;
        var gens = _gens;
        int gen = _gen;
        int size = keys.Length * 2;
        _keys = new long[size];
        _heads = new int[size];
        _gens = new int[size];
        _mask = size - 1;
        _gen = 1;
        for (int i = 0; i < keys.Length; i++)
        {
            if (gens[i] != gen) continue;
            int slot = Hash(keys[i]) & _mask;
            while (_gens[slot] == _gen) slot = (slot + 1) & _mask;
            _gens[slot] = _gen;
            _keys[slot] = keys[i];
            _heads[slot] = heads[i];
        }
    }

    /// <summary>Walks the nodes of a range of cells without allocating (a struct enumerator for
    /// <c>foreach</c>). The trigger search runs it several times per trigger per step: its members
    /// are forced inline, which makes it as quick as hand-written cell loops (not inlined, the
    /// projectile step measured about a quarter slower).</summary>
    public ref struct Walk
    {
        private readonly CellGrid _grid;
        private Cursor _cell;
        private int _node;

        internal Walk(CellGrid grid, in Cells cells)
        {
            _grid = grid;
            _cell = new Cursor(cells);
            _node = -1;
        }

        public readonly Walk GetEnumerator() => this;

        public readonly Hit Current
        {
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            get => new(_grid._items[_node], _cell.X, _cell.Y, _cell.Z);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool MoveNext()
        {
            if (_node >= 0) _node = _grid._next[_node];
            while (_node < 0)
            {
                if (!_cell.MoveNext()) return false;
                _node = _grid.First(Key(_cell.X, _cell.Y, _cell.Z));
            }
            return true;
        }
    }

    /// <summary>The cells a box covers: inclusive index ranges per axis.</summary>
    public readonly struct Cells
    {
        public readonly int X0, Y0, Z0, X1, Y1, Z1;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public Cells(in JBoundingBox box)
        {
            X0 = Cell(box.Min.X); Y0 = Cell(box.Min.Y); Z0 = Cell(box.Min.Z);
            X1 = Cell(box.Max.X); Y1 = Cell(box.Max.Y); Z1 = Cell(box.Max.Z);
        }

        public bool IsEmpty => X1 < X0 || Y1 < Y0 || Z1 < Z0;

        /// <summary>How many cells; NaN or overflowing boxes count as huge.</summary>
        public long Count
        {
            get
            {
                long cells = (long)(X1 - X0 + 1) * (Y1 - Y0 + 1) * (Z1 - Z0 + 1);
                return cells <= 0 ? long.MaxValue : cells;
            }
        }
    }

    /// <summary>
    /// Steps through the cells of a <see cref="Cells"/>, x outermost and z innermost. The one place
    /// the cells of a box are walked: filing and every search go through it. Compares before it
    /// steps, so a range that ends at the last cell index (a box out where the cell index saturates)
    /// still ends.
    /// </summary>
    public struct Cursor(in Cells cells)
    {
        private readonly Cells _cells = cells;
        private int _x = cells.X0, _y = cells.Y0, _z = cells.Z0;
        private byte _state; // 0 before the first cell, 1 walking, 2 done

        public readonly int X => _x;
        public readonly int Y => _y;
        public readonly int Z => _z;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool MoveNext()
        {
            if (_state == 0)
            {
                _state = _cells.IsEmpty ? (byte)2 : (byte)1;
                return _state == 1;
            }
            if (_state == 2) return false;
            if (_z < _cells.Z1) { _z++; return true; }
            _z = _cells.Z0;
            if (_y < _cells.Y1) { _y++; return true; }
            _y = _cells.Y0;
            if (_x < _cells.X1) { _x++; return true; }
            _state = 2;
            return false;
        }
    }

    /// <summary>An item met in a cell walk, with the cell it was met in.</summary>
    public readonly struct Hit(int item, int x, int y, int z)
    {
        public readonly int Item = item;
        private readonly int _x = x, _y = y, _z = z;

        /// <summary>Whether this cell holds the lower corner of the two boxes' overlap: a pair filed
        /// under several shared cells is then taken in one of them only.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool OwnsPair(in JBoundingBox a, in JBoundingBox b) =>
            Cell(MathF.Max(a.Min.X, b.Min.X)) == _x && Cell(MathF.Max(a.Min.Y, b.Min.Y)) == _y
            && Cell(MathF.Max(a.Min.Z, b.Min.Z)) == _z;
    }
}
