using Demolition.Engine.Scene;

namespace KestrelGame.Control;

/// <summary>A marker component; it has no behaviour.</summary>
public sealed class CloseRaycast : Component
{
}
