namespace Demolition.Engine.UI;

/// <summary>The pointer went up after going down over the node (wherever it is now).</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}
