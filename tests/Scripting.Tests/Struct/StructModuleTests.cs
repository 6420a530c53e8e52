/*
 * Checks the Lua struct module through scripts run in a ScriptState. One test compares values
 * inside Lua, where a mismatch raises a script error; the other catches errors with pcall and
 * checks their text from C#. xUnit builds a new instance for each case, so no globals pass between
 * cases.
 */
namespace Scripting.Tests.Struct;

/// <summary>The <c>struct</c> module as a new LuaJIT state opens it.</summary>
public sealed class StructModuleTests : IDisposable
{
    private readonly ScriptState _state = new();

    public void Dispose() => _state.Dispose();

    [Fact]
    public void Scripts_pack_and_unpack_values()
    {
        // The raw string leaves the backslashes to Lua, so \255\254 are byte escapes: -2 as a
        // big-endian i2. The s option adds a zero byte ("zero" takes 5) and c3 keeps three of six
        // characters, so 19 bytes give 20 as the next position. With ! the d is padded to offset
        // 8: 16 bytes, not 9.
        _state.DoString("""
            local function eq(a, b) if a ~= b then error(tostring(a) .. " ~= " .. tostring(b), 2) end end
            local s = struct.pack(">i2 B d s c3", -2, 200, 0.5, "zero", "abcdef")
            eq(#s, 2 + 1 + 8 + 5 + 3)
            eq(s:sub(1, 3), "\255\254\200")
            local a, b, c, d, e, nextpos = struct.unpack(">i2 B d s c3", s)
            eq(a, -2); eq(b, 200); eq(c, 0.5); eq(d, "zero"); eq(e, "abc"); eq(nextpos, #s + 1)
            eq(struct.unpack("<I", struct.pack("<I", 4294967295)), 4294967295)
            eq(select(2, struct.unpack("B", "\1\2\3", 2)), 3)
            eq(struct.size("!<b d"), 16)
            eq(struct.size("<b d"), 9)
            eq(require("struct"), struct)
            """);
    }

    [Theory]
    [InlineData("struct.pack('y', 1)", "invalid format option 'y'")]
    [InlineData("struct.pack('i', 'x')", "bad argument #2 to 'pack' (number expected, got string)")]
    [InlineData("struct.pack('i', {})", "bad argument #2 to 'pack' (number expected, got table)")]
    [InlineData("struct.pack('s', true)", "bad argument #2 to 'pack' (string expected, got boolean)")]
    [InlineData("struct.pack('!5i', 1)", "alignment 5 is not a power of 2")]
    [InlineData("struct.unpack('i', 'ab')", "data string too short")]
    [InlineData("struct.unpack('s', 'ab')", "unfinished string in data")]
    [InlineData("struct.unpack('i', 5)", "bad argument #2 to 'unpack' (string expected)")]
    [InlineData("struct.size('s')", "option 's' has no fixed size")]
    [InlineData("struct.size()", "format string expected")]
    [InlineData("struct.pack('b', nil)", "number expected, got nil")]
    public void Bad_formats_and_arguments_raise_script_errors(string call, string message)
    {
        // Left global, not local, so that GetGlobal can read both results afterwards.
        _state.DoString($"ok, err = pcall(function() return {call} end)");
        Assert.Equal(false, _state.GetGlobal("ok"));
        Assert.Contains(message, (string)_state.GetGlobal("err")!);
        // The state must still run scripts after the caught error.
        Assert.Equal(4.0, _state.DoString<double>("return struct.size('i')"));
    }
}
