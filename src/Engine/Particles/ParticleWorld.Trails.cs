namespace HoleDefence.Engine.Particles;

/// <summary>
/// The trails (<see cref="ITrailSource"/>): each one's wait in a packed array, counted down in frame
/// step 5 right before the per-frame hooks, on game time, so a trail puffs in the frames a per-frame
/// hook of its own would have run: once its component has started, while it is on. The array is in
/// no particular order (a stopped trail's place is taken by the last one); a trail stopped while the
/// pass runs is only marked, and its place given up after the pass.
/// </summary>
public sealed partial class ParticleWorld
{
    private struct Trail
    {
        public ITrailSource? Source;
        public Component? Owner;
        public float Wait;
        public int Id;
        /// <summary>Its component has started (for good: that is never undone).</summary>
        public bool Live;
        /// <summary>The last puff's particles and step (0 particles: none made yet).</summary>
        public int Count;
        public float Step;
    }

    private Trail[] _trails = [];
    private int _trailCount;
    // handle -> place in _trails (-1: not in use); handles are reused, so the table only grows
    // with the most trails on at once
    private int[] _trailPlace = [];
    private readonly Stack<int> _freeHandles = new();
    private bool _runningTrails;
    private int _stoppedInPass;

    /// <summary>Trails now on.</summary>
    public int TrailCount => _trailCount - _stoppedInPass;

    /// <summary>Starts counting down for <paramref name="owner"/> from a wait of 0 (so its first
    /// puff is due at once); returns the handle to give <see cref="StopTrail"/>.</summary>
    public int StartTrail<T>(T owner) where T : Component, ITrailSource
    {
        ArgumentNullException.ThrowIfNull(owner);
        int handle;
        if (_freeHandles.Count > 0) handle = _freeHandles.Pop();
        else
        {
            handle = _trailPlace.Length;
            Array.Resize(ref _trailPlace, Math.Max(16, _trailPlace.Length * 2));
            // room for every handle to come back at once, or the stack would grow in a frame of play
            _freeHandles.EnsureCapacity(_trailPlace.Length);
            for (int i = _trailPlace.Length - 1; i > handle; i--)
            {
                _trailPlace[i] = -1;
                _freeHandles.Push(i);
            }
        }
        if (_trailCount == _trails.Length) Array.Resize(ref _trails, Math.Max(16, _trails.Length * 2));
        _trailPlace[handle] = _trailCount;
        _trails[_trailCount++] = new Trail { Source = owner, Owner = owner, Id = handle };
        return handle;
    }

    /// <summary>Stops the trail of <paramref name="handle"/>; a handle not in use is ignored.</summary>
    public void StopTrail(int handle)
    {
        if ((uint)handle >= (uint)_trailPlace.Length || _trailPlace[handle] < 0) return;
        int at = _trailPlace[handle];
        _trailPlace[handle] = -1;
        _freeHandles.Push(handle);
        if (_runningTrails)
        {
            _trails[at].Source = null;
            _trails[at].Owner = null;
            _trails[at].Live = false;
            _stoppedInPass++;
            return;
        }
        int last = --_trailCount;
        if (at != last)
        {
            _trails[at] = _trails[last];
            _trailPlace[_trails[at].Id] = at;
        }
        _trails[last] = default;
    }

    // frame step 5, before the per-frame hooks
    protected internal override void BeforeFrameHooks()
    {
        if (_trailCount == 0) return;
        float dt = Scene.Context.TimeState.DeltaTime;
        bool rethrow = Scene.Context.RethrowHookExceptions;
        _runningTrails = true;
        try
        {
            // by index and without a ref held across the call: a puff may start a trail (the array grows)
            for (int i = 0; i < _trailCount; i++)
            {
                var trails = _trails;
                if (!trails[i].Live)
                {
                    // not started yet: switched on for the first time after this frame's first-frame hooks
                    if (trails[i].Owner is not { Started: true }) continue;
                    trails[i].Live = true;
                }
                float wait = trails[i].Wait - dt;
                trails[i].Wait = wait;
                if (wait > 0f) continue;
                int count = trails[i].Count;
                float step = trails[i].Step;
                if (count > 0 && Full)
                {
                    // the component would only count its puff as dropped: no need to wake it
                    Dropped += count;
                }
                else
                {
                    if (trails[i].Owner is not { } owner) continue; // stopped during this pass
                    try { count = trails[i].Source!.Puff(this, out step); }
                    catch (Exception e) when (!rethrow)
                    {
                        Scene.ReportHookFault(owner, nameof(ITrailSource.Puff), e);
                        continue;
                    }
                    if (count <= 0) continue;
                    trails = _trails;
                    trails[i].Count = count;
                    trails[i].Step = step;
                }
                wait += step;
                trails[i].Wait = wait < 0f ? 0f : wait;
            }
        }
        finally
        {
            _runningTrails = false;
            if (_stoppedInPass > 0) DropStopped();
        }
    }

    /// <summary>Gives up the places of trails stopped during the pass, keeping the others' order.</summary>
    private void DropStopped()
    {
        int keep = 0;
        for (int i = 0; i < _trailCount; i++)
        {
            if (_trails[i].Owner is null) continue;
            if (keep != i)
            {
                _trails[keep] = _trails[i];
                _trailPlace[_trails[keep].Id] = keep;
            }
            keep++;
        }
        Array.Clear(_trails, keep, _trailCount - keep);
        _trailCount = keep;
        _stoppedInPass = 0;
    }

    private void ClearTrails()
    {
        Array.Clear(_trails, 0, _trailCount);
        _trailCount = 0;
        _stoppedInPass = 0;
        _freeHandles.Clear();
        for (int i = _trailPlace.Length - 1; i >= 0; i--)
        {
            _trailPlace[i] = -1;
            _freeHandles.Push(i);
        }
    }
}
