namespace Demolition.Engine.UI;

/// <summary>Marks a component that receives UI pointer events.</summary>
public interface IEventSystemHandler
{
}
