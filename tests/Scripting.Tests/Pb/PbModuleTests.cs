/*
 * Checks the pb module against protoc: what scripts encode is read by protoc, and what protoc
 * encodes is decoded by scripts. The fixture supplies the compiled descriptor set and the calls to
 * protoc and is shared by the class, while xUnit makes a new instance, and so a new state, for
 * each test. The constructor runs the prelude, which loads the schema and defines eq; most checks
 * then happen inside Lua, where a failed eq raises an error that comes out of DoString and fails
 * the test.
 */
namespace Scripting.Tests.Pb;

/// <summary>The <c>pb</c> module in a real LuaJIT state, with protoc as the peer on the other side.</summary>
[Trait("Category", "Tool")]
public sealed class PbModuleTests : IClassFixture<ProtocFixture>, IDisposable
{
    private const string Type = "test.AllTypes";

    // Lua helpers for the checks below: eq(actual, expected, what) and the schema loaded from protoc's file.
    private const string Prelude = """
        function eq(a, b, what)
          if a ~= b then error((what or "value") .. ": got " .. tostring(a) .. ", expected " .. tostring(b), 2) end
        end
        assert(pb.loadfile(schema))
        """;

    private readonly ProtocFixture _protoc;
    private readonly ScriptState _state = new();

    /// <summary>
    /// The global schema has to be set before the prelude runs, because the prelude loads that
    /// path. Its eq raises errors at level 2, so a failure points at the line that called eq and
    /// not at eq itself.
    /// </summary>
    public PbModuleTests(ProtocFixture protoc)
    {
        _protoc = protoc;
        _state.SetGlobal("schema", protoc.DescriptorSetPath);
        _state.DoString(Prelude);
    }

    /// <summary>
    /// Options, loaded types and changed defaults belong to a test's own state, so they need no
    /// resetting between tests.
    /// </summary>
    public void Dispose() => _state.Dispose();

    [Fact]
    public void Script_table_encodes_to_what_protoc_reads()
    {
        // Fetched as bytes because the payload is binary. Integers that a double might not hold
        // are given as text with a leading #. Enum fields take names or numbers, so r_enum mixes
        // "RED" with 2, which is BLUE. The key ignored_key matches no field and is skipped without
        // an error, while opt_int is written although it is zero, because an optional field
        // records that it was set.
        byte[] ours = _state.DoString<byte[]>("""
            return pb.encode("test.AllTypes", {
              f_int32 = -5, f_int64 = "#-9223372036854775808", f_uint32 = 4294967295, f_uint64 = "#18446744073709551615",
              f_sint32 = -7, f_sint64 = -8, f_fixed32 = 9, f_fixed64 = "#0x10000000000000", f_sfixed32 = -10, f_sfixed64 = -11,
              f_float = 1.5, f_double = 0.25, f_bool = true, f_string = "héllo", f_bytes = "\0\255", f_enum = "BLUE",
              f_inner = { a = 1, s = "x", child = { a = 2 } },
              r_int32 = { 1, -2, 3 }, r_string = { "a", "", "b" }, r_inner = { { a = 1 }, { s = "y" } },
              r_enum = { "RED", 2 }, r_unpacked = { 4, 5 }, r_double = { 0.5, -1 }, r_bool = { true, false },
              m_str_int = { a = 1, b = 2 }, m_int_msg = { [5] = { a = 1 } }, m_bool_str = { [true] = "y" },
              m_enum = { [3] = "GREEN" }, m_sint_bytes = { [-1] = "\1" },
              o_str = "pick", opt_int = 0, ignored_key = "not a field",
              shared = { a = 1, grp = { x = 3 }, packed = { 1, 2 }, unpacked = { 3 }, k = "KIND_A", next = { a = 2 } },
            })
            """)!;
        // The same message in protobuf text format. Escapes differ between the two: Lua's "\255"
        // is decimal and "\377" here is octal for the same byte. The hex text 0x10000000000000
        // given above is 2^52, written out here as 4503599627370496.
        const string text = """
            f_int32: -5 f_int64: -9223372036854775808 f_uint32: 4294967295 f_uint64: 18446744073709551615
            f_sint32: -7 f_sint64: -8 f_fixed32: 9 f_fixed64: 4503599627370496 f_sfixed32: -10 f_sfixed64: -11
            f_float: 1.5 f_double: 0.25 f_bool: true f_string: "héllo" f_bytes: "\000\377" f_enum: BLUE
            f_inner { a: 1 s: "x" child { a: 2 } }
            r_int32: [1, -2, 3] r_string: ["a", "", "b"] r_inner { a: 1 } r_inner { s: "y" }
            r_enum: [RED, BLUE] r_unpacked: [4, 5] r_double: [0.5, -1] r_bool: [true, false]
            m_str_int { key: "a" value: 1 } m_str_int { key: "b" value: 2 } m_int_msg { key: 5 value { a: 1 } }
            m_bool_str { key: true value: "y" } m_enum { key: 3 value: GREEN } m_sint_bytes { key: -1 value: "\001" }
            o_str: "pick" opt_int: 0
            shared { a: 1 Grp { x: 3 } packed: [1, 2] unpacked: [3] k: KIND_A next { a: 2 } }
            """;
        // Both encodings go through protoc's decoder and the printed texts are compared, not the
        // bytes. The module is thereby free to write fields in another order than protoc does.
        Assert.Equal(_protoc.Decode(Type, _protoc.Encode(Type, text)), _protoc.Decode(Type, ours));
    }

