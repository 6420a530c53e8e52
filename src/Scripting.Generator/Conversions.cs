using Microsoft.CodeAnalysis;

namespace Scripting.Generator;

internal enum Kind { Number, Int64, UInt64, Bool, String, Bytes, Buffer, Function, Table, Enum, Delegate, Array, Array2, Any, Type, Object }

/// <summary>How one type crosses the boundary. Numbers and booleans use the API directly: the
/// runtime does not inline another assembly's helpers that make unmanaged calls.</summary>
internal sealed record Conv
{
    public Kind Kind { get; init; }
    public string Type { get; init; } = "";
    public string Element { get; init; } = ""; // arrays: the element type
    public int Rank { get; init; } // lower is more specific, tried first
    public int Prefer { get; init; } // number forms: place among them (integral before floating, see ScriptArgs)
    public string? Range { get; init; } // integral number forms: "min, maxExclusive" of the type
    public bool Strict { get; init; } // only the value's own script form, never nil (ScriptWrapAttribute.Strict)

    public bool IsNumeric => Kind is Kind.Number or Kind.Int64 or Kind.UInt64;

    /// <summary>
    /// The check of the first pass among overloads that differ in number forms: an integral form
    /// takes only an integral number its type holds (64-bit forms also a script 64-bit integer); a
    /// floating form takes any number, but comes after every integral form.
    /// </summary>
    public string ChoiceCheck(string i) => Range is null ? ArgCheck(i) : Kind switch
    {
        Kind.Number => $"global::Scripting.ScriptArgs.IsIntegral(L, {i}, {Range})",
        _ => $"(global::Scripting.ScriptArgs.IsIntegral(L, {i}, {Range}) || global::Scripting.ScriptArgs.IsInt64Value(L, {i}))",
    };

    /// <summary>
    /// The check of argument i of a form, after the argument count was compared: a number is tested in
    /// its slot without a bounds check.
    /// </summary>
    public string ArgCheck(string i) => Kind == Kind.Number ? $"global::Scripting.Interop.LuaStack.IsNumberArg(L, {i})" : Check(i);

    /// <summary>The read of argument i of a form once its check passed: a number is read from its slot as it is.</summary>
    public string ArgRead(string i) => Kind == Kind.Number ? $"({Type})global::Scripting.Interop.LuaStack.NumberArg(L, {i})" : Read(i);

    /// <summary>
    /// Crosses without a managed call that could throw: a number (but a decimal, whose conversion checks
    /// its range) or a boolean. A form of only these needs a handler only around the native call.
    /// </summary>
    public bool IsPlain => Kind == Kind.Bool || Kind == Kind.Number && Type != "decimal";

    public string Check(string i) => !Strict ? LooseCheck(i) : Kind switch
    {
        Kind.Number or Kind.Bool or Kind.Enum => LooseCheck(i),
        Kind.Int64 or Kind.UInt64 => $"global::Scripting.ScriptArgs.IsNumberOrInt64(L, {i})",
        _ => $"(global::Scripting.ScriptArgs.IsNotNil(L, {i}) && {LooseCheck(i)})",
    };

    private string LooseCheck(string i) => Kind switch
    {
        Kind.Number => $"global::Scripting.Interop.LuaStack.IsNumber(L, {i})",
        Kind.Int64 or Kind.UInt64 => $"global::Scripting.ScriptArgs.IsInt64(L, {i})",
        Kind.Bool => $"(global::Scripting.Interop.LuaApi.lua_type(L, {i}) == global::Scripting.Interop.LuaApi.TBoolean)",
        Kind.String => $"global::Scripting.ScriptArgs.IsString(L, {i})",
        Kind.Bytes or Kind.Buffer => $"global::Scripting.ScriptArgs.IsBytes(L, {i})",
        Kind.Function => $"global::Scripting.ScriptArgs.IsFunction(L, {i})",
        Kind.Table => $"global::Scripting.ScriptArgs.IsTable(L, {i})",
        Kind.Enum => $"global::Scripting.ScriptArgs.IsEnum<{Type}>(L, {i})",
        Kind.Delegate => $"global::Scripting.ScriptArgs.IsDelegate<{Type}>(L, {i})",
        Kind.Array => $"global::Scripting.ScriptArgs.IsArray<{Element}>(L, {i})",
        Kind.Array2 => $"global::Scripting.ScriptArgs.IsArray2<{Element}>(L, {i})",
        Kind.Any => $"global::Scripting.ScriptArgs.IsAny(L, {i})",
        Kind.Type => $"global::Scripting.ScriptArgs.IsType(L, {i})",
        _ => $"global::Scripting.ScriptArgs.IsObject<{Type}>(L, {i})",
    };

