namespace Demolition.Engine.UI;

/// <summary>The pointer went down over a node that can be dragged; dragging has not begun.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