    [Fact]
    public void Protoc_encoding_decodes_to_script_values()
    {
        // Holds values that show each decoding rule: an integer beyond 2^53, negative and false
        // map keys, a oneof with its message member set, and a proto2 message with most fields
        // left out.
        _state.SetGlobal("wire", _protoc.Encode(Type, """
            f_int32: -5 f_int64: 9007199254740993 f_uint64: 18446744073709551615 f_sint64: -3 f_float: 0.5 f_double: -2.5
            f_bool: true f_string: "héllo" f_bytes: "\000\377" f_enum: GREEN f_inner { a: 7 child { s: "deep" } }
            r_int32: [1, 2] r_enum: [BLUE, RED] r_inner { a: 1 } r_inner { a: 2 }
            m_str_int { key: "k" value: 9 } m_int_msg { key: -4 value { s: "v" } } m_bool_str { key: false value: "n" }
            o_msg { a: 3 } opt_int: 0
            shared { a: 1 Grp { x: 3 } unpacked: [4, 5] }
            """));
        // By default 64-bit integers become doubles, so 9007199254740993 arrives as
        // 9007199254740992. Absent proto3 scalars read as their default, while absent proto2
        // fields stay nil. For a oneof, the key choice holds the name of the member that was set,
        // and the other members are nil. The final part encodes the decoded table again, which
        // shows that the extra key choice does not disturb the encoder.
        _state.DoString("""
            local t = pb.decode("test.AllTypes", wire)
            eq(t.f_int32, -5, "int32"); eq(t.f_int64, 9007199254740992, "int64 as number")
            eq(t.f_uint64, 18446744073709551615, "uint64"); eq(t.f_sint64, -3, "sint64")
            eq(t.f_float, 0.5); eq(t.f_double, -2.5); eq(t.f_bool, true)
            eq(t.f_string, "héllo"); eq(t.f_bytes, "\0\255"); eq(t.f_enum, "GREEN")
            eq(t.f_inner.a, 7); eq(t.f_inner.child.s, "deep"); eq(t.f_inner.child.a, 0, "proto3 default")
            eq(#t.r_int32, 2); eq(t.r_int32[2], 2); eq(t.r_enum[1], "BLUE"); eq(t.r_inner[2].a, 2)
            eq(t.m_str_int.k, 9); eq(t.m_int_msg[-4].s, "v"); eq(t.m_bool_str[false], "n")
            eq(t.choice, "o_msg", "oneof name"); eq(t.o_msg.a, 3); eq(t.o_int, nil)
            eq(t.opt_int, 0); eq(t.f_uint32, 0, "absent proto3 scalar")
            eq(t.shared.grp.x, 3); eq(t.shared.unpacked[2], 5); eq(t.shared.s, nil, "proto2 stays sparse")
            -- what was decoded encodes back to the same message
            local again = pb.decode("test.AllTypes", pb.encode("test.AllTypes", t))
            eq(again.m_int_msg[-4].s, "v"); eq(again.shared.grp.x, 3); eq(again.choice, "o_msg")
            """);
    }

