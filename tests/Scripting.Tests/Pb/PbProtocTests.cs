/*
 * Checks the codec and protoc against each other over one schema. The fixture turns text-format
 * messages into wire bytes with protoc, PbDecoder and PbEncoder work on the other side, and
 * decoded values are compared through Render. Encoded bytes are mostly judged by what protoc reads
 * from them, and as hex where the test is about which bytes are written. Other tests splice, cut
 * or overwrite wire bytes, or vary PbOptions to pin down how defaults behave.
 */
using Scripting.Modules.Pb;
using static Scripting.Tests.Pb.PbValues;

namespace Scripting.Tests.Pb;

/// <summary>The codec against protoc: protoc's encoding decodes with ours and ours decodes with protoc, per field.</summary>
[Trait("Category", "Tool")]
public sealed class PbProtocTests : IClassFixture<ProtocFixture>
{
    private const string Type = "test.AllTypes";
    private readonly ProtocFixture _protoc;
    /// <summary>
    /// xUnit creates a new test object for each case, so each case loads its own pool, while the
    /// fixture compiles the schemas once for the class.
    /// </summary>
    private readonly PbTypePool _pool;
    private readonly PbOptions _options = new();

    public PbProtocTests(ProtocFixture protoc)
    {
        _protoc = protoc;
        _pool = protoc.NewPool();
    }

    /// <summary>
    /// Sets a and s even when zero or empty, because the decoder fills in proto3 zero values:
    /// r_inner { a: 1 } comes back as {a=L1,s=b''}. A child is added only when given, since an
    /// absent submessage gets no key.
    /// </summary>
    private static PbMessage Inner(long a, string s, PbMessage? child = null)
    {
        var m = Msg(("a", a), ("s", B(s)));
        if (child is not null) m["child"] = child;
        return m;
    }

