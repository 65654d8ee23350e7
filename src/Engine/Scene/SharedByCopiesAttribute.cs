namespace Demolition.Engine.Scene;

/// <summary>
/// Marks a class whose instances copies may refer to together: assets (pictures, textures) and immutable values
/// (curves, gradients). <see cref="World.Instantiate(Node, Node?)"/> copies the reference; the copy test accepts it.
/// Any other object found in a component is copied only when it is a collection or <see cref="CopiedByValueAttribute"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class SharedByCopiesAttribute : Attribute;
