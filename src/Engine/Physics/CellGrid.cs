namespace HoleDefence.Engine;

/// <summary>
/// A hash grid of cubic cells: items filed under the cells their boxes cover, in flat arrays
/// that are only ever grown, so refilling it each step allocates nothing. Open addressing over
/// the cell keys; each cell holds a chain of nodes. Clearing is a generation bump.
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

    public static long Key(int x, int y, int z) =>
        ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (uint)(z & 0x1FFFFF);

    /// <summary>Empties the grid, making room for <paramref name="expectedNodes"/> nodes (more grow the arrays).</summary>
    public void Clear(int expectedNodes)
    {
        _count = 0;
        _used = 0;
        if (_next.Length < expectedNodes)
        {
            _next = new int[expectedNodes];
            _items = new int[expectedNodes];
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

    public void Add(long key, int item)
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

    /// <summary>The first node of the cell, or -1 when it is empty.</summary>
    public int First(long key)
    {
        int slot = Hash(key) & _mask;
        while (_gens[slot] == _gen)
        {
            if (_keys[slot] == key) return _heads[slot];
            slot = (slot + 1) & _mask;
        }
        return -1;
    }

    public int Next(int node) => _next[node];

    public int Item(int node) => _items[node];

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
}
