namespace Demolition.Engine.UI;

/// <summary>The pointer moved onto the node or one of its descendants.</summary>
public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
