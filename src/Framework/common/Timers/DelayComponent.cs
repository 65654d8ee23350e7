using Demolition.Engine.Scene;

namespace KestrelBasic.Common;

/// <summary>Steps <see cref="Delay"/>'s cells once per frame with the frame's scaled delta time.</summary>
public sealed class DelayComponent : Component
{
    /// <summary>Tag of framework nodes that scene views and tools leave out.</summary>
    public const string HiddenTag = "HideInHierarchy";

    protected override void Update() => Delay.Update(Time.DeltaTime);
}
