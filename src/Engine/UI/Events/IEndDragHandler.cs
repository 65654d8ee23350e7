namespace Demolition.Engine.UI;

/// <summary>The pointer went up after dragging.</summary>
public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}
