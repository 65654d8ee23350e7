using System.Buffers.Binary;

namespace KestrelBasic.Common;

/// <summary>
/// Message ids and the reply layout of the statistics protocol. A reply body, once every byte went through
/// <see cref="ByteMaps.RecvByteMap"/>, is the 4-byte little-endian message id followed by the UTF-8 JSON payload
/// (no payload when the body is exactly 4 bytes long).
/// </summary>
public static class MessageWire
{
    public const uint MAINNUM = 10000;
    public const int IdLength = 4;

    public static uint Id(uint main, uint sub) => main * MAINNUM + sub;

    /// <summary>A reply as the service sends it: id and payload, passed through the inverse of the receive table.</summary>
    public static byte[] EncodeReply(uint id, ReadOnlySpan<byte> payload)
    {
        var body = new byte[IdLength + payload.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(body, id);
        payload.CopyTo(body.AsSpan(IdLength));
        ByteMaps.Apply(body, ByteMaps.RecvInverse);
        return body;
    }

    /// <summary>A request body as the client sends it: the JSON bytes passed through the send table, in place.</summary>
    public static void EncodeRequest(Span<byte> body) => ByteMaps.Apply(body, ByteMaps.SendByteMap);

    /// <summary>Undoes the client's substitution of a request body, in place.</summary>
    public static void DecodeRequest(Span<byte> body) => ByteMaps.Apply(body, ByteMaps.SendInverse);
}
