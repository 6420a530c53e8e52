/*
 * Runs the pb module inside a script state against schemas built in code. The constructor puts the
 * two serialized descriptor sets into the globals node and other, and each test loads them from
 * the script when it needs them, so the order of loading is part of what is tested.
 */
namespace Scripting.Tests.Pb;

/// <summary>The <c>pb</c> module as a new LuaJIT state opens it with a schema written in code (runs without protoc).</summary>
public sealed class PbModuleSchemaTests : IDisposable
{
    private readonly ScriptState _state = new();

    public PbModuleSchemaTests()
    {
        _state.SetGlobal("node", SchemaBuilder.Node());
        _state.SetGlobal("other", SchemaBuilder.Other());
    }

    public void Dispose() => _state.Dispose();

    [Fact]
    public void Schema_loads_from_a_string_and_messages_round_trip()
    {
        // Fields come out in number order: \8\1 is v, \18\10 opens next with ten bytes, and \26\1a
        // is s. The innermost v was never set and reads as 0.
        Assert.True(_state.DoString<bool>("""
            assert(pb.load(node))
            local bytes = pb.encode("t.Node", { v = 1, s = "a", next = { v = 2, next = { s = "deep" } } })
            local same = bytes == "\8\1\18\10\8\2\18\6\26\4deep\26\1a"
            local t = pb.decode("t.Node", bytes)
            return same and t.v == 1 and t.s == "a" and t.next.v == 2 and t.next.next.s == "deep" and t.next.next.v == 0
            """));
    }

    [Fact]
    public void A_type_from_a_later_load_is_used_once_it_arrives()
    {
        // The results are left in globals because the native side reads them after the chunk has
        // ended.
        _state.DoString("""
            assert(pb.load(node))
            ok, err = pcall(pb.encode, "t.Node", { other = { w = -1 } })
            assert(pb.load(other))
            bytes = pb.encode("t.Node", { other = { w = -1 } })
            """);
        Assert.Equal(false, _state.GetGlobal("ok"));
        Assert.Contains("type '.u.Other' of field '.t.Node.other' is not loaded", (string)_state.GetGlobal("err")!);
        // Field 4 with two bytes, holding field 1 with zigzag 1, which is -1.
        Assert.Equal("22020801", Convert.ToHexString(_state.DoString<byte[]>("return bytes")!));
    }
}
