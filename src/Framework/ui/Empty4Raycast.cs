using Demolition.Engine.UI;

namespace KestrelBasic.UI;

/// <summary>An invisible graphic: it draws nothing but still takes pointer raycasts, swallowing input over its rectangle.</summary>
public sealed class Empty4Raycast : Graphic
{
    public Empty4Raycast() => useLegacyMeshGeneration = false;

    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();
}