    [Fact]
    public void Options_switch_enum_int64_and_default_forms()
    {
        // Only a is set in shared, so its other fields show what each default option does with
        // missing values.
        _state.SetGlobal("wire", _protoc.Encode(Type,
            "f_enum: BLUE f_int64: -9223372036854775808 f_uint64: 18446744073709551615 f_fixed64: 5 shared { a: 1 }"));
        // An option stays in force for later calls, so the order matters and the script switches
        // modes back between groups. With no_default_values, missing fields are nil;
        // use_default_values stores them in the table, for proto2 as well; use_default_metatable
        // leaves the table sparse and answers through the metatable, which is why rawget gives
        // nil. Encoding that sparse table yields two bytes, the tag and value of a. A zero f_int32
        // normally encodes to nothing, and to "\8\0" once encode_default_values is on.
        _state.DoString("""
            pb.option "enum_as_value"
            pb.option "int64_as_string"
            local t = pb.decode("test.AllTypes", wire)
            eq(t.f_enum, 2); eq(t.f_int64, "#-9223372036854775808"); eq(t.f_uint64, "#18446744073709551615")
            eq(t.f_fixed64, 5, "small values stay numbers")
            pb.option "int64_as_hexstring"
            eq(pb.decode("test.AllTypes", wire).f_uint64, "#0xFFFFFFFFFFFFFFFF")
            pb.option "enum_as_name"; pb.option "int64_as_number"

            pb.option "no_default_values"
            t = pb.decode("test.AllTypes", wire)
            eq(t.f_int32, nil); eq(t.shared.s, nil)
            pb.option "use_default_values"
            t = pb.decode("test.AllTypes", wire)
            eq(t.f_int32, 0); eq(t.shared.s, "hi"); eq(t.shared.k, "KIND_B"); eq(t.shared.flag, true)
            pb.option "use_default_metatable"
            t = pb.decode("test.AllTypes", wire)
            eq(rawget(t.shared, "s"), nil); eq(t.shared.s, "hi", "through the metatable"); eq(t.shared.a, 1)
            eq(#pb.encode("common.Shared", t.shared), 2, "defaults from the metatable are not encoded")
            pb.option "decode_default_array"
            t = pb.decode("test.AllTypes", wire)
            eq(type(t.r_int32), "table"); eq(#t.r_int32, 0); eq(next(t.m_str_int), nil)
            pb.option "auto_default_values"; pb.option "no_decode_default_array"

            eq(pb.encode("test.AllTypes", { f_int32 = 0 }), "")
            pb.option "encode_default_values"
            eq(pb.encode("test.AllTypes", { f_int32 = 0 }), "\8\0")
            pb.option "no_encode_default_values"
            """);
    }

    [Fact]
    public void Types_fields_enums_and_defaults_can_be_inspected()
    {
        // pb.type returns the full name, base name and kind, so select(3, ...) picks the kind; a
        // map field shows up as a nested entry type of kind "map". pb.field takes a name or a
        // number and returns name, number, type, default as text, label, oneof name and oneof
        // index. Unknown names give nil rather than an error. pb.defaults returns the same table
        // on each call until a replacement is passed in, after which the default of a reads as 7.
        _state.DoString("""
            local name, base, kind = pb.type("test.AllTypes")
            eq(name, ".test.AllTypes"); eq(base, "AllTypes"); eq(kind, "message")
            eq(select(3, pb.type(".test.Color")), "enum")
            eq(select(3, pb.type("test.AllTypes.MStrIntEntry")), "map")
            eq(pb.type("test.Missing"), nil)

            local seen, count = {}, 0
            for n, b, k in pb.types() do seen[n] = k; count = count + 1 end
            eq(seen[".test.Inner"], "message"); eq(seen[".common.Shared.Kind"], "enum"); assert(count >= 8)

            local fname, number, ftype, default, label = pb.field("common.Shared", "a")
            eq(fname, "a"); eq(number, 1); eq(ftype, "int32"); eq(default, "42"); eq(label, "optional")
            eq(select(3, pb.field("test.AllTypes", 17)), ".test.Inner")
            eq(select(5, pb.field("test.AllTypes", "r_int32")), "packed")
            eq(select(5, pb.field("test.AllTypes", "r_unpacked")), "repeated")
            local _, _, _, _, _, oneof, index = pb.field("test.AllTypes", "o_str")
            eq(oneof, "choice"); eq(index, 0)
            eq(pb.field("test.AllTypes", "nope"), nil)

            local numbers = {}
            for n, num in pb.fields("test.Inner") do numbers[#numbers + 1] = n .. "=" .. num end
            eq(table.concat(numbers, ","), "a=1,s=2,child=3")

            eq(pb.enum("test.Color", "BLUE"), 2); eq(pb.enum("test.Color", 1), "GREEN"); eq(pb.enum("test.Color", 9), nil)

            local d = pb.defaults("common.Shared")
            eq(d.a, 42); eq(d.s, "hi"); eq(d.b, "\1\2z"); eq(d.d, -1.5); eq(d.k, "KIND_B"); eq(d.fl, math.huge)
            eq(pb.defaults("common.Shared"), d, "one table per type")
            pb.defaults("common.Shared", { a = 7 })
            eq(pb.defaults("common.Shared").a, 7)

            eq(require("pb"), pb)
            """);
    }

