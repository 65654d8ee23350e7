using Demolition.Engine.Rendering;

namespace Demolition.Engine.UI;

/// <summary>
/// The graphics drawn by one sorting canvas (a root canvas or one with override sorting), in draw order: later items
/// on top. Nested canvases without override sorting are part of their parent's batch.
/// </summary>
public sealed class UICanvasBatch
{
    internal UICanvasBatch(Canvas canvas) => this.canvas = canvas;

    public Canvas canvas { get; }
    public RenderMode renderMode => canvas.rootCanvas.renderMode;
    /// <summary>The camera of a camera-space canvas, none for overlay (or a camera canvas without a camera).</summary>
    public Camera? camera => canvas.eventCamera;
    public int sortingOrder => canvas.effectiveSortingOrder;
    public List<UIDrawItem> items { get; } = new();
}
