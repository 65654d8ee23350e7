/*
 * Checks that the byte substitutions for requests and replies can be undone, by sending all 256
 * byte values through both directions.
 */
using KestrelBasic.Common;

namespace Demolition.Framework.Tests.net;

public class ByteMapsTests
{
    private static byte[] AllBytes() => Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();

    [Fact]
    public void Both_tables_are_permutations_that_change_the_text()
    {
        foreach (var map in new[] { ByteMaps.SendByteMap.ToArray(), ByteMaps.RecvByteMap.ToArray() })
        {
            // Sorted, a table must equal 0 to 255: a value occurring twice would make decoding
            // ambiguous.
            Assert.Equal(AllBytes(), map.Order().ToArray());
            Assert.NotEqual(AllBytes(), map);
        }
    }

    [Fact]
    public void Request_substitution_round_trips_all_256_values()
    {
        var body = AllBytes();
        // The array is changed in place, and DecodeRequest restores the same array.
        NetMgr.HandleSendData(body);
        Assert.NotEqual(AllBytes(), body);
        MessageWire.DecodeRequest(body);
        Assert.Equal(AllBytes(), body);
    }

    [Fact]
    public void Reply_substitution_round_trips_all_256_values()
    {
        var payload = AllBytes();
        var wire = MessageWire.EncodeReply(20006, payload);
        NetMgr.UnmapperBuffer(wire);
        // The reply starts with its number as four little-endian bytes: 20006 is 0x4E26, hence 26
        // 4E 00 00.
        Assert.Equal(new byte[] { 0x26, 0x4E, 0, 0 }, wire[..4]);
        Assert.Equal(payload, wire[4..]);
    }

    [Fact]
    public void A_body_that_is_none_becomes_empty()
    {
        Assert.Empty(NetMgr.HandleSendData(null));
    }
}
