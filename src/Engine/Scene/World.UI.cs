using Demolition.Engine.UI;

namespace Demolition.Engine.Scene;

public sealed partial class World
{
    private UISystem? _ui;

    /// <summary>The world's UI: canvases, layout, draw list and pointer events (made on first use, by the first canvas).</summary>
    public UISystem UI => _ui ??= new UISystem(this);

    partial void StepPointerEvents() => _ui?.Step();
}
