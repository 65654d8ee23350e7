namespace Demolition.Engine.UI;

/// <summary>The pointer went down over the node.</summary>
public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}
