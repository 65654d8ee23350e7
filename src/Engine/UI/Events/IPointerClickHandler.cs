namespace Demolition.Engine.UI;

/// <summary>Down and up over the same node.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}
