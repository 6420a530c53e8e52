/*
 * Converts between tables on the Lua stack and the message values that the codec works with.
 * ReadMessage goes through the declared fields and, by way of ReadField and ReadElement, recurses
 * into nested tables; PushMessage and PushField do the reverse. Reading checks little beyond the
 * Lua type and leaves mismatches with the schema for PbEncoder to report. The stack discipline
 * holds it together: a reader that returns normally leaves the stack as it found it, and a pusher
 * leaves exactly one new value on top.
 */
using Scripting.Interop;
using static Scripting.Interop.LuaApi;

namespace Scripting.Modules.Pb;

/// <summary>
/// Maps script tables onto the codec's values and back, guided by the message types: a table is read
/// by the fields its type declares (raw reads, so defaults metatables add nothing), arrays by 1..n.
/// </summary>
internal static unsafe class PbLuaValues
{
    public static PbMessage ReadMessage(nint L, int index, PbMessageType type, int depth)
    {
        // The slots are reserved anew at each level, since nesting uses up the stack. The depth
        // limit also stops a table that contains itself.
        if (depth > PbDecoder.MaxDepth || lua_checkstack(L, 8) == 0) throw new PbException("message nesting too deep");
        // A relative index such as -1 would point elsewhere once the field values are pushed.
        index = AbsIndex(L, index);
        var message = new PbMessage();
        foreach (var field in type.Fields)
        {
            RawGetField(L, index, field.Name);
            try
            {
                // A nil field gets no entry, so the encoder treats it as absent.
                if (lua_type(L, -1) != TNil) message[field.Name] = ReadField(L, field, depth);
            }
            finally
            {
                lua_pop(L, 1);
            }
        }
        return message;
    }

    /// <summary>The value on top of the stack as the value of <paramref name="field"/>.</summary>
    private static object? ReadField(nint L, PbField field, int depth)
    {
        // A non-table is read as a scalar even for message, map and repeated fields; the encoder
        // then refuses it with the field's name.
        if (lua_type(L, -1) != TTable) return ReadScalar(L, -1, field);
        int table = lua_gettop(L);
        if (field.IsMap)
        {
            var entryType = field.RequireMessageType();
            var keyField = entryType.Find(1)!;
            var valueField = entryType.Find(2)!;
            var map = new PbMap();
            // The nil key starts the traversal. Each round pops only the value, because lua_next
            // needs the previous key on top to find the next one.
            lua_pushnil(L);
            while (lua_next(L, table) != 0)
            {
                // The key must not be converted in place, which would confuse lua_next; ReadScalar
                // checks the type first and calls lua_tonumber on real numbers only.
                object? key = ReadScalar(L, -2, keyField);
                object? value = ReadElement(L, valueField, depth + 1);
                if (key is not null) map[key] = value;
                lua_pop(L, 1);
            }
            return map;
        }
        if (field.Repeated)
        {
            // The length of a table with holes is any border Lua finds. Nil slots below it become
            // null items, which the encoder skips.
            int n = (int)lua_objlen(L, table);
            var list = new List<object?>(n);
            for (int i = 1; i <= n; i++)
            {
                lua_rawgeti(L, table, i);
                list.Add(ReadElement(L, field, depth));
                lua_pop(L, 1);
            }
            return list;
        }
        return ReadElement(L, field, depth);
    }

    /// <summary>One value (not a whole repeated field) on top of the stack.</summary>
    private static object? ReadElement(nint L, PbField field, int depth)
    {
        // Only a table can become a message here; anything else falls through to ReadScalar, and
        // the encoder rejects it.
        if (field.Type is PbFieldType.Message or PbFieldType.Group && lua_type(L, -1) == TTable)
            return ReadMessage(L, -1, field.RequireMessageType(), depth + 1);
        return ReadScalar(L, -1, field);
    }

    /// <summary>
    /// Numbers arrive as double, strings as raw bytes so that binary data survives, and 64-bit
    /// cdata as long, which keeps integers beyond 2^53 exact.
    /// </summary>
    private static object? ReadScalar(nint L, int index, PbField field) => lua_type(L, index) switch
    {
        TNil => null,
        TNumber => lua_tonumber(L, index),
        TBoolean => lua_toboolean(L, index) != 0,
        TString => LuaApi.ToBytes(L, index),
        TCData when ScriptArgs.IsInt64Value(L, index) => *(long*)lua_topointer(L, index), // the state's 64-bit integers
        TTable => new PbMessage(), // a table where a scalar belongs; the encoder reports it
        int t => throw new PbException($"bad value for field '{field.FullName}': got {TypeName(t)}"),
    };

