using Raylib_cs;

namespace Demolition.App.Rendering;

/// <summary>
/// Hands the GL work queued so far to the driver without waiting for it. A software rasteriser then shades it on its
/// own threads while this thread goes on with work that draws nothing (the end of the frame's physics), instead of
/// starting only when the buffers are swapped. Main thread, with the window's context current.
/// </summary>
internal sealed unsafe class GpuFlush
{
    private delegate* unmanaged<void> _flush;
    private bool _tried;

    public void Now()
    {
        Rlgl.DrawRenderBatchActive();
        if (!_tried)
        {
            _tried = true;
            _flush = (delegate* unmanaged<void>)GladEntry.Find("glFlush");
        }
        if (_flush != null) _flush();
    }
}
