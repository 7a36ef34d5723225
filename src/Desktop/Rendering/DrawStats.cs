namespace HoleDefence.Desktop.Rendering;

/// <summary>
/// What one drawn frame cost and sent to the rasteriser. The phases are the main thread's
/// milliseconds: <see cref="PrepMs"/> is managed work only (walking the render lists, choosing
/// detail, building instance matrices); <see cref="SubmitMs"/> is inside the GL calls, where a
/// software rasteriser shades vertices and bins triangles on the calling thread; world panels
/// (health bars, labels) are <see cref="WorldUiMs"/>; <see cref="SwapMs"/> is the buffer swap,
/// which waits for the rasteriser's threads to finish the frame's pixels and then shows them.
/// <see cref="AllocatedBytes"/> is what the drawing allocated on the main thread.
/// </summary>
public readonly record struct DrawStats(
    double DrawMs, double PrepMs, double SubmitMs, double WorldUiMs, double OverlayMs, double SwapMs,
    int DrawCalls, int Batches, long Triangles, long Vertices, int DrawnObjects, long AllocatedBytes);
