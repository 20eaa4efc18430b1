using System.Runtime.InteropServices;
using Raylib_cs;

namespace BrawlLine.Desktop.Rendering;

/// <summary>
/// The batch the window library gathers 2D draws in (the sky's corners, panels, letters), with several
/// vertex buffers in turn instead of its default one. A software driver that is asked to refill a buffer
/// its queued drawing still reads must first finish that drawing: with one buffer, every second hand-over
/// of the frame waited for the whole world to be drawn. With a buffer per hand-over, none waits.
/// </summary>
internal sealed unsafe class FrameBatch : IDisposable
{
    /// <summary>Hand-overs in one frame seldom exceed eight (the 3D pass, the sky, shadows, see-through things, a clipped field).</summary>
    public const int Buffers = 8;

    /// <summary>Quads per buffer; a full buffer is handed over and the next one taken.</summary>
    public const int Quads = 2048;

    private RenderBatch* _batch;

    public FrameBatch()
    {
        _batch = (RenderBatch*)NativeMemory.Alloc((nuint)sizeof(RenderBatch));
        *_batch = Rlgl.LoadRenderBatch(Buffers, Quads);
        Rlgl.SetRenderBatchActive(_batch);
    }

    public void Dispose()
    {
        if (_batch == null) return;
        // Back to the library's own batch (what is pending in ours is drawn first), then ours goes.
        Rlgl.SetRenderBatchActive(null);
        Rlgl.UnloadRenderBatch(*_batch);
        NativeMemory.Free(_batch);
        _batch = null;
    }
}
