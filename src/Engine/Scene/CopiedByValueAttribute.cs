namespace Demolition.Engine.Scene;

/// <summary>
/// Marks a plain data class that components hold as authored data. <see cref="World.Instantiate(Node, Node?)"/>
/// gives every copy an instance of its own, filled field by field with the same rules as the component.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class CopiedByValueAttribute : Attribute;
