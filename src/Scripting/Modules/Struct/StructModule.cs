/*
 * Makes StructCodec callable from Lua. Open builds a table of three native callbacks and registers
 * it, and each callback reads its arguments from the Lua stack, calls the codec, pushes the
 * results and returns their count. The callbacks keep no state. Each one catches every exception
 * and hands it to ScriptArgs.RaiseException, because a managed exception must not escape an
 * UnmanagedCallersOnly method.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Scripting.Interop;
using static Scripting.Interop.LuaApi;

namespace Scripting.Modules.Struct;

/// <summary>The scripts' <c>struct</c> module: <c>pack</c>, <c>unpack</c> and <c>size</c> over <see cref="StructCodec"/>.</summary>
public static unsafe class StructModule
{
    /// <summary>Opens <c>struct</c> in the state: the global "struct", also given by <c>require "struct"</c>.</summary>
    public static void Open(ScriptState state)
    {
        nint L = state.Handle;
        int top = lua_gettop(L);
        lua_createtable(L, 0, 3);
        PushFunction(L, &Pack);
        RawSetField(L, -2, "pack");
        PushFunction(L, &Unpack);
        RawSetField(L, -2, "unpack");
        PushFunction(L, &Size);
        RawSetField(L, -2, "size");
        // Storing a field consumes the value, so a copy is stored and the table stays for
        // package.loaded.
        lua_pushvalue(L, -1);
        RawSetField(L, GlobalsIndex, "struct");
        RawGetField(L, GlobalsIndex, "package");
        RawGetField(L, -1, "loaded");
        // The stack from the top is now loaded, package, struct, so -3 is the module table.
        lua_pushvalue(L, -3);
        RawSetField(L, -2, "struct");
        lua_settop(L, top);
    }

    private static string CheckFormat(nint L)
    {
        // Lua converts just these two types to text, so the conversion below yields a string.
        if (lua_type(L, 1) != TString && lua_type(L, 1) != TNumber)
            throw new StructException("bad argument #1 (format string expected)");
        return LuaApi.ToString(L, 1)!;
    }

    /// <summary>struct.pack(format, ...) -> string.</summary>
    [UnmanagedCallersOnly]
    private static int Pack(nint L)
    {
        try
        {
            string format = CheckFormat(L);
            int top = lua_gettop(L);
            var args = new object?[Math.Max(0, top - 1)];
            for (int i = 2; i <= top; i++)
            {
                // The format sits at index 1, so stack index 2 fills slot 0. A 64-bit cdata value
                // is read through its pointer to keep its exact bits, and a value that cannot be
                // packed becomes its type name for the error message.
                args[i - 2] = lua_type(L, i) switch
                {
                    TNumber => lua_tonumber(L, i),
                    TString => LuaApi.ToBytes(L, i),
                    TBoolean => lua_toboolean(L, i) != 0,
                    TCData when ScriptArgs.IsInt64Value(L, i) => *(long*)lua_topointer(L, i),
                    int t => new ScriptValueKind(Modules.Pb.PbLuaValues.TypeName(t)),
                };
            }
            PushBytes(L, StructCodec.Pack(format, args));
            return 1;
        }
        catch (Exception e) { return ScriptArgs.RaiseException(L, e); }
    }

    /// <summary>struct.unpack(format, data [, position]) -> the values, then the position after them.</summary>
    [UnmanagedCallersOnly]
    private static int Unpack(nint L)
    {
        try
        {
            string format = CheckFormat(L);
            if (lua_type(L, 2) != TString) throw new StructException("bad argument #2 to 'unpack' (string expected)");
            nuint length;
            byte* data = lua_tolstring(L, 2, &length);
            // Clamping before the cast keeps a huge position out of range, so the codec refuses
            // it. Anything but a number means position 1.
            int start = lua_type(L, 3) == TNumber ? (int)Math.Clamp(lua_tonumber(L, 3), int.MinValue, int.MaxValue) : 1;
            var (values, next) = StructCodec.Unpack(format, new ReadOnlySpan<byte>(data, (int)length), start);
            // Lua guarantees only a few free stack slots, so room for the values and the position
            // is reserved before pushing.
            if (lua_checkstack(L, values.Count + 1) == 0) throw new StructException("too many results to unpack");
            foreach (var v in values)
            {
                if (v is double d) lua_pushnumber(L, d);
                else PushBytes(L, (byte[])v);
            }
            lua_pushnumber(L, next);
            return values.Count + 1;
        }
        catch (Exception e) { return ScriptArgs.RaiseException(L, e); }
    }

    /// <summary>struct.size(format) -> the packed size.</summary>
    [UnmanagedCallersOnly]
    private static int Size(nint L)
    {
        try
        {
            lua_pushnumber(L, StructCodec.Size(CheckFormat(L)));
            return 1;
        }
        catch (Exception e) { return ScriptArgs.RaiseException(L, e); }
    }
}
