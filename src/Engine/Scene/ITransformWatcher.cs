namespace Demolition.Engine.Scene;

/// <summary>Told of every change of a transform's world pose (every bump of <see cref="Transform.Version"/>), on the thread that made it.</summary>
internal interface ITransformWatcher
{
    void TransformChanged();
}