    public string Read(string i) => Kind switch
    {
        Kind.Number => $"({Type})global::Scripting.Interop.LuaStack.ToNumber(L, {i})",
        Kind.Int64 => $"global::Scripting.ScriptArgs.ToLong(L, {i})",
        Kind.UInt64 => $"global::Scripting.ScriptArgs.ToULong(L, {i})",
        Kind.Bool => $"global::Scripting.Interop.LuaApi.lua_toboolean(L, {i}) != 0",
        Kind.String => $"global::Scripting.ScriptArgs.ToStringOrNull(L, {i})!",
        Kind.Bytes => $"global::Scripting.ScriptArgs.ToBytes(L, {i})!",
        Kind.Buffer => $"new global::Scripting.ScriptByteBuffer(global::Scripting.ScriptArgs.ToBytes(L, {i}) ?? global::System.Array.Empty<byte>())",
        Kind.Function => $"global::Scripting.ScriptArgs.ToFunction(L, {i})!",
        Kind.Table => $"global::Scripting.ScriptArgs.ToTable(L, {i})!",
        Kind.Enum => $"global::Scripting.ScriptArgs.ToEnum<{Type}>(L, {i})",
        Kind.Delegate => $"global::Scripting.ScriptArgs.ToDelegate<{Type}>(L, {i})!",
        Kind.Array => $"global::Scripting.ScriptArgs.ToArray<{Element}>(L, {i})!",
        Kind.Array2 => $"global::Scripting.ScriptArgs.ToArray2<{Element}>(L, {i})!",
        Kind.Any => $"global::Scripting.ScriptArgs.ToValue(L, {i})!",
        Kind.Type => $"global::Scripting.ScriptArgs.ToType(L, {i})!",
        _ => $"global::Scripting.ScriptArgs.ToObject<{Type}>(L, {i})!",
    };

    public string Push(string v) => Kind switch
    {
        Kind.Number => $"global::Scripting.Interop.LuaApi.lua_pushnumber(L, (double){v})",
        Kind.Int64 => Strict ? $"global::Scripting.ScriptArgs.PushInt64Value(L, {v})" : $"global::Scripting.ScriptArgs.PushLong(L, {v})",
        Kind.UInt64 => Strict ? $"global::Scripting.ScriptArgs.PushUInt64Value(L, {v})" : $"global::Scripting.ScriptArgs.PushULong(L, {v})",
        Kind.Bool => $"global::Scripting.Interop.LuaApi.lua_pushboolean(L, ({v}) ? 1 : 0)",
        Kind.String => $"global::Scripting.ScriptArgs.PushString(L, {v})",
        Kind.Bytes => $"global::Scripting.ScriptArgs.PushBytes(L, {v})",
        Kind.Enum => $"global::Scripting.ScriptArgs.PushEnum<{Type}>(L, {v})",
        _ => $"global::Scripting.ScriptArgs.PushObject(L, {v})",
    };
}

internal static class Convs
{
    private static readonly SymbolDisplayFormat _full = SymbolDisplayFormat.FullyQualifiedFormat;

