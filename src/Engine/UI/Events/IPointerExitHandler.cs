namespace Demolition.Engine.UI;

/// <summary>The pointer left the node and its descendants.</summary>
public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}
