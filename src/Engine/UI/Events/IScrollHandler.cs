namespace Demolition.Engine.UI;

/// <summary>The mouse wheel turned over the node.</summary>
public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}
