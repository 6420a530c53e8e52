/*
 * Tests the protobuf type pool, decoder, encoder and integer text conversion directly from C#,
 * without a script state. Each test starts with a pool that holds t.Node, and the decoders and
 * encoders it makes share that pool and one options object. The type u.Other, which a field of
 * t.Node refers to, stays unloaded until a test adds it. Payloads are written out as raw bytes so
 * that exact wire forms can be checked.
 */
using Scripting.Modules.Pb;
using static Google.Protobuf.Reflection.FieldDescriptorProto.Types;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using static Scripting.Tests.Pb.PbValues;

namespace Scripting.Tests.Pb;

public sealed class PbCodecTests
{
    private readonly PbTypePool _pool = new();
    private readonly PbOptions _options = new();

    public PbCodecTests() => _pool.Load(SchemaBuilder.Node());

    /// <summary>
    /// A tag is the field number times eight plus the wire type. So 08 is field 1 as a varint with
    /// its value missing, 12 05 promises five bytes where two follow, 0001 has field number 0, 0C
    /// closes a group that was never opened, and 2B34 opens group 5 but closes group 6.
    /// </summary>
    [Theory]
    [InlineData("08", "truncated payload")]
    [InlineData("08FFFFFFFFFFFFFFFFFFFF01", "malformed varint")]
    [InlineData("12050801", "truncated payload")]
    [InlineData("07", "malformed field tag")]
    [InlineData("0001", "malformed field tag")]
    [InlineData("0C", "unexpected end of group")]
    [InlineData("0B0801", "truncated payload")]
    [InlineData("2B34", "mismatched end of group")]
    [InlineData("1203FF", "truncated payload")]
    public void Malformed_payload_fails_with_a_clear_error(string hex, string message)
    {
        var e = Assert.Throws<PbException>(() => new PbDecoder(_pool, _options).Decode("t.Node", Convert.FromHexString(hex)));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Deep_nesting_fails_instead_of_overflowing_the_stack()
    {
        byte[] wire = [0x08, 0x01];
        // Each pass wraps the bytes so far as field 2, the nested next message, which ends in 200
        // levels around v = 1.
        for (int i = 0; i < 200; i++) wire = [0x12, .. Varint(wire.Length), .. wire];
        var e = Assert.Throws<PbException>(() => new PbDecoder(_pool, _options).Decode("t.Node", wire));
        Assert.Contains("nesting too deep", e.Message);

        var cycle = Msg(("v", 1.0));
        // A message that contains itself has no end, so only the depth limit stops the encoder.
        cycle["next"] = cycle;
        e = Assert.Throws<PbException>(() => new PbEncoder(_pool, _options).Encode("t.Node", cycle));
        Assert.Contains("nesting too deep", e.Message);
    }

    [Fact]
    public void Malformed_descriptor_fails_and_leaves_the_pool_as_it_was()
    {
        // Field 1 announces five bytes but one follows.
        var e = Assert.Throws<PbException>(() => _pool.Load([0x0A, 0x05, 0x01]));
        Assert.StartsWith("invalid descriptor set", e.Message);

        var noTypeName = SchemaBuilder.File("bad", SchemaBuilder.Message("M", SchemaBuilder.Field("m", 1, Type.Message)));
        e = Assert.Throws<PbException>(() => _pool.Load(noTypeName));
        Assert.Contains("names no type", e.Message);

        var badNumber = SchemaBuilder.File("bad", SchemaBuilder.Message("M", SchemaBuilder.Field("x", 0, Type.Int32)));
        Assert.Throws<PbException>(() => _pool.Load(badNumber));

        // Neither rejected file may leave its message behind, and the type loaded earlier must
        // survive. The lookup accepts a name with a leading dot.
        Assert.Null(_pool.FindMessage("bad.M"));
        Assert.NotNull(_pool.FindMessage(".t.Node"));
    }

    [Fact]
    public void Files_load_in_any_order_and_missing_types_fail_only_when_used()
    {
        // 22 is field 4 with a length, here two bytes. Inside, 08 03 is field 1, and zigzag coding
        // maps 3 to -2.
        var other = Convert.FromHexString("2202" + "0803"); // other { w: -2 }
        var decoder = new PbDecoder(_pool, _options);
        // This payload never touches the field with the missing type, so it decodes.
        Assert.Equal(5L, decoder.Decode("t.Node", [0x08, 0x05])["v"]);
        var e = Assert.Throws<PbException>(() => decoder.Decode("t.Node", other));
        Assert.Equal("type '.u.Other' of field '.t.Node.other' is not loaded", e.Message);

        _pool.Load(SchemaBuilder.Other());
        Assert.Equal("{w=L-2}", Render(decoder.Decode("t.Node", other)["other"]));

        // The same decoder has to notice removals and clearing, so it may not hold on to types it
        // resolved before.
        Assert.True(_pool.Remove("u.Other"));
        Assert.Throws<PbException>(() => decoder.Decode("t.Node", other));
        _pool.Clear();
        e = Assert.Throws<PbException>(() => decoder.Decode("t.Node", [0x08, 0x05]));
        Assert.Equal("type 't.Node' does not exist", e.Message);
    }

    /// <summary>
    /// NaN is a number and so passes the type check, then fails because it has no integer form; the
    /// other cases fail on their type.
    /// </summary>
    [Theory]
    [InlineData("v", true, "bad value for field '.t.Node.v': integer expected, got boolean")]
    [InlineData("v", "abc", "bad value for field '.t.Node.v': integer expected, got string")]
    [InlineData("v", double.NaN, "bad value for field '.t.Node.v': number has no integer representation, got number")]
    [InlineData("next", 3.0, "bad value for field '.t.Node.next': table expected, got number")]
    [InlineData("s", false, "bad value for field '.t.Node.s': string expected, got boolean")]
    public void Wrong_value_type_fails_naming_the_field(string field, object value, string message)
    {
        var e = Assert.Throws<PbException>(() => new PbEncoder(_pool, _options).Encode("t.Node", Msg((field, value))));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Long_messages_get_multi_byte_lengths()
    {
        // A two-byte varint ends at 16,383, so this length takes three bytes, as does that of the
        // message around it.
        var text = new string('x', 70_000);
        var outer = Msg(("next", Msg(("s", text), ("next", Msg(("v", 3L))))));
        var wire = new PbEncoder(_pool, _options).Encode("t.Node", outer);
        var back = new PbDecoder(_pool, _options).Decode("t.Node", wire);
        var next = (PbMessage)back["next"]!;
        Assert.Equal(70_000, ((byte[])next["s"]!).Length);
        Assert.Equal(3L, ((PbMessage)next["next"]!)["v"]);
    }

    /// <summary>
    /// The mark # may stand before or after the sign, and outer spaces are ignored. Negative values
    /// come back as two's complement bits, so -1 has all 64 bits set.
    /// </summary>
    [Theory]
    [InlineData("123", 123UL)]
    [InlineData("#-1", ulong.MaxValue)]
    [InlineData("-#1", ulong.MaxValue)]
    [InlineData("#0xFF", 255UL)]
    [InlineData(" 18446744073709551615 ", ulong.MaxValue)]
    [InlineData("-9223372036854775808", 9223372036854775808UL)]
    public void Integer_text_forms_parse(string text, ulong bits)
    {
        Assert.True(PbInteger.TryParse(text, out ulong parsed));
        Assert.Equal(bits, parsed);
    }

    /// <summary>
    /// The two long numbers lie one above the largest unsigned and one below the smallest signed
    /// 64-bit value.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("1.5")]
    [InlineData("18446744073709551616")]
    [InlineData("-9223372036854775809")]
    [InlineData("0xG")]
    public void Bad_integer_text_is_refused(string text) => Assert.False(PbInteger.TryParse(text, out _));

    /// <summary>
    /// In the text modes 4294967295 is still a number and 4294967296 becomes text; below zero,
    /// -2147483649 is already text. Hex text puts the sign before the magnitude. Number mode always
    /// gives a double, so 2^53 + 1 loses its last bit.
    /// </summary>
    [Fact]
    public void Int64_modes_give_numbers_inside_32_bits_and_text_outside()
    {
        Assert.Equal(-5.0, PbInteger.ToScript(-5L, PbInt64Mode.String));
        Assert.Equal(4294967295.0, PbInteger.ToScript(4294967295UL, PbInt64Mode.String));
        Assert.Equal("#4294967296", PbInteger.ToScript(4294967296L, PbInt64Mode.String));
        Assert.Equal("#-9223372036854775808", PbInteger.ToScript(long.MinValue, PbInt64Mode.String));
        Assert.Equal("#18446744073709551615", PbInteger.ToScript(ulong.MaxValue, PbInt64Mode.String));
        Assert.Equal("#0xFFFFFFFFFFFFFFFF", PbInteger.ToScript(ulong.MaxValue, PbInt64Mode.HexString));
        Assert.Equal("#-0x80000001", PbInteger.ToScript(-2147483649L, PbInt64Mode.HexString));
        Assert.Equal(9007199254740992.0, PbInteger.ToScript(9007199254740993L, PbInt64Mode.Number));
    }

    /// <summary>
    /// Writes seven bits at a time, lowest first, with the high bit set on all but the last byte:
    /// 300 gives AC 02. The value must not be negative, as the loop would end at once.
    /// </summary>
    private static byte[] Varint(int value)
    {
        var bytes = new List<byte>();
        while (value >= 0x80) { bytes.Add((byte)(value | 0x80)); value >>= 7; }
        bytes.Add((byte)value);
        return bytes.ToArray();
    }
}
