/*
 * Registers the pb functions in a Lua state and bridges between the Lua stack and the codec. A
 * call finds its state's PbContext, checks its arguments by stack index, works through the
 * context's type pool, encoder or decoder, pushes the results and returns how many it pushed.
 * Returning 0 gives the script no values, which it reads as nil. Open must run first, as it sets
 * up the context and the module table. Schema and options live in the context, so what load or
 * option changes is seen by later calls in the same state.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Scripting.Interop;
using static Scripting.Interop.LuaApi;

namespace Scripting.Modules.Pb;

/// <summary>
/// The scripts' <c>pb</c> module: load descriptor sets, encode and decode messages, inspect types.
/// Every failure (bad schema, payload or value) reaches the calling script as a script error.
/// </summary>
public static unsafe class PbModule
{
    /// <summary>Opens <c>pb</c> in the state: the global "pb", also given by <c>require "pb"</c>.</summary>
    public static void Open(ScriptState state)
    {
        nint L = state.Handle;
        // The height is kept so that the settop at the end can drop whatever is left, whichever
        // pushes came between.
        int top = lua_gettop(L);
        PbContext.For(state);
        lua_createtable(L, 0, 16);
        Add(L, "load", &Load);
        Add(L, "loadfile", &LoadFile);
        Add(L, "encode", &Encode);
        Add(L, "decode", &Decode);
        Add(L, "clear", &Clear);
        Add(L, "type", &Type);
        Add(L, "types", &Types);
        Add(L, "field", &Field);
        Add(L, "fields", &Fields);
        Add(L, "enum", &Enum);
        Add(L, "defaults", &Defaults);
        Add(L, "option", &Option);
        // Storing a field consumes the value on top, so a copy is pushed and the module table
        // itself stays for the package.loaded step.
        lua_pushvalue(L, -1);
        RawSetField(L, GlobalsIndex, "pb");
        RawGetField(L, GlobalsIndex, "package");
        RawGetField(L, -1, "loaded");
        // The stack now ends in module, package, loaded, so -3 is the module. Once its copy is
        // pushed, loaded has moved to -2, which is where the next line stores it.
        lua_pushvalue(L, -3);
        RawSetField(L, -2, "pb");
        lua_settop(L, top);
    }

    /// <summary>
    /// Expects the module table on top of the stack and leaves it there: pushing the function moves
    /// the table to -2, and storing the field takes the function off again.
    /// </summary>
    private static void Add(nint L, string name, delegate* unmanaged<nint, int> fn)
    {
        PushFunction(L, fn);
        RawSetField(L, -2, name);
    }

    /// <summary>
    /// Throws instead of returning null, so it must be called inside the try block of an entry
    /// point, where the exception becomes a script error.
    /// </summary>
    private static PbContext Context(nint L) => PbContext.From(L) ?? throw new PbException("no script state");

    private static string CheckString(nint L, int i, string what)
    {
        // The type is tested exactly. A number is refused here, although Lua itself would convert
        // it to a string.
        if (lua_type(L, i) != TString) throw new PbException($"bad argument #{i} ({what} expected, got {PbLuaValues.TypeName(lua_type(L, i))})");
        return LuaApi.ToString(L, i)!;
    }

    private static PbMessageType CheckMessageType(nint L, PbContext context, int i)
    {
        // For callers that can't go on without a message type: an unknown name or the name of an
        // enum throws here. Field uses FindMessage instead, to answer with no values.
        return context.Pool.RequireMessage(CheckString(L, i, "type name"));
    }

    /// <summary>pb.load(data) -> true, next position; a malformed set raises and loads nothing.</summary>
    [UnmanagedCallersOnly]
    private static int Load(nint L)
    {
        // The function is called straight from native code, and a managed exception must not cross
        // that boundary, as it would end the process. So the whole body sits in the try, and the
        // catch hands the exception to RaiseException; a new entry point needs the same frame.
        try
        {
            if (lua_type(L, 1) != TString) throw new PbException("bad argument #1 to 'load' (string expected)");
            byte[] data = LuaApi.ToBytes(L, 1)!;
            Context(L).Pool.Load(data);
            lua_pushboolean(L, 1);
            // Lua positions start at 1, so the position after the last byte is the length plus
            // one: 11 for a set of 10 bytes.
            lua_pushnumber(L, data.Length + 1);
            return 2;
        }
        catch (Exception e) { return ScriptArgs.RaiseException(L, e); }
    }

    /// <summary>pb.loadfile(path) -> true, next position.</summary>
    [UnmanagedCallersOnly]
    private static int LoadFile(nint L)
    {
        try
        {
            string path = CheckString(L, 1, "file name");
            byte[] data;
            // Only the expected file errors are caught here, to put the path into the message.
            // Anything else goes to the outer catch unchanged.
            try
            {
                data = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                throw new PbException($"cannot open {path}: {e.Message}");
            }
            Context(L).Pool.Load(data);
            lua_pushboolean(L, 1);
            lua_pushnumber(L, data.Length + 1);
            return 2;
        }
        catch (Exception e) { return ScriptArgs.RaiseException(L, e); }
    }

    /// <summary>pb.encode(type, table) -> bytes.</summary>
    [UnmanagedCallersOnly]
    private static int Encode(nint L)
    {
        try
        {
            var context = Context(L);
            // The type is resolved before the table is looked at, because reading the table into a
            // message needs the type's fields. With both arguments wrong, the script hears about
            // the type.
            var type = CheckMessageType(L, context, 1);
            if (lua_type(L, 2) != TTable)
                throw new PbException($"bad argument #2 to 'encode' (table expected, got {PbLuaValues.TypeName(lua_type(L, 2))})");
            var message = PbLuaValues.ReadMessage(L, 2, type, 0);
            PushBytes(L, new PbEncoder(context.Pool, context.Options).Encode(type, message));
            return 1;
        }
        catch (Exception e) { return ScriptArgs.RaiseException(L, e); }
    }

    /// <summary>pb.decode(type, bytes [, table]) -> table (the given one, filled, when there is one).</summary>
    [UnmanagedCallersOnly]
    private static int Decode(nint L)
    {
        try
        {
            var context = Context(L);
            var type = CheckMessageType(L, context, 1);
            int t = lua_type(L, 2);
            // Lua numbers its types from -1 for an absent argument and 0 for nil, so t > TNil
            // means a real value of the wrong type. A missing or nil payload passes and is decoded
            // as zero bytes.
            if (t != TString && t > TNil)
                throw new PbException($"bad argument #2 to 'decode' (string expected, got {PbLuaValues.TypeName(t)})");
            nuint length = 0;
            // The pointer leads into Lua's own string, without a copy. The string must stay at
            // index 2 while the decoder reads, since that keeps it from being collected.
            byte* data = t == TString ? lua_tolstring(L, 2, &length) : null;
            var message = new PbDecoder(context.Pool, context.Options).Decode(type, new ReadOnlySpan<byte>(data, (int)length));
            // A third argument that is not a table is ignored rather than refused; 0 tells
            // PushMessage that there is no table to fill.
            int target = lua_type(L, 3) == TTable ? 3 : 0;
            PbLuaValues.PushMessage(L, message, type, context, target, withMetatable: true);
            return 1;
        }
        catch (Exception e) { return ScriptArgs.RaiseException(L, e); }
    }

    /// <summary>pb.clear() drops the whole schema; pb.clear(type) one type.</summary>
    [UnmanagedCallersOnly]
    private static int Clear(nint L)
    {
        try
        {
            var context = Context(L);
            // Absent (-1) and nil (0) both count as no argument, so pb.clear(x) with x being nil
            // drops the whole schema.
            if (lua_type(L, 1) <= TNil) context.Pool.Clear();
            else context.Pool.Remove(CheckString(L, 1, "type name"));
            return 0;
        }
        catch (Exception e) { return ScriptArgs.RaiseException(L, e); }
    }

    /// <summary>pb.type(name) -> full name, base name, "message" | "map" | "enum"; nothing for an unknown type.</summary>
    [UnmanagedCallersOnly]
    private static int Type(nint L)
    {
        try
        {
            return PushType(L, Context(L), CheckString(L, 1, "type name"));
        }
        catch (Exception e) { return ScriptArgs.RaiseException(L, e); }
    }

    /// <summary>
    /// Shared by pb.type and the iterator of pb.types, and returns the number of values pushed.
    /// Messages are looked up first, so a name loaded as both kinds is reported as a message. The
    /// full name has to stay the first value, because a for loop hands it back to NextType as the
    /// control value.
    /// </summary>
    private static int PushType(nint L, PbContext context, string name)
    {
        if (context.Pool.FindMessage(name) is { } m)
        {
            PushString(L, m.FullName);
            PushString(L, m.Name);
            PushString(L, m.IsMapEntry ? "map" : "message");
            return 3;
        }
        if (context.Pool.FindEnum(name) is { } e)
        {
            PushString(L, e.FullName);
            PushString(L, e.Name);
            PushString(L, "enum");
            return 3;
        }
        return 0;
    }

    /// <summary>pb.types() -> iterator over (full name, base name, kind), in name order.</summary>
    [UnmanagedCallersOnly]
    private static int Types(nint L)
    {
        try
        {
            // These are the three values of Lua's generic for: iterator, state and first control
            // value. The nil control value makes NextType begin at index 0.
            PushFunction(L, &NextType);
            lua_pushnil(L);
            lua_pushnil(L);
            return 3;
        }
        catch (Exception e) { return ScriptArgs.RaiseException(L, e); }
    }

    // Stateless: the control value is the previous full name.
    [UnmanagedCallersOnly]
    private static int NextType(nint L)
    {
        try
        {
            var context = Context(L);
            string[] names = context.TypeNames;
            int at = 0;
            if (lua_type(L, 2) == TString)
            {
                // The binary search needs TypeNames in ordinal order. With names .a and .c, a
                // previous .a is found at 0 and the next index is 1. If the previous name was .b
                // and has since been removed, the search gives ~1, and undoing the complement also
                // leads to index 1, so the loop goes on at .c.
                int found = Array.BinarySearch(names, LuaApi.ToString(L, 2)!, StringComparer.Ordinal);
                at = found >= 0 ? found + 1 : ~found;
            }
            // Past the last name no values are returned, and the nil this gives ends the script's
            // loop.
            return at < names.Length ? PushType(L, context, names[at]) : 0;
        }
        catch (Exception e) { return ScriptArgs.RaiseException(L, e); }
    }

    /// <summary>pb.field(type, name or number) -> name, number, type, default, label [, oneof name, oneof index].</summary>
    [UnmanagedCallersOnly]
    private static int Field(nint L)
    {
        try
        {
            var context = Context(L);
            var type = context.Pool.FindMessage(CheckString(L, 1, "type name"));
            if (type is null) return 0;
            // A number selects by field number and is cast to int, which cuts off a fraction: 2.7
            // finds field 2. Anything else must be a string and selects by name.
            var field = lua_type(L, 2) == TNumber ? type.Find((int)lua_tonumber(L, 2)) : type.Find(CheckString(L, 2, "field name"));
            return field is null ? 0 : PushField(L, field);
        }
        catch (Exception e) { return ScriptArgs.RaiseException(L, e); }
    }

    /// <summary>
    /// Shared by pb.field and the iterator of pb.fields. It returns 5, or 7 for a field with a
    /// oneof name, and the count must match the pushes. The name comes first because NextField gets
    /// it back as its control value.
    /// </summary>
    private static int PushField(nint L, PbField field)
    {
        PushString(L, field.Name);
        lua_pushnumber(L, field.Number);
        PushString(L, field.TypeDisplayName);
        PushString(L, field.DefaultText);
        // Packed is looked at only for a repeated field, so the label is one of three: packed,
        // repeated or optional.
        PushString(L, field.Repeated ? field.Packed ? "packed" : "repeated" : "optional");
        if (field.OneofName is null) return 5;
        PushString(L, field.OneofName);
        lua_pushnumber(L, field.OneofIndex);
        return 7;
    }

    /// <summary>pb.fields(type) -> iterator over the fields as pb.field gives them, in number order.</summary>
    [UnmanagedCallersOnly]
    private static int Fields(nint L)
    {
        try
        {
            var context = Context(L);
            var type = CheckMessageType(L, context, 1);
            PushFunction(L, &NextField);
            // The loop carries the type's name and not the type object, so NextField looks the
            // type up at each step.
            PushString(L, type.FullName);
            lua_pushnil(L);
            return 3;
        }
        catch (Exception e) { return ScriptArgs.RaiseException(L, e); }
    }

    // Stateless: the state is the type's name, the control value the previous field's name.
    [UnmanagedCallersOnly]
    private static int NextField(nint L)
    {
        try
        {
            var type = Context(L).Pool.FindMessage(LuaApi.ToString(L, 1) ?? "");
            // If the type was removed while the script was looping, the loop ends here without an
            // error.
            if (type is null) return 0;
            int at = 0;
            // The index is advanced even on the match, so it stops one past the previous field.
            // With fields id, name, hp and previous name, it goes to 1 at id and to 2 at name, and
            // hp is next. On the first call the control value is nil and the index stays 0.
            if (lua_type(L, 2) == TString && type.Find(LuaApi.ToString(L, 2)!) is { } previous)
                while (at < type.Fields.Count && type.Fields[at++] != previous) { }
            return at < type.Fields.Count ? PushField(L, type.Fields[at]) : 0;
        }
        catch (Exception e) { return ScriptArgs.RaiseException(L, e); }
    }

    /// <summary>pb.enum(type, name) -> number; pb.enum(type, number) -> name; nil when unknown.</summary>
    [UnmanagedCallersOnly]
    private static int Enum(nint L)
    {
        try
        {
            var e = Context(L).Pool.FindEnum(CheckString(L, 1, "type name"));
            if (e is null) return 0;
            // The type of the second argument picks the direction. A number is cast to int and
            // turned into a name; otherwise a string is required and turned into a number.
            if (lua_type(L, 2) == TNumber)
            {
                string? name = e.GetName((int)lua_tonumber(L, 2));
                if (name is null) return 0;
                PushString(L, name);
                return 1;
            }
            if (!e.TryGetNumber(CheckString(L, 2, "enum name"), out int number)) return 0;
            lua_pushnumber(L, number);
            return 1;
        }
        catch (Exception e) { return ScriptArgs.RaiseException(L, e); }
    }

    /// <summary>pb.defaults(type) -> the defaults table; pb.defaults(type, table) replaces it, pb.defaults(type, nil) drops it.</summary>
    [UnmanagedCallersOnly]
    private static int Defaults(nint L)
    {
        try
        {
            var context = Context(L);
            var type = CheckMessageType(L, context, 1);
            context.PushDefaults(L, type);
            // The count is taken after PushDefaults has put its value on the stack.
            // pb.defaults(type) therefore arrives here with 2, and pb.defaults(type, nil) with 3,
            // which is how an explicit nil is told from a missing argument.
            if (lua_gettop(L) >= 3)
            {
                int t = lua_type(L, 2);
                if (t != TTable && t != TNil) throw new PbException($"bad argument #2 to 'defaults' (table expected, got {PbLuaValues.TypeName(t)})");
                // SetDefaults works on the value on top of the stack, so the second argument is
                // copied there; nil passes the check above as well.
                lua_pushvalue(L, 2);
                context.SetDefaults(L, type);
            }
            return 1;
        }
        catch (Exception e) { return ScriptArgs.RaiseException(L, e); }
    }

    /// <summary>pb.option(name): switches how values are decoded and encoded.</summary>
    [UnmanagedCallersOnly]
    private static int Option(nint L)
    {
        try
        {
            var context = Context(L);
            var o = context.Options;
            string name = CheckString(L, 1, "option name");
            // Names are matched exactly, including case. The int64 names set one shared mode, as
            // do the four default value names, so the last one called wins within its group.
            switch (name)
            {
                case "enum_as_name": o.EnumAsName = true; break;
                case "enum_as_value": o.EnumAsName = false; break;
                case "int64_as_number": o.Int64Mode = PbInt64Mode.Number; break;
                case "int64_as_string": o.Int64Mode = PbInt64Mode.String; break;
                case "int64_as_hexstring": o.Int64Mode = PbInt64Mode.HexString; break;
                case "auto_default_values": o.Defaults = PbDefaultsMode.Auto; break;
                case "no_default_values": o.Defaults = PbDefaultsMode.None; break;
                case "use_default_values": o.Defaults = PbDefaultsMode.Use; break;
                case "use_default_metatable": o.Defaults = PbDefaultsMode.Metatable; break;
                case "encode_default_values": o.EncodeDefaultValues = true; break;
                case "no_encode_default_values": o.EncodeDefaultValues = false; break;
                case "decode_default_array": o.DecodeDefaultArray = true; break;
                case "no_decode_default_array": o.DecodeDefaultArray = false; break;
                default: throw new PbException($"invalid option '{name}'");
            }
            // Reached only after a known name, since an unknown one throws before anything is
            // changed. It must follow the assignment, so that the context reacts to the new
            // setting.
            context.OnOptionsChanged();
            return 0;
        }
        catch (Exception e) { return ScriptArgs.RaiseException(L, e); }
    }
}