    public static Conv? ConvOf(ITypeSymbol t)
    {
        string name = t.ToDisplayString(_full);
        if (t.IsRefLikeType || t is IPointerTypeSymbol || t is IFunctionPointerTypeSymbol || t.TypeKind == TypeKind.TypeParameter) return null;
        if (t is INamedTypeSymbol { IsGenericType: true } g && g.ConstructedFrom.SpecialType == SpecialType.System_Nullable_T) return null;
        switch (t.SpecialType)
        {
            // number forms in the order an integral script number tries them: int first, then wider before narrower
            case SpecialType.System_Int32: return new Conv { Kind = Kind.Number, Type = name, Rank = 0, Prefer = 0, Range = "-2147483648d, 2147483648d" };
            case SpecialType.System_UInt32: return new Conv { Kind = Kind.Number, Type = name, Rank = 0, Prefer = 2, Range = "0d, 4294967296d" };
            case SpecialType.System_Int16: return new Conv { Kind = Kind.Number, Type = name, Rank = 0, Prefer = 4, Range = "-32768d, 32768d" };
            case SpecialType.System_UInt16: return new Conv { Kind = Kind.Number, Type = name, Rank = 0, Prefer = 5, Range = "0d, 65536d" };
            case SpecialType.System_SByte: return new Conv { Kind = Kind.Number, Type = name, Rank = 0, Prefer = 6, Range = "-128d, 128d" };
            case SpecialType.System_Byte: return new Conv { Kind = Kind.Number, Type = name, Rank = 0, Prefer = 7, Range = "0d, 256d" };
            case SpecialType.System_Char: return new Conv { Kind = Kind.Number, Type = name, Rank = 0, Prefer = 8, Range = "0d, 65536d" };
            case SpecialType.System_Double: return new Conv { Kind = Kind.Number, Type = name, Rank = 0, Prefer = 10 };
            case SpecialType.System_Single: return new Conv { Kind = Kind.Number, Type = name, Rank = 0, Prefer = 11 };
            case SpecialType.System_Decimal: return new Conv { Kind = Kind.Number, Type = name, Rank = 0, Prefer = 12 };
            case SpecialType.System_Int64: return new Conv { Kind = Kind.Int64, Type = name, Rank = 1, Prefer = 1, Range = "-9223372036854775808d, 9223372036854775808d" };
            case SpecialType.System_UInt64: return new Conv { Kind = Kind.UInt64, Type = name, Rank = 1, Prefer = 3, Range = "0d, 18446744073709551616d" };
            case SpecialType.System_Boolean: return new Conv { Kind = Kind.Bool, Type = name, Rank = 0 };
            case SpecialType.System_String: return new Conv { Kind = Kind.String, Type = name, Rank = 1 };
            case SpecialType.System_Object: return new Conv { Kind = Kind.Any, Type = name, Rank = 5 };
            case SpecialType.System_Void: return null;
        }
        if (t is IArrayTypeSymbol { ElementType.SpecialType: SpecialType.System_Byte, Rank: 1 }) return new Conv { Kind = Kind.Bytes, Type = name, Rank = 1 };
        // other one-dimensional arrays of convertible elements: from a native array or a script table
        if (t is IArrayTypeSymbol { Rank: 1 } array && ConvOf(array.ElementType) is { Kind: not (Kind.Function or Kind.Table or Kind.Buffer or Kind.Array) })
            return new Conv { Kind = Kind.Array, Type = name, Element = array.ElementType.ToDisplayString(_full), Rank = 2 };
        // two-dimensional ones: from a native array or a script table of equally long tables ([x, y] from t[x + 1][y + 1])
        if (t is IArrayTypeSymbol { Rank: 2 } grid && ConvOf(grid.ElementType) is { Kind: not (Kind.Function or Kind.Table or Kind.Buffer or Kind.Array or Kind.Array2) })
            return new Conv { Kind = Kind.Array2, Type = name, Element = grid.ElementType.ToDisplayString(_full), Rank = 2 };
        string plain = t.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString();
        if (plain == "Scripting.ScriptFunction") return new Conv { Kind = Kind.Function, Type = name, Rank = 1 };
        if (plain == "Scripting.ScriptTable") return new Conv { Kind = Kind.Table, Type = name, Rank = 1 };
        // a type is given as the bound class's table (or a Type from typeof)
        if (plain == "System.Type") return new Conv { Kind = Kind.Type, Type = name, Rank = 3 };
        if (plain == "Scripting.ScriptByteBuffer") return new Conv { Kind = Kind.Buffer, Type = name, Rank = 1 };
        if (t.TypeKind == TypeKind.Enum) return new Conv { Kind = Kind.Enum, Type = name, Rank = 2 };
        if (t.TypeKind == TypeKind.Delegate) return new Conv { Kind = Kind.Delegate, Type = name, Rank = 2 };
        return new Conv { Kind = Kind.Object, Type = name, Rank = t.TypeKind == TypeKind.Interface ? 4 : 3 };
    }
}