    /// <summary>
    /// Pushes a decoded message as a table (or fills the table at <paramref name="target"/>);
    /// messages get the defaults metatable when the options ask for it.
    /// </summary>
    public static void PushMessage(nint L, PbMessage message, PbMessageType type, PbContext context, int target, bool withMetatable)
    {
        if (lua_checkstack(L, 8) == 0) throw new PbException("message nesting too deep");
        // Target 0, which is no valid stack index, asks for a new table. Otherwise a second
        // reference to the given table is pushed, so either way one value is left on top.
        if (target == 0) lua_createtable(L, 0, message.Count);
        else lua_pushvalue(L, target);
        int table = lua_gettop(L);
        foreach (var (key, value) in message)
        {
            PushString(L, key);
            var field = type.Find(key);
            if (field is null) PushScalar(L, value, context); // the name of a oneof's chosen field
            else PushField(L, field, value, context, withMetatable);
            lua_rawset(L, table);
        }
        if (withMetatable && context.Options.Defaults == PbDefaultsMode.Metatable)
        {
            // Pushes the metatable, which lua_setmetatable then pops, leaving the message table on
            // top.
            context.PushDefaultsMetatable(L, type);
            lua_setmetatable(L, table);
        }
    }

    private static void PushField(nint L, PbField field, object? value, PbContext context, bool withMetatable)
    {
        switch (value)
        {
            case PbMap map:
            {
                // Map values are described by field 2 of the entry type, so a message value is
                // pushed with its own type.
                var valueField = field.RequireMessageType().Find(2)!;
                lua_createtable(L, 0, map.Count);
                foreach (var (k, v) in map)
                {
                    PushScalar(L, k, context);
                    PushField(L, valueField, v, context, withMetatable);
                    // The key and value lie above the map table, which puts it at -3; rawset pops
                    // both.
                    lua_rawset(L, -3);
                }
                return;
            }
            case List<object?> list:
            {
                lua_createtable(L, list.Count, 0);
                for (int i = 0; i < list.Count; i++)
                {
                    // The same field describes the elements, so each one takes the message or
                    // scalar branch. Lua arrays start at 1, hence i + 1.
                    PushField(L, field, list[i], context, withMetatable);
                    lua_rawseti(L, -2, i + 1);
                }
                return;
            }
            case PbMessage message:
                PushMessage(L, message, field.RequireMessageType(), context, target: 0, withMetatable);
                return;
            default:
                PushScalar(L, value, context);
                return;
        }
    }

    private static void PushScalar(nint L, object? value, PbContext context)
    {
        switch (value)
        {
            case null: lua_pushnil(L); break;
            case double d: lua_pushnumber(L, d); break;
            case bool b: lua_pushboolean(L, b ? 1 : 0); break;
            case byte[] bytes: PushBytes(L, bytes); break;
            case string s: PushString(L, s); break;
            // Under the String mode 5 is still pushed as a number, while 4294967296 exceeds the
            // 32-bit range and becomes "#4294967296", or "#0x100000000" under HexString.
            case long l: PushNumberOrText(L, PbInteger.ToScript(l, context.Options.Int64Mode)); break;
            case ulong u: PushNumberOrText(L, PbInteger.ToScript(u, context.Options.Int64Mode)); break;
            default: lua_pushnil(L); break;
        }
    }

    /// <summary>
    /// ToScript returns either a double or a string, so the cast holds for whatever is not a
    /// double.
    /// </summary>
    private static void PushNumberOrText(nint L, object value)
    {
        if (value is double d) lua_pushnumber(L, d);
        else PushString(L, (string)value);
    }

    public static string TypeName(int type) => type switch
    {
        TNil => "nil",
        TBoolean => "boolean",
        TLightUserdata or TUserdata => "userdata",
        TNumber => "number",
        TString => "string",
        TTable => "table",
        TFunction => "function",
        TThread => "thread",
        TCData => "cdata",
        _ => "no value",
    };
}