    /// <summary>
    /// The doubled backslashes leave the escape to Lua: '\\8' reaches it as '\8', the tag of field
    /// 1 without its value. In the last case two tables refer to each other, so the encoder has to
    /// stop at its depth limit. Expected texts are fragments, because the script error may carry a
    /// position in front.
    /// </summary>
    [Theory]
    [InlineData("pb.decode('test.AllTypes', '\\8')", "truncated payload")]
    [InlineData("pb.decode('test.AllTypes', '\\7')", "malformed field tag")]
    [InlineData("pb.encode('test.AllTypes', { f_int32 = 'x' })", "bad value for field '.test.AllTypes.f_int32': integer expected, got string")]
    [InlineData("pb.encode('test.AllTypes', { f_inner = 5 })", "table expected, got number")]
    [InlineData("pb.encode('test.AllTypes', { f_enum = 'PURPLE' })", "unknown enum value 'PURPLE'")]
    [InlineData("pb.encode('test.AllTypes', { r_int32 = { print } })", "got function")]
    [InlineData("pb.encode('test.Missing', {})", "type 'test.Missing' does not exist")]
    [InlineData("pb.encode('test.AllTypes', 5)", "table expected, got number")]
    [InlineData("pb.decode('test.Color', '')", "type 'test.Color' is an enum, not a message")]
    [InlineData("pb.load('\\10\\5\\1')", "invalid descriptor set")]
    [InlineData("pb.loadfile('no/such/file.pb')", "cannot open no/such/file.pb")]
    [InlineData("pb.option('fastest')", "invalid option 'fastest'")]
    [InlineData("local t = {}; t.f_inner = t; t.f_inner.child = t; pb.encode('test.AllTypes', t)", "nesting too deep")]
    public void Bad_input_raises_a_script_error_that_pcall_catches(string call, string message)
    {
        // The variables ok and err are globals on purpose, so that they can be read once the chunk
        // has ended.
        _state.DoString($"ok, err = pcall(function() {call} end)");
        Assert.Equal(false, _state.GetGlobal("ok"));
        Assert.Contains(message, (string)_state.GetGlobal("err")!);
        // The module and its loaded types must still work after the failure. The extra parentheses
        // cut the several results of pb.type down to the first.
        Assert.Equal(".test.AllTypes", _state.DoString<string>("return (pb.type('test.AllTypes'))"));
    }

    [Fact]
    public void Decode_fills_a_given_table_and_64_bit_cdata_encodes()
    {
        // The third argument of pb.decode is filled and returned itself, and keys it already had
        // survive. Without a payload the result is an empty message with its defaults. The cdata
        // checks compare against the same value in another form: -5 as a plain number, and
        // 18446744073709551615 as # text, since a double cannot hold it exactly.
        _state.DoString("""
            local keep = { mine = true }
            eq(pb.decode("test.AllTypes", "\8\7", keep), keep)
            eq(keep.f_int32, 7); eq(keep.mine, true)
            eq(pb.decode("test.AllTypes").f_int32, 0, "no payload decodes as the empty message")

            local ffi = require("ffi")
            eq(pb.encode("test.AllTypes", { f_int64 = ffi.new("int64_t", -5) }), pb.encode("test.AllTypes", { f_int64 = -5 }))
            eq(pb.encode("test.AllTypes", { f_uint64 = 18446744073709551615ULL }),
               pb.encode("test.AllTypes", { f_uint64 = "#18446744073709551615" }))
            """);
    }

    [Fact]
    public void Load_merges_and_clear_drops_types()
    {
        // Loading the schema a second time over itself must succeed. Clearing test.Inner alone
        // leaves test.AllTypes usable as long as no field of the missing type is touched: f_inner
        // fails, while f_int32 still encodes to "\8\1". Clearing without a name drops
        // test.AllTypes too, and loading the file again brings it back.
        _state.DoString("""
            local ok, pos = pb.load(io.open(schema, "rb"):read("*a"))
            eq(ok, true); assert(pos > 1)
            pb.clear("test.Inner")
            eq(pb.type("test.Inner"), nil)
            local ok2, err = pcall(pb.encode, "test.AllTypes", { f_inner = { a = 1 } })
            assert(not ok2 and err:find("is not loaded"), err)
            eq(pb.encode("test.AllTypes", { f_int32 = 1 }), "\8\1")
            pb.clear()
            eq(pb.type("test.AllTypes"), nil)
            assert(pb.loadfile(schema))
            eq(pb.decode("test.AllTypes", "\8\1").f_int32, 1)
            """);
    }
}
