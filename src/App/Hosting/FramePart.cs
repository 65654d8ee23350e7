namespace Demolition.App.Hosting;

/// <summary>The parts a window frame is split into by <c>--frame-parts</c>, in the order they run.</summary>
public enum FramePart
{
    /// <summary>
    /// Input, the frame drivers and the world's step (game logic, physics hand-off); with the physics library's step
    /// beside the drawing also the frame's end after it (waiting for that step, its poses and events).
    /// </summary>
    Update,
    /// <summary>Sorting renderers into chunks, the face streams and batches; chunk rebuilds.</summary>
    Collect,
    /// <summary>The sun's depth maps.</summary>
    Shadow,
    Sky,
    /// <summary>The merged meshes of the held structure.</summary>
    Chunks,
    /// <summary>Loose and moving pieces, and the ground.</summary>
    Pieces,
    /// <summary>Every other mesh (the arm, the booth), opaque then blended.</summary>
    Meshes,
    /// <summary>Decals, particles and beams.</summary>
    Effects,
    /// <summary>Stretching the scene's smaller target over the window (below full render scale only).</summary>
    Upscale,
    Ui,
    /// <summary>Swapping the buffers (the wait that paces frames comes after it).</summary>
    Present,
}
