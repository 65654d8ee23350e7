namespace KestrelBasic.Common;

/// <summary>
/// Base of every JSON record of the framework. A record travels as a compact JSON object with one member per public
/// field, in declaration order (see <see cref="JsonWire"/> for the exact form).
/// </summary>
public abstract class JsonMessage : IMessage
{
    public void ToData(out byte[] d) => d = Serialize(this);

    /// <summary>Records are read with <see cref="Deserialize{T}"/>; a body handed in here is not used.</summary>
    public void FromData(byte[] d) { }

    public byte[] GetBytes() => Serialize(this);

    /// <summary>The UTF-8 JSON text (no byte-order mark) of <paramref name="obj"/>'s run-time type.</summary>
    public static byte[] Serialize(object obj) => JsonWire.Write(obj);

    /// <summary>
    /// A new <typeparamref name="T"/> read from <paramref name="bytes"/>; none for none or empty input, and none
    /// for text that is not JSON or does not fit the record (use <see cref="JsonWire.TryRead{T}"/> for the reason).
    /// </summary>
    public static T? Deserialize<T>(byte[]? bytes) where T : class, new() =>
        bytes != null && JsonWire.TryRead<T>(bytes, out var value, out _) ? value : null;
}
