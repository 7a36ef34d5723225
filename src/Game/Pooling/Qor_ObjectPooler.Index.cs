using HoleDefence.Engine;

public partial class Qor_ObjectPooler
{
    // The pool key is the name a copy has at the moment of the request, so the index is a table
    // from name to a bucket of that name's copies, known by their positions in pooledObjects
    // (creation order). A request must not walk past the copies in use (with thousands in flight
    // that walk is the whole cost), so a bucket is a min-heap of positions that may be free: every free
    // copy of the bucket is in it, and copies in use may linger there until a request meets them.
    // A copy joins the heap when it is indexed, renamed into the bucket, or stops being active in
    // the hierarchy (its WentInactive event, whoever switched it off); a request looks at the
    // heap's smallest position, returns it while it is free and drops it once it is not. The first
    // free copy in creation order is therefore found without touching the copies in use, and
    // nothing is allocated once the heaps have grown.

    private sealed class Bucket(string name)
    {
        public readonly string Name = name;
        /// <summary>Positions in pooledObjects that may be free, smallest first.</summary>
        public readonly PriorityQueue<int, int> MaybeFree = new();
    }

    private readonly Dictionary<string, Bucket> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<SceneObject, int> _poolIndexOf = new(ReferenceEqualityComparer.Instance);
    /// <summary>By position in pooledObjects: the copy indexed there (null for a repeat or a null entry).</summary>
    private readonly List<SceneObject?> _copyAt = [];
    /// <summary>By position: the copy is in its current bucket's heap (so going inactive again adds nothing).</summary>
    private readonly List<bool> _queued = [];
    private readonly List<SceneObject> _subscribed = [];
    private Action<SceneObject, string>? _onRenamed;
    private Action<SceneObject>? _onWentInactive;
    private int _indexedCount;
    private List<SceneObject>? _indexedList;

    private SceneObject? FindFree(string name)
    {
        SyncIndex();
        if (!_byName.TryGetValue(name, out var bucket)) return null;
        var heap = bucket.MaybeFree;
        while (heap.TryPeek(out int at, out _))
        {
            var copy = _copyAt[at]!;
            // a copy renamed away since it was queued belongs to another bucket now
            bool here = string.Equals(copy.Name, bucket.Name, StringComparison.Ordinal);
            if (here && !copy.IsDestroyed && !copy.ActiveInHierarchy) return copy;
            heap.Dequeue();
            if (here) _queued[at] = false;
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
        _onWentInactive ??= OnCopyWentInactive;
        for (int i = _indexedCount; i < pooledObjects.Count; i++)
        {
            var copy = pooledObjects[i];
            // The same object listed twice keeps its first place: a walk of the list finds it there.
            if (copy is null || !_poolIndexOf.TryAdd(copy, i))
            {
                _copyAt.Add(null);
                _queued.Add(false);
                continue;
            }
            _copyAt.Add(copy);
            _queued.Add(false);
            var bucket = BucketOf(copy.Name);
            Queue(bucket, i);
            copy.Renamed += _onRenamed;
            copy.WentInactive += _onWentInactive;
            _subscribed.Add(copy);
        }
        _indexedCount = pooledObjects.Count;
    }

    private void ReleaseIndex()
    {
        foreach (var copy in _subscribed)
        {
            copy.Renamed -= _onRenamed;
            copy.WentInactive -= _onWentInactive;
        }
        _subscribed.Clear();
        _byName.Clear();
        _poolIndexOf.Clear();
        _copyAt.Clear();
        _queued.Clear();
        _indexedCount = 0;
        _indexedList = null;
    }

    private Bucket BucketOf(string name)
    {
        if (!_byName.TryGetValue(name, out var bucket))
        {
            bucket = new Bucket(name);
            _byName[name] = bucket;
        }
        return bucket;
    }

    private void Queue(Bucket bucket, int poolIndex)
    {
        _queued[poolIndex] = true;
        bucket.MaybeFree.Enqueue(poolIndex, poolIndex);
    }

    private void OnCopyWentInactive(SceneObject copy)
    {
        if (!_poolIndexOf.TryGetValue(copy, out int poolIndex) || _queued[poolIndex]) return;
        if (_byName.TryGetValue(copy.Name, out var bucket)) Queue(bucket, poolIndex);
    }

    private void OnCopyRenamed(SceneObject copy, string oldName)
    {
        // its place in the old bucket's heap (if any) goes stale and is dropped when met
        if (_poolIndexOf.TryGetValue(copy, out int poolIndex)) Queue(BucketOf(copy.Name), poolIndex);
    }
}
