using System.Runtime.ExceptionServices;
using HoleDefence.Engine.Rendering;

namespace HoleDefence.Desktop.Rendering;

/// <summary>
/// The first, rough pass over a long render list: which renderers the drawer must look at (lines,
/// planes, and meshes whose root sphere the camera may see). In a crowded arena nine in ten are out
/// of view, and the pass is a chase through each renderer, its object and its transforms that waits
/// on memory rather than on arithmetic, so on a machine with cores to spare it is split over a few
/// threads of its own. Each takes one stretch of the list and keeps its indices in list order, so the
/// drawer's batches come out as from one walk. Nothing is written to the scene; nothing is allocated
/// per frame. With fewer than four cores, or a short list, the calling thread does it all.
/// </summary>
internal sealed class CullWorkers : IDisposable
{
    /// <summary>Shorter lists are walked on the calling thread: waking a worker costs more than it saves.</summary>
    internal const int LeastForWorkers = 4096;
    private readonly Thread[] _threads;
    private readonly ManualResetEventSlim[] _start;
    private readonly ManualResetEventSlim _done = new(false);
    private int _pending;
    private volatile bool _stopping;
    private ExceptionDispatchInfo? _fault;

    private IReadOnlyList<Renderer> _renderers = [];
    private ViewFrustum _view;
    private bool _shadows;
    private float _blob;
    private int _chunks;
    private int[] _kept = new int[256];
    private readonly int[] _from;
    private readonly int[] _count;

    /// <summary>With <paramref name="workers"/> threads besides the caller (0: the caller alone).</summary>
    public CullWorkers(int workers)
    {
        _threads = new Thread[Math.Max(0, workers)];
        _start = new ManualResetEventSlim[_threads.Length];
        _from = new int[_threads.Length + 1];
        _count = new int[_threads.Length + 1];
        for (int w = 0; w < _threads.Length; w++)
        {
            _start[w] = new ManualResetEventSlim(false);
            int chunk = w + 1;
            _threads[w] = new Thread(() => Work(chunk)) { IsBackground = true, Name = $"draw cull {chunk}" };
            _threads[w].Start();
        }
    }

    /// <summary>Workers for this machine: one per four cores, up to three; none under four cores,
    /// where a worker waits for a core the simulation's or the rasteriser's threads hold and the
    /// frame waits for it (seen on two cores).</summary>
    public static int WorkersFor(int processors) => processors < 4 ? 0 : Math.Min(3, processors / 4);

    public int Workers => _threads.Length;

    /// <summary>Stretches of the list the last <see cref="Run"/> was split into.</summary>
    public int Chunks => _chunks;

    /// <summary>The kept indices of one stretch, in list order; stretches follow the list's order too.</summary>
    public ReadOnlySpan<int> Kept(int chunk) => _kept.AsSpan(_from[chunk], _count[chunk]);

    /// <summary>Sorts out <paramref name="renderers"/> for a camera that sees <paramref name="view"/>;
    /// a shadow caster counts as seen while its blob (up to <paramref name="blobRadius"/>) may be.</summary>
    public void Run(IReadOnlyList<Renderer> renderers, in ViewFrustum view, bool shadows, float blobRadius)
    {
        int n = renderers.Count;
        if (_kept.Length < n) _kept = new int[Math.Max(n, _kept.Length * 2)];
        _renderers = renderers;
        _view = view;
        _shadows = shadows;
        _blob = blobRadius;
        _chunks = n >= LeastForWorkers ? _threads.Length + 1 : 1;
        for (int c = 0; c < _chunks; c++) { _from[c] = (int)((long)n * c / _chunks); _count[c] = 0; }
        if (_chunks == 1)
        {
            Cull(0, n);
            return;
        }
        _done.Reset();
        Volatile.Write(ref _pending, _chunks - 1);
        for (int w = 0; w < _chunks - 1; w++) _start[w].Set();
        Cull(0, _from[1]);
        _done.Wait();
        _renderers = [];
        var fault = Interlocked.Exchange(ref _fault, null);
        fault?.Throw();
    }

    private void Work(int chunk)
    {
        var start = _start[chunk - 1];
        while (true)
        {
            start.Wait();
            start.Reset();
            if (_stopping) return;
            try
            {
                int end = chunk + 1 < _chunks ? _from[chunk + 1] : _renderers.Count;
                Cull(chunk, end);
            }
            catch (Exception e)
            {
                // a fault is the caller's: thrown again there once every stretch is done
                Interlocked.CompareExchange(ref _fault, ExceptionDispatchInfo.Capture(e), null);
            }
            if (Interlocked.Decrement(ref _pending) == 0) _done.Set();
        }
    }

    private void Cull(int chunk, int end)
    {
        var renderers = _renderers;
        var view = _view;
        int from = _from[chunk], kept = from;
        var into = _kept;
        for (int i = from; i < end; i++)
        {
            if (Keeps(renderers[i], view, _shadows, _blob)) into[kept++] = i;
        }
        _count[chunk] = kept - from;
    }

    /// <summary>True for what the drawer must look at: a line, a plane (the ground is found among
    /// them, seen or not), or a mesh whose root sphere, widened by its blob, the view may see.</summary>
    internal static bool Keeps(Renderer r, in ViewFrustum view, bool shadows, float blobRadius)
    {
        if (r is LineRenderer) return true;
        // a shape number outside the known ones (set from code) is skipped, not an index fault
        if (r is not MeshRenderer mr || (uint)mr.Mesh >= Meshes.Count) return false;
        if (mr.Mesh == PrimitiveMesh.Plane) return true;
        float blob = shadows && r.CastShadows ? blobRadius : 0f;
        float reach = RootSphere.Of(mr.Transform, RootSphere.OfMesh(MeshRenderer.LocalExtents(mr.Mesh)), out var rootAt);
        return view.Sees(rootAt, reach + blob);
    }

    public void Dispose()
    {
        _stopping = true;
        for (int w = 0; w < _threads.Length; w++) _start[w].Set();
        for (int w = 0; w < _threads.Length; w++) _threads[w].Join();
        for (int w = 0; w < _threads.Length; w++) _start[w].Dispose();
        _done.Dispose();
    }
}