    /// <summary>
    /// Rows hold a field name, the text for protoc and the decoded value, whose CLR type counts
    /// too: signed fields give long, unsigned ones ulong, float and double give double, string and
    /// bytes give byte[], and enums give a name, or a long for an unnamed number such as 7 in
    /// r_enum. 9007199254740993 is 2^53 + 1, which a detour through double would round. A map entry
    /// without a value, as for key 7, yields an Inner of zero values.
    /// </summary>
    public static TheoryData<string, string, object> Fields => new()
    {
        { "f_int32", "f_int32: -5", -5L },
        { "f_int32", "f_int32: 2147483647", 2147483647L },
        { "f_int64", "f_int64: -9223372036854775808", long.MinValue },
        { "f_int64", "f_int64: 9007199254740993", 9007199254740993L },
        { "f_uint32", "f_uint32: 4294967295", 4294967295UL },
        { "f_uint64", "f_uint64: 18446744073709551615", ulong.MaxValue },
        { "f_sint32", "f_sint32: -2147483648", (long)int.MinValue },
        { "f_sint64", "f_sint64: -9223372036854775807", -9223372036854775807L },
        { "f_fixed32", "f_fixed32: 4294967295", 4294967295UL },
        { "f_fixed64", "f_fixed64: 18446744073709551615", ulong.MaxValue },
        { "f_sfixed32", "f_sfixed32: -2147483648", (long)int.MinValue },
        { "f_sfixed64", "f_sfixed64: -9223372036854775808", long.MinValue },
        { "f_float", "f_float: 1.5", 1.5 },
        { "f_float", "f_float: 0.1", (double)0.1f },
        { "f_double", "f_double: -2.25e300", -2.25e300 },
        { "f_double", "f_double: inf", double.PositiveInfinity },
        { "f_bool", "f_bool: true", true },
        { "f_string", "f_string: \"héllo 世界\"", B("héllo 世界") },
        { "f_bytes", "f_bytes: \"\\000\\377ab\"", new byte[] { 0, 255, (byte)'a', (byte)'b' } },
        { "f_enum", "f_enum: BLUE", "BLUE" },
        { "f_inner", "f_inner { a: 7 s: \"x\" child { a: 8 } }", Inner(7, "x", Inner(8, "")) },
        { "r_int32", "r_int32: 1 r_int32: -2 r_int32: 300", List(1L, -2L, 300L) },
        { "r_int64", "r_int64: -1 r_int64: 9223372036854775807", List(-1L, long.MaxValue) },
        { "r_uint32", "r_uint32: 0 r_uint32: 4294967295", List(0UL, 4294967295UL) },
        { "r_uint64", "r_uint64: 1 r_uint64: 18446744073709551615", List(1UL, ulong.MaxValue) },
        { "r_sint32", "r_sint32: -1 r_sint32: 1 r_sint32: -2147483648", List(-1L, 1L, (long)int.MinValue) },
        { "r_sint64", "r_sint64: -1 r_sint64: -9223372036854775808", List(-1L, long.MinValue) },
        { "r_fixed32", "r_fixed32: 1 r_fixed32: 4294967295", List(1UL, 4294967295UL) },
        { "r_fixed64", "r_fixed64: 1 r_fixed64: 18446744073709551615", List(1UL, ulong.MaxValue) },
        { "r_sfixed32", "r_sfixed32: -1 r_sfixed32: 2147483647", List(-1L, 2147483647L) },
        { "r_sfixed64", "r_sfixed64: -1 r_sfixed64: 5", List(-1L, 5L) },
        { "r_float", "r_float: 1.5 r_float: -0.25", List(1.5, -0.25) },
        { "r_double", "r_double: 1e-300 r_double: -0", List(1e-300, -0.0) },
        { "r_bool", "r_bool: true r_bool: false r_bool: true", List(true, false, true) },
        { "r_string", "r_string: \"a\" r_string: \"\" r_string: \"b\"", List(B("a"), B(""), B("b")) },
        { "r_bytes", "r_bytes: \"\\001\" r_bytes: \"\"", List(new byte[] { 1 }, B("")) },
        { "r_enum", "r_enum: RED r_enum: BLUE r_enum: 7", List("RED", "BLUE", 7L) },
        { "r_inner", "r_inner { a: 1 } r_inner { s: \"q\" }", List(Inner(1, ""), Inner(0, "q")) },
        { "r_unpacked", "r_unpacked: 1 r_unpacked: 2", List(1L, 2L) },
        { "m_str_int", "m_str_int { key: \"a\" value: 1 } m_str_int { key: \"b\" value: -2 }", Map((B("a"), 1L), (B("b"), -2L)) },
        { "m_int_msg", "m_int_msg { key: -5 value { a: 1 } } m_int_msg { key: 6 value { } }", Map((-5L, Inner(1, "")), (6L, Inner(0, ""))) },
        { "m_int_msg", "m_int_msg { key: 7 }", Map((7L, Inner(0, ""))) },
        { "m_bool_str", "m_bool_str { key: true value: \"yes\" } m_bool_str { key: false value: \"no\" }", Map((true, B("yes")), (false, B("no"))) },
        { "m_enum", "m_enum { key: 3 value: BLUE }", Map((3UL, "BLUE")) },
        { "m_sint_bytes", "m_sint_bytes { key: -1 value: \"\\001\" }", Map((-1L, new byte[] { 1 })) },
        { "o_int", "o_int: 5", 5L },
        { "o_str", "o_str: \"x\"", B("x") },
        { "o_msg", "o_msg { a: 3 }", Inner(3, "") },
        { "opt_int", "opt_int: 0", 0L },
        { "shared", "shared { a: 1 s: \"x\" b: \"\\002\" d: 0.5 k: KIND_A unpacked: 1 unpacked: 2 packed: 3 packed: 4 Grp { x: 9 } flag: false fl: -inf big: 7 next { a: 2 } }",
            Msg(("a", 1L), ("s", B("x")), ("b", new byte[] { 2 }), ("d", 0.5), ("k", "KIND_A"), ("unpacked", List(1L, 2L)),
                ("packed", List(3L, 4L)), ("grp", Msg(("x", 9L))), ("flag", false), ("fl", double.NegativeInfinity),
                ("big", 7UL), ("next", Msg(("a", 2L)))) },
    };

    [Theory]
    [MemberData(nameof(Fields))]
    public void Field_round_trips_between_protoc_and_codec(string field, string text, object expected)
    {
        byte[] theirs = _protoc.Encode(Type, text);
        var decoded = new PbDecoder(_pool, _options).Decode(Type, theirs);
        Assert.Equal(Render(expected), Render(decoded[field]));

        // The expected value doubles as encoder input. Both encodings are compared after protoc
        // has decoded them, so bytes laid out differently with the same meaning still pass.
        byte[] ours = new PbEncoder(_pool, _options).Encode(Type, Msg((field, expected)));
        Assert.Equal(_protoc.Decode(Type, theirs), _protoc.Decode(Type, ours));
    }

