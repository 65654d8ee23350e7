namespace Demolition.Engine.UI;

/// <summary>The pointer moved while dragging; delivered to the dragged node even off it.</summary>
public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}
