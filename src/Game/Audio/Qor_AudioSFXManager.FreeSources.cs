using System.Runtime.CompilerServices;
using HoleDefence.Engine;
using HoleDefence.Engine.Audio;

namespace Qor_Tools.Audio;

/// <summary>
/// Finding the first free source of the pool (alive, not active in the hierarchy, not playing, in
/// list order) without walking past the sources in use: with hundreds of shots hitting at once
/// that walk was most of a play. A min-heap holds the positions that may be free: every free
/// source is in it, sources taken since may linger until a search meets them. A source joins it
/// when it is indexed or goes inactive in the hierarchy (its WentInactive event); one met inactive
/// but still playing waits aside and is looked at again by each search until it stops. The pool
/// is a public list anyone may change: the index remembers the list's own change count (which
/// every add, remove, insert and store bumps) and is built again from the list when the list
/// was replaced or changed by anyone but this manager.
/// </summary>
public partial class Qor_AudioSFXManager
{
    private readonly PriorityQueue<int, int> _maybeFree = new();
    /// <summary>By position in the pool: the source indexed there (null for a repeat or a null entry).</summary>
    private readonly List<AudioSource?> _sourceAt = [];
    /// <summary>By position: in the heap or aside, so going inactive again adds nothing.</summary>
    private readonly List<bool> _waiting = [];
    private readonly Dictionary<SceneObject, int> _positionOf = new(ReferenceEqualityComparer.Instance);
    /// <summary>Positions of sources met inactive but still playing.</summary>
    private readonly List<int> _stillPlaying = [];
    /// <summary>Source objects this manager listens to; kept across rebuilds, so one is never subscribed twice.</summary>
    private readonly HashSet<SceneObject> _watched = new(ReferenceEqualityComparer.Instance);
    private Action<SceneObject>? _onSourceInactive;
    private List<AudioSource>? _indexedPool;
    private int _indexedCount;
    private int _indexedVersion;

    // the list's change count: the one way to know a public list was changed in place
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_version")]
    private static extern ref int ListVersion(List<AudioSource> list);

    /// <summary>The first free source of the pool, switched on; null when every source is taken.</summary>
    public AudioSource? TakeFreeSource()
    {
        SyncSources();
        RecheckStillPlaying();
        while (_maybeFree.TryPeek(out int at, out _))
        {
            var source = _sourceAt[at];
            if (source.Alive() && !source!.SceneObject.ActiveInHierarchy)
            {
                if (!source.IsPlaying)
                {
                    source.SceneObject.SetActive(true);
                    return source;
                }
                // free but for its sound: it comes back once the sound ends
                _maybeFree.Dequeue();
                _stillPlaying.Add(at);
                continue;
            }
            _maybeFree.Dequeue();
            _waiting[at] = false;
        }
        return null;
    }

    private void RecheckStillPlaying()
    {
        for (int i = _stillPlaying.Count - 1; i >= 0; i--)
        {
            int at = _stillPlaying[i];
            var source = _sourceAt[at];
            if (source.Alive() && !source!.SceneObject.ActiveInHierarchy && source.IsPlaying) continue;
            _stillPlaying.RemoveAt(i);
            // switched on (its next going inactive queues it again) or gone: no longer waited for
            if (!source.Alive() || source!.SceneObject.ActiveInHierarchy) _waiting[at] = false;
            else _maybeFree.Enqueue(at, at);
        }
    }

    private void SyncSources()
    {
        if (ReferenceEquals(_indexedPool, AudioSource) && _indexedVersion == ListVersion(AudioSource)) return;
        RebuildSources();
    }

    /// <summary>After this manager appended a source itself: only the new tail is indexed (anything else changed meanwhile: all of it).</summary>
    private void IndexAppended()
    {
        if (ReferenceEquals(_indexedPool, AudioSource) && _indexedVersion + 1 == ListVersion(AudioSource) && _indexedCount + 1 == AudioSource.Count)
            IndexSourcesFrom(_indexedCount);
        else RebuildSources();
    }

    private void RebuildSources()
    {
        ReleaseSourceIndex();
        IndexSourcesFrom(0);
    }

    private void IndexSourcesFrom(int start)
    {
        _indexedPool = AudioSource;
        _onSourceInactive ??= OnSourceWentInactive;
        for (int i = start; i < AudioSource.Count; i++)
        {
            var source = AudioSource[i];
            // a source listed twice keeps its first place, where a walk of the list finds it
            bool first = source is not null && !source.IsDestroyed && _positionOf.TryAdd(source.SceneObject, i);
            _sourceAt.Add(first ? source : null);
            _waiting.Add(first);
            if (!first) continue;
            _maybeFree.Enqueue(i, i);
            if (_watched.Add(source!.SceneObject)) source.SceneObject.WentInactive += _onSourceInactive;
        }
        _indexedCount = AudioSource.Count;
        _indexedVersion = ListVersion(AudioSource);
    }

    private void ReleaseSourceIndex()
    {
        _maybeFree.Clear();
        _sourceAt.Clear();
        _waiting.Clear();
        _positionOf.Clear();
        _stillPlaying.Clear();
        _indexedCount = 0;
        _indexedPool = null;
    }

    /// <summary>The manager is going: it stops listening to its sources.</summary>
    private void ForgetSources()
    {
        foreach (var obj in _watched) obj.WentInactive -= _onSourceInactive;
        _watched.Clear();
        ReleaseSourceIndex();
    }

    private void OnSourceWentInactive(SceneObject obj)
    {
        if (!ReferenceEquals(_indexedPool, AudioSource) || !_positionOf.TryGetValue(obj, out int at) || _waiting[at]) return;
        _waiting[at] = true;
        _maybeFree.Enqueue(at, at);
    }

    /// <summary>Room in the index for <paramref name="sources"/> sources, so a pool grown at load
    /// does not grow the index in play.</summary>
    private void ReserveSourceIndex(int sources)
    {
        _sourceAt.EnsureCapacity(sources);
        _waiting.EnsureCapacity(sources);
        _positionOf.EnsureCapacity(sources);
        _stillPlaying.EnsureCapacity(sources);
        _watched.EnsureCapacity(sources);
        _maybeFree.EnsureCapacity(sources * 2);
    }
}