    /// <summary>Values as the scripts hand them over: numbers as doubles, 64-bit integers as text, enums as numbers.</summary>
    public static TheoryData<string, object, string> ScriptForms => new()
    {
        { "f_int32", -5.0, "f_int32: -5" },
        { "f_int32", 7.9, "f_int32: 7" },
        { "f_int64", "#-9223372036854775808", "f_int64: -9223372036854775808" },
        { "f_int64", B("#0x7fffffffffffffff"), "f_int64: 9223372036854775807" },
        { "f_uint64", "#18446744073709551615", "f_uint64: 18446744073709551615" },
        { "f_uint64", 4294967296.0, "f_uint64: 4294967296" },
        { "f_sint64", "-#5", "f_sint64: -5" },
        { "f_fixed64", "12345678901234567", "f_fixed64: 12345678901234567" },
        { "f_uint32", -1.0, "f_uint32: 4294967295" },
        { "f_float", 3.0, "f_float: 3" },
        { "f_bool", 1.0, "f_bool: true" },
        { "f_enum", 2.0, "f_enum: BLUE" },
        { "f_enum", B("GREEN"), "f_enum: GREEN" },
        { "f_string", 12.0, "f_string: \"12\"" },
        { "r_enum", List(B("BLUE"), 0.0), "r_enum: BLUE r_enum: RED" },
        { "r_sint64", List("#-9223372036854775808", -3.0), "r_sint64: -9223372036854775808 r_sint64: -3" },
    };

    /// <summary>
    /// Both sides end as protoc text. The rows pin the conversions: 7.9 is cut to 7, -1.0 in a
    /// uint32 wraps to 2^32 - 1 = 4294967295, text integers may carry a # with the minus before or
    /// after it, and the number 12.0 becomes "12" in a string field.
    /// </summary>
    [Theory]
    [MemberData(nameof(ScriptForms))]
    public void Script_value_forms_encode_like_protoc(string field, object value, string text)
    {
        byte[] ours = new PbEncoder(_pool, _options).Encode(Type, Msg((field, value)));
        Assert.Equal(_protoc.Decode(Type, _protoc.Encode(Type, text)), _protoc.Decode(Type, ours));
    }

    /// <summary>
    /// Decoding may succeed or throw PbException, since a changed byte can still leave a valid
    /// message; an exception of another type escapes the loop and fails the test.
    /// </summary>
    [Fact]
    public void Cut_or_damaged_payloads_fail_only_with_codec_errors()
    {
        byte[] wire = _protoc.Encode(Type, """
            f_int64: -1 f_string: "abc" f_inner { a: 1 child { s: "x" } } r_sint32: [1, -1] r_inner { a: 2 }
            m_str_int { key: "k" value: 1 } m_int_msg { key: 3 value { a: 4 } } o_msg { a: 5 } f_double: 1.5
            shared { Grp { x: 1 } unpacked: [1, 2] }
            """);
        var decoder = new PbDecoder(_pool, _options);
        // The fixed seed repeats the same damage in each run, so a failure can be reproduced.
        var random = new Random(1234);
        for (int i = 0; i < wire.Length + 2000; i++)
        {
            byte[] damaged;
            if (i < wire.Length)
            {
                // The first passes try each proper prefix of the payload, starting with the empty
                // one.
                damaged = wire[..i];
            }
            else
            {
                // A fresh copy for each pass keeps damage from building up: at most one byte
                // differs from the valid payload.
                damaged = (byte[])wire.Clone();
                damaged[random.Next(damaged.Length)] = (byte)random.Next(256);
            }
            try { decoder.Decode(Type, damaged); }
            catch (PbException) { }
        }
    }

    [Fact]
    public void Oneof_keeps_the_last_member_and_names_it()
    {
        // protoc writes members in number order, so o_msg (52) arrives after o_int (50) and wins.
        var wire = _protoc.Encode("common.Wide", "f_int32: 1");
        // Concatenated wire messages decode as one, so this presents two members of the same
        // oneof, and the order of the pieces decides which is last. The leading piece works
        // because f_int32 is number 1 in both common.Wide and test.AllTypes.
        wire = [.. wire, .. new PbEncoder(_pool, _options).Encode(Type, Msg(("o_int", 5L))),
            .. new PbEncoder(_pool, _options).Encode(Type, Msg(("o_msg", Msg(("a", 3L)))))];
        var decoded = new PbDecoder(_pool, _options).Decode(Type, wire);
        Assert.Equal("o_msg", decoded["choice"]);
        // Receiving o_msg has to drop o_int, and default filling must not bring it back as 0.
        Assert.False(decoded.ContainsKey("o_int"));
        Assert.Equal(1L, decoded["f_int32"]);
    }

