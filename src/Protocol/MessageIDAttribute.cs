namespace KestrelBasic.Common;

/// <summary>
/// The two-part identifier of a message type. It belongs to the exact type it is declared on: a derived type does
/// not inherit it. The id on the wire is <c>main * 10000 + sub</c> (<see cref="MessageWire.Id"/>).
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false, AllowMultiple = false)]
public sealed class MessageIDAttribute : Attribute
{
    public readonly uint main;
    public readonly uint sub;

    public MessageIDAttribute(uint main, uint sub)
    {
        this.main = main;
        this.sub = sub;
    }

    /// <summary>The attribute declared on exactly <paramref name="type"/>, or none.</summary>
    public static MessageIDAttribute? Of(Type type) =>
        (MessageIDAttribute?)GetCustomAttribute(type, typeof(MessageIDAttribute), inherit: false);
}
