using HoleDefence.Engine;

public partial class Qor_ObjectPooler
{
    // The pool key is the name a copy has at the moment of the request, so the index is a table
    // from name to that name's copies in creation order (their positions in pooledObjects). Each
    // copy's Renamed event moves it between buckets, whoever renames it. A request then walks only
    // its own bucket and allocates nothing.

    private readonly struct Entry(int poolIndex, SceneObject copy)
    {
        public readonly int PoolIndex = poolIndex;
        public readonly SceneObject Copy = copy;
    }

    private readonly Dictionary<string, List<Entry>> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<SceneObject, int> _poolIndexOf = new(ReferenceEqualityComparer.Instance);
    private readonly List<SceneObject> _subscribed = [];
    private Action<SceneObject, string>? _onRenamed;
    private int _indexedCount;
    private List<SceneObject>? _indexedList;

    private SceneObject? FindFree(string name)
    {
        SyncIndex();
        if (!_byName.TryGetValue(name, out var bucket)) return null;
        for (int i = 0; i < bucket.Count; i++)
        {
            var copy = bucket[i].Copy;
            if (!copy.IsDestroyed && !copy.ActiveInHierarchy) return copy;
        }
        return null;
    }

    private bool IsMember(SceneObject obj)
    {
        SyncIndex();
        return _poolIndexOf.ContainsKey(obj);
    }

    /// <summary>Indexes entries appended since the last look. pooledObjects is a public list: when
    /// it was replaced or shrunk from outside, the index is built again from scratch.</summary>
    private void SyncIndex()
    {
        if (ReferenceEquals(_indexedList, pooledObjects) && _indexedCount == pooledObjects.Count) return;
        if (!ReferenceEquals(_indexedList, pooledObjects) || pooledObjects.Count < _indexedCount) ReleaseIndex();
        IndexTail();
    }

    private void IndexTail()
    {
        _indexedList = pooledObjects;
        _onRenamed ??= OnCopyRenamed;
        for (int i = _indexedCount; i < pooledObjects.Count; i++)
        {
            var copy = pooledObjects[i];
            if (copy is null) continue;
            // The same object listed twice keeps its first place: a walk of the list finds it there.
            if (!_poolIndexOf.TryAdd(copy, i)) continue;
            Bucket(copy.Name).Add(new Entry(i, copy));
            copy.Renamed += _onRenamed;
            _subscribed.Add(copy);
        }
        _indexedCount = pooledObjects.Count;
    }

    private void ReleaseIndex()
    {
        if (_onRenamed is not null)
            foreach (var copy in _subscribed) copy.Renamed -= _onRenamed;
        _subscribed.Clear();
        _byName.Clear();
        _poolIndexOf.Clear();
        _indexedCount = 0;
        _indexedList = null;
    }

    private List<Entry> Bucket(string name)
    {
        if (!_byName.TryGetValue(name, out var bucket))
        {
            bucket = new List<Entry>(4);
            _byName[name] = bucket;
        }
        return bucket;
    }

    private void OnCopyRenamed(SceneObject copy, string oldName)
    {
        if (!_poolIndexOf.TryGetValue(copy, out int poolIndex)) return;
        if (_byName.TryGetValue(oldName, out var from))
        {
            int at = Find(from, poolIndex);
            if (at >= 0) from.RemoveAt(at);
        }
        var to = Bucket(copy.Name);
        int insertAt = ~Find(to, poolIndex);
        if (insertAt >= 0) to.Insert(insertAt, new Entry(poolIndex, copy));
    }

    /// <summary>Binary search by pool position: the index when found, else the complement of the insertion point.</summary>
    private static int Find(List<Entry> bucket, int poolIndex)
    {
        int lo = 0, hi = bucket.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            int at = bucket[mid].PoolIndex;
            if (at == poolIndex) return mid;
            if (at < poolIndex) lo = mid + 1; else hi = mid - 1;
        }
        return ~lo;
    }
}
