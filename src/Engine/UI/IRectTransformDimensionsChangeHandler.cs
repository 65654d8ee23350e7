namespace Demolition.Engine.UI;

/// <summary>A component on a rect-transform node that is told when the node's rectangle changes size.</summary>
public interface IRectTransformDimensionsChangeHandler
{
    void OnRectTransformDimensionsChange();
}