    [Fact]
    public void Unpacked_data_decodes_into_packed_field_and_unknown_fields_are_skipped()
    {
        // Wide shares numbers 1, 21 and 32 with AllTypes but writes a tag for each list element.
        // Numbers 90 to 92 do not exist in AllTypes, so the decoder has to skip a string, a fixed
        // 64-bit value and a nested message that contains a group.
        var wire = _protoc.Encode("common.Wide",
            "r_int32: 1 r_int32: 2 r_double: 0.5 unknown_str: \"zz\" unknown_fixed: 9 unknown_msg { a: 1 Grp { x: 2 } } f_int32: 4");
        var decoded = new PbDecoder(_pool, _options).Decode(Type, wire);
        Assert.Equal("[L1,L2]", Render(decoded["r_int32"]));
        Assert.Equal("[D0.5]", Render(decoded["r_double"]));
        Assert.Equal(4L, decoded["f_int32"]);

        // and the other way: packed runs read into a proto2 unpacked field
        var back = new PbDecoder(_pool, _options).Decode("common.Wide", _protoc.Encode(Type, "r_int32: 5 r_int32: 6"));
        Assert.Equal("[L5,L6]", Render(back["r_int32"]));
    }

    [Fact]
    public void Proto3_zero_values_are_left_out_unless_asked()
    {
        var zeros = Msg(("f_int32", 0L), ("f_string", B("")), ("f_enum", "RED"), ("f_bool", false), ("opt_int", 0L));
        byte[] wire = new PbEncoder(_pool, _options).Encode(Type, zeros);
        // opt_int is declared optional and so tracks presence: its explicit zero is written, while
        // the plain proto3 fields drop theirs.
        Assert.Equal("opt_int: 0\n", _protoc.Decode(Type, wire));

        // protoc's text output hides proto3 zeros, so these are checked on the wire
        byte[] all = new PbEncoder(_pool, new PbOptions { EncodeDefaultValues = true }).Encode(Type, zeros);
        // Each piece is a tag, number * 8 + wire type, followed by a zero value or zero length.
        // String field 14 gives 14 * 8 + 2 = 114 = 0x72; field 60 gives 480, which needs two
        // varint bytes, E0 03. Fields come out in number order, not in the order zeros lists them.
        Assert.Equal("0800" + "6800" + "7200" + "800100" + "E00300", Convert.ToHexString(all));
        Assert.Equal("E00300", Convert.ToHexString(wire));
    }

    [Fact]
    public void Defaults_follow_the_schema_and_the_options()
    {
        var sharedType = _pool.RequireMessage("common.Shared");
        // These are the defaults declared in the proto2 schema, with no payload involved. Lists,
        // the group and the nested message get no entry; 6869 is "hi" in UTF-8.
        Assert.Equal("{a=L42,b=b'01027A',big=U18446744073709551615,d=D-1.5,fl=DInfinity,flag=true,k=s'KIND_B',s=b'6869'}",
            Render(PbDefaults.Of(sharedType, _options)));

        // proto2 stays sparse by default, proto3 gets its zero values
        byte[] wire = _protoc.Encode(Type, "shared { a: 1 }");
        var auto = new PbDecoder(_pool, _options).Decode(Type, wire);
        Assert.Equal("{a=L1}", Render(auto["shared"]));
        Assert.Equal(0L, auto["f_int32"]);
        Assert.Equal("RED", auto["f_enum"]);
        // Fields that track presence get no zero value, so a caller can tell unset from 0.
        Assert.False(auto.ContainsKey("opt_int"));
        Assert.False(auto.ContainsKey("o_int"));

        var none = new PbDecoder(_pool, new PbOptions { Defaults = PbDefaultsMode.None }).Decode(Type, wire);
        Assert.Equal("shared", Assert.Single(none.Keys));

        var use = new PbDecoder(_pool, new PbOptions { Defaults = PbDefaultsMode.Use, EnumAsName = false, DecodeDefaultArray = true })
            .Decode(Type, wire);
        // The wire value a = 1 wins over the declared default 42, and the unset scalars take their
        // defaults. k is a number because EnumAsName is off, empty lists appear with
        // DecodeDefaultArray on, and grp and next stay absent.
        Assert.Equal("{a=L1,b=b'01027A',big=U18446744073709551615,d=D-1.5,fl=DInfinity,flag=true,k=L2,packed=[],s=b'6869',unpacked=[]}",
            Render(use["shared"]));
        Assert.Equal("map{}", Render(use["m_str_int"]));
    }
}
