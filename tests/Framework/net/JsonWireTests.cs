/*
 * Checks how message records become JSON text and back. Serialize and Deserialize are tested
 * against exact text, with JsonWire called directly for float formatting and for the error message
 * of a failed read. The nested records cover inheritance, nested lists, null strings and members
 * that must stay out of the text.
 */
using System.Text;
using KestrelBasic.Common;

namespace Demolition.Framework.Tests.net;

public class JsonWireTests
{
    private sealed class Inner : JsonMessage
    {
        public int A;
        public string? B;
    }

    private abstract class Base : JsonMessage
    {
        /// <summary>
        /// The initial value doubles as the default: it must survive reading a text that lacks this
        /// field.
        /// </summary>
        public int First = 7;
    }

    private sealed class Sample : Base
    {
        public string? Name = null;
        public float F;
        public double D;
        public bool Flag = false;
        public List<Inner>? Items;
        public uint U;
        // Not part of the record: only public instance fields travel.
        public int Property { get; set; } = 99;
        private int _hidden = 5;
        public int Hidden => _hidden;
    }

    /// <summary>
    /// Whole numbers gain ".0" so they still read as floats, and very large or small values switch
    /// to an exponent of at least two digits, as in 1.5E-07.
    /// </summary>
    [Theory]
    [InlineData(1f, "1.0")]
    [InlineData(0f, "0.0")]
    [InlineData(-0f, "-0.0")]
    [InlineData(120.5f, "120.5")]
    [InlineData(0.1f, "0.1")]
    [InlineData(-3f, "-3.0")]
    [InlineData(16777216f, "16777216.0")]
    [InlineData(1e20f, "1.0E+20")]
    [InlineData(1.5e-7f, "1.5E-07")]
    [InlineData(float.MaxValue, "3.4028235E+38")]
    public void Floats_are_shortest_round_trip_with_a_decimal_point(float value, string expected)
    {
        Assert.Equal(expected, JsonWire.FloatText(value));
        Assert.Equal(value, float.Parse(expected, System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Record_is_compact_in_declaration_order_base_first_with_null_strings()
    {
        // U exceeds the int range (4000000000 against 2147483647), so it must be written as
        // unsigned.
        var s = new Sample { F = 1f, D = 0.25, Items = [new Inner { A = 3, B = "x\"y\\z\n" }, new Inner()], U = 4000000000 };
        var text = Encoding.UTF8.GetString(JsonMessage.Serialize(s));
        Assert.Equal("{\"First\":7,\"Name\":null,\"F\":1.0,\"D\":0.25,\"Flag\":false,\"Items\":[{\"A\":3,\"B\":\"x\\\"y\\\\z\\n\"},{\"A\":0,\"B\":null}],\"U\":4000000000}", text);
    }

    [Fact]
    public void Text_is_utf8_without_byte_order_mark_and_keeps_non_ascii_letters()
    {
        var bytes = JsonMessage.Serialize(new Inner { B = "玩家<1>" });
        // 0xEF is the first byte of the UTF-8 byte order mark.
        Assert.NotEqual(0xEF, bytes[0]);
        Assert.Equal("{\"A\":0,\"B\":\"玩家<1>\"}", Encoding.UTF8.GetString(bytes));
    }

    [Fact]
    public void Reading_ignores_unknown_members_keeps_missing_fields_and_round_trips()
    {
        // Extra matches no field and is skipped with its nested content; First is missing and
        // keeps its 7.
        var json = "{\"Extra\":{\"deep\":[1,2]},\"Name\":\"n\",\"Items\":[{\"A\":1}],\"F\":2.5}"u8.ToArray();
        var s = JsonMessage.Deserialize<Sample>(json)!;
        Assert.Equal(7, s.First);
        Assert.Equal("n", s.Name);
        Assert.Equal(2.5f, s.F);
        Assert.Equal(1, Assert.Single(s.Items!).A);

        var again = JsonMessage.Deserialize<Sample>(JsonMessage.Serialize(s))!;
        // The bytes are compared because two record objects with equal fields are not equal as
        // references.
        Assert.Equal(JsonMessage.Serialize(s), JsonMessage.Serialize(again));
    }

    /// <summary>
    /// Covers text that is no JSON, a wrong root, a text or a fraction for an int, content after
    /// the end, and a number for a string.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"A\":\"three\"}")]
    [InlineData("{\"A\":1.5}")]
    [InlineData("{\"A\":1} trailing")]
    [InlineData("{\"B\":5}")]
    public void Empty_broken_or_misfitting_text_yields_none(string json)
    {
        Assert.Null(JsonMessage.Deserialize<Inner>(Encoding.UTF8.GetBytes(json)));
        // The same input gives null from Deserialize, but false with a non-empty reason from
        // TryRead.
        Assert.False(JsonWire.TryRead<Inner>(Encoding.UTF8.GetBytes(json), out _, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void None_yields_none_and_non_finite_floats_stay_valid_json()
    {
        Assert.Null(JsonMessage.Deserialize<Inner>(null));
        var s = new Sample { F = float.NaN, D = double.NegativeInfinity };
        var text = Encoding.UTF8.GetString(JsonMessage.Serialize(s));
        // JSON has no number for NaN or infinity, so they travel as quoted names, which a strict
        // parser accepts and the reader turns back into floats.
        Assert.Contains("\"F\":\"NaN\",\"D\":\"-Infinity\"", text);
        System.Text.Json.JsonDocument.Parse(text).Dispose();
        Assert.True(float.IsNaN(JsonMessage.Deserialize<Sample>(Encoding.UTF8.GetBytes(text))!.F));
    }

    [Fact]
    public void Nesting_deeper_than_the_limit_is_refused()
    {
        // The 200 nested arrays sit under an unknown member, so the depth limit applies even to
        // content that would otherwise be skipped.
        var deep = new string('[', 200) + new string(']', 200);
        Assert.False(JsonWire.TryRead<Inner>(Encoding.UTF8.GetBytes("{\"X\":" + deep + "}"), out _, out _));
    }
}
