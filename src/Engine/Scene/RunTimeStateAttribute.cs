namespace Demolition.Engine.Scene;

/// <summary>
/// Marks a component field (or, with <c>[field: RunTimeState]</c>, an auto-property or field-like event) as state
/// the component builds while it runs. <see cref="World.Instantiate(Node, Node?)"/> does not copy it: the copy keeps
/// what its own constructor gave it, and builds the rest in <c>Awake</c>. Readonly fields are never copied either.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RunTimeStateAttribute : Attribute;
