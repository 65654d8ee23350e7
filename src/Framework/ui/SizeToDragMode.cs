using Demolition.Engine.Scene;
using Demolition.Engine.UI;
using KestrelBasic.Diagnostics;

namespace KestrelBasic.UI;

/// <summary>
/// Sits on a scroll view's content node and lets the view drag an axis only while the content is larger than the
/// view along it; checked when the component is created and whenever the content's rectangle changes size.
/// </summary>
public sealed class SizeToDragMode : Component, IRectTransformDimensionsChangeHandler
{
    /// <summary>Log tag of the framework's UI messages.</summary>
    public const uint LogKey = 0x40000;

    public ScrollRect? scrollRect;

    protected override void Start()
    {
        if (scrollRect == null)
            for (var n = Node.Parent; n != null && scrollRect == null; n = n.Parent)
                scrollRect = n.GetComponent<ScrollRect>();
        if (scrollRect != null) OnRectTransformDimensionsChange();
    }

    public void OnRectTransformDimensionsChange()
    {
        if (scrollRect == null || scrollRect.IsDestroyed)
        {
            XDebug.Log(" scrollRect is null", LogKey);
            return;
        }
        var own = Node.GetComponent<RectTransform>();
        var view = scrollRect.Node.GetComponent<RectTransform>();
        if (own == null || view == null) return;
        var content = own.rect;
        var frame = view.rect;
        scrollRect.horizontal = content.width > frame.width;
        scrollRect.vertical = content.height > frame.height;
    }
}
