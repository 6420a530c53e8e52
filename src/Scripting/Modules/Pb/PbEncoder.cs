/*
 * Turns a message value into protobuf wire bytes by walking the schema rather than the value.
 * Encode starts a fresh PbWriter, and WriteMessage looks up each declared field by name and hands
 * it to WriteMap, WriteRepeated or WriteField. WriteField writes the tag, then either recurses
 * into WriteMessage or lets WriteScalar append the payload. The conversion helpers bring loosely
 * typed input to the field's type and report unusable input as a PbException. A depth count bounds
 * the recursion, and a length opened with BeginLength must be closed with EndLength once its
 * content is written.
 */
using System.Collections;
using System.Globalization;
using System.Text;

namespace Scripting.Modules.Pb;

/// <summary>
/// Encodes message values (see <see cref="PbMessage"/> for the model; any string-keyed dictionary
/// will do) to the wire format, in field number order. Keys that name no field are ignored;
/// integers may also be given as numbers or the text forms of <see cref="PbInteger"/>; proto3
/// fields without presence are left out while they hold their zero value.
/// </summary>
public sealed class PbEncoder
{
    /// <summary>
    /// Used to find the top-level type by name; nested types come from the references already
    /// resolved in the fields.
    /// </summary>
    private readonly PbTypePool _pool;
    private readonly PbOptions _options;

    public PbEncoder(PbTypePool pool, PbOptions options)
    {
        _pool = pool;
        _options = options;
    }

    public byte[] Encode(string typeName, IReadOnlyDictionary<string, object?> message) =>
        Encode(_pool.RequireMessage(typeName), message);

    public byte[] Encode(PbMessageType type, IReadOnlyDictionary<string, object?> message)
    {
        // A writer per call keeps message state out of the encoder, and a bad value throws before
        // any bytes reach the caller.
        var writer = new PbWriter();
        WriteMessage(type, message, writer, 0);
        return writer.ToArray();
    }

    private void WriteMessage(PbMessageType type, IReadOnlyDictionary<string, object?> message, PbWriter w, int depth)
    {
        // The top message has depth 0 and MaxDepth itself is still allowed. This check also ends
        // the recursion for a value that contains itself.
        if (depth > PbDecoder.MaxDepth) throw new PbException("message nesting too deep");
        foreach (var field in type.Fields)
        {
            // A null value counts as absent, so it writes nothing even for a field with presence.
            if (!message.TryGetValue(field.Name, out var value) || value is null) continue;
            // Maps are tested first because IsMap implies Repeated. In the last branch a field
            // with presence is written even when zero, so that a reader can tell it from an unset
            // one.
            if (field.IsMap) WriteMap(field, value, w, depth);
            else if (field.Repeated) WriteRepeated(field, value, w, depth);
            else if (field.HasPresence || _options.EncodeDefaultValues || !IsZero(field, value)) WriteField(field, value, w, depth);
        }
    }

    private void WriteRepeated(PbField field, object value, PbWriter w, int depth)
    {
        // Strings, byte arrays and string-keyed dictionaries are enumerable too, so they are
        // refused by type; otherwise a two-byte array would pass as two integers.
        if (value is not IEnumerable items || value is string or byte[] || value is IReadOnlyDictionary<string, object?>)
            throw BadValue(field, "array expected", value);
        if (field.Packed)
        {
            // Stays -1 until the first non-null item opens the run, so an empty or all-null array
            // writes neither tag nor length. For example, int32 field 1 holding [1, 300] becomes
            // one tag, the length 3 and the bytes 01 AC 02.
            int start = -1;
            foreach (var item in items)
            {
                if (item is null) continue;
                if (start < 0)
                {
                    w.WriteTag(field.Number, PbWireType.LengthDelimited);
                    start = w.BeginLength();
                }
                WriteScalar(field, item, w);
            }
            if (start >= 0) w.EndLength(start);
            return;
        }
        // Each unpacked element repeats the tag. Null items are skipped, but zero items are
        // written because they count as elements.
        foreach (var item in items)
            if (item is not null) WriteField(field, item, w, depth);
    }

    private void WriteMap(PbField field, object value, PbWriter w, int depth)
    {
        // On the wire a map is a repeated message whose field 1 is the key and field 2 the value,
        // so both are looked up by number in the entry type.
        var entryType = field.RequireMessageType();
        var keyField = entryType.Find(1) ?? throw new PbException($"map entry '{entryType.FullName}' has no key");
        var valueField = entryType.Find(2) ?? throw new PbException($"map entry '{entryType.FullName}' has no value");
        IEnumerable<KeyValuePair<object, object?>> entries = value switch
        {
            PbMap map => map,
            IEnumerable<KeyValuePair<object, object?>> pairs => pairs,
            IDictionary dict => dict.Cast<DictionaryEntry>().Select(e => new KeyValuePair<object, object?>(e.Key, e.Value)),
            _ => throw BadValue(field, "table expected", value),
        };
        // Entries go out in the order the map yields them; nothing sorts the keys.
        foreach (var (k, v) in entries)
        {
            // Skipping before the tag drops the whole entry, key included.
            if (v is null) continue;
            w.WriteTag(field.Number, PbWireType.LengthDelimited);
            int start = w.BeginLength();
            // WriteField has no zero test, so a key of 0 or an empty string value is still
            // written. The entry counts as one nesting level, which puts the body of a message
            // value at depth + 2.
            WriteField(keyField, k, w, depth + 1);
            WriteField(valueField, v, w, depth + 1);
            w.EndLength(start);
        }
    }

    /// <summary>
    /// Writes one value with its tag, whatever the value is; leaving out zeros and nulls is up to
    /// the callers.
    /// </summary>
    private void WriteField(PbField field, object value, PbWriter w, int depth)
    {
        switch (field.Type)
        {
            case PbFieldType.Message:
            {
                var type = field.RequireMessageType();
                var sub = value as IReadOnlyDictionary<string, object?> ?? throw BadValue(field, "table expected", value);
                w.WriteTag(field.Number, PbWireType.LengthDelimited);
                // The body's size is known only after it is written, so EndLength must come after
                // WriteMessage and receive this same start.
                int start = w.BeginLength();
                WriteMessage(type, sub, w, depth + 1);
                w.EndLength(start);
                return;
            }
            case PbFieldType.Group:
            {
                var type = field.RequireMessageType();
                var sub = value as IReadOnlyDictionary<string, object?> ?? throw BadValue(field, "table expected", value);
                // A group has no length; the end tag with the same field number is what closes it.
                w.WriteTag(field.Number, PbWireType.StartGroup);
                WriteMessage(type, sub, w, depth + 1);
                w.WriteTag(field.Number, PbWireType.EndGroup);
                return;
            }
            default:
                // The wire type must agree with the form WriteScalar chooses for this field type,
                // or a reader would misjudge where the value ends.
                w.WriteTag(field.Number, PbDecoder.WireTypeOf(field.Type));
                WriteScalar(field, value, w);
                return;
        }
    }

    /// <summary>Writes a scalar or enum value without its tag (the form packed runs use).</summary>
    private void WriteScalar(PbField field, object value, PbWriter w)
    {
        switch (field.Type)
        {
            case PbFieldType.Int32:
                // Keeps the low 32 bits, then sign-extends to 64, so -1 takes ten varint bytes;
                // 4294967295 also ends up as -1.
                w.WriteVarint(unchecked((ulong)(long)(int)ToBits(field, value)));
                break;
            case PbFieldType.Int64:
            case PbFieldType.UInt64:
                w.WriteVarint(ToBits(field, value));
                break;
            case PbFieldType.UInt32:
                // Only the low 32 bits are kept, so -1 is written as 4294967295.
                w.WriteVarint(unchecked((uint)ToBits(field, value)));
                break;
            case PbFieldType.SInt32:
            {
                // Zigzag keeps small negative numbers short: for -3, v << 1 is -6 and v >> 31 is
                // -1, and their XOR is 5. The right shift must be arithmetic, hence the signed
                // local.
                int v = unchecked((int)ToBits(field, value));
                w.WriteVarint((uint)((v << 1) ^ (v >> 31)));
                break;
            }
            case PbFieldType.SInt64:
            {
                long v = unchecked((long)ToBits(field, value));
                w.WriteVarint(unchecked((ulong)((v << 1) ^ (v >> 63))));
                break;
            }
            case PbFieldType.Fixed32:
            case PbFieldType.SFixed32:
                w.WriteFixed32(unchecked((uint)ToBits(field, value)));
                break;
            case PbFieldType.Fixed64:
            case PbFieldType.SFixed64:
                w.WriteFixed64(ToBits(field, value));
                break;
            case PbFieldType.Float:
                w.WriteFixed32(BitConverter.SingleToUInt32Bits((float)ToDouble(field, value)));
                break;
            case PbFieldType.Double:
                w.WriteFixed64(BitConverter.DoubleToUInt64Bits(ToDouble(field, value)));
                break;
            case PbFieldType.Bool:
                w.WriteVarint(ToBool(field, value) ? 1UL : 0UL);
                break;
            case PbFieldType.Enum:
                // Sign-extended like an int32, so negative enum numbers take ten bytes.
                w.WriteVarint(unchecked((ulong)(long)ToEnum(field, value)));
                break;
            case PbFieldType.String:
            case PbFieldType.Bytes:
                w.WriteBytes(ToBytes(field, value));
                break;
            default:
                throw BadValue(field, "scalar expected", value);
        }
    }

    /// <summary>
    /// Tests the converted value, so an unusable value throws here already. Floats compare by bits:
    /// -0.0 is not zero and is written, since leaving it out would lose the sign.
    /// </summary>
    private bool IsZero(PbField field, object value) => field.Type switch
    {
        PbFieldType.Message or PbFieldType.Group => false,
        PbFieldType.Float or PbFieldType.Double => BitConverter.DoubleToInt64Bits(ToDouble(field, value)) == 0,
        PbFieldType.Bool => !ToBool(field, value),
        PbFieldType.String or PbFieldType.Bytes => ToBytes(field, value).Length == 0,
        PbFieldType.Enum => ToEnum(field, value) == 0,
        _ => ToBits(field, value) == 0,
    };

    /// <summary>An integer value as its 64-bit two's-complement bits; numbers are truncated toward zero.</summary>
    private static ulong ToBits(PbField field, object value)
    {
        switch (value)
        {
            case long l: return unchecked((ulong)l);
            case int i: return unchecked((ulong)(long)i);
            case ulong u: return u;
            case uint u: return u;
            case short s: return unchecked((ulong)(long)s);
            case ushort s: return s;
            case sbyte s: return unchecked((ulong)(long)s);
            case byte b: return b;
            case double or float:
            {
                // 2.9 becomes 2 and -2.9 becomes -2. NaN and the infinities fail the range tests
                // below and end in the exception.
                double d = Math.Truncate(Convert.ToDouble(value, CultureInfo.InvariantCulture));
                // The signed range comes first so that negatives keep their two's-complement bits;
                // values from 2^63 up to 2^64 need the unsigned cast.
                if (d >= -9223372036854775808.0 && d < 9223372036854775808.0) return unchecked((ulong)(long)d);
                if (d >= 0 && d < 18446744073709551616.0) return (ulong)d;
                // 2^64 is what 2^64 - 1 becomes as a number, so decoded maxima encode back
                if (d == 18446744073709551616.0) return ulong.MaxValue;
                throw BadValue(field, "number has no integer representation", value);
            }
            case string or byte[]:
                string text = value as string ?? Encoding.UTF8.GetString((byte[])value);
                if (PbInteger.TryParse(text, out ulong bits)) return bits;
                // Text that is no plain integer gets a second chance as a number: "1e3" gives 1000
                // and "12.7" gives 12.
                if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double parsed) && double.IsFinite(parsed))
                    return ToBits(field, parsed);
                throw BadValue(field, "integer expected", value);
            default:
                throw BadValue(field, "integer expected", value);
        }
    }

    /// <summary>
    /// 64-bit integers beyond 2^53 may be rounded here. Numeric text is accepted, but booleans are
    /// not.
    /// </summary>
    private static double ToDouble(PbField field, object value) => value switch
    {
        double d => d,
        float f => f,
        long or int or short or sbyte or ulong or uint or ushort or byte => Convert.ToDouble(value, CultureInfo.InvariantCulture),
        string or byte[] when double.TryParse(value as string ?? Encoding.UTF8.GetString((byte[])value),
            NumberStyles.Float, CultureInfo.InvariantCulture, out double parsed) => parsed,
        _ => throw BadValue(field, "number expected", value),
    };

    /// <summary>
    /// Numbers count as true unless zero; text is refused, even "true".
    /// </summary>
    private static bool ToBool(PbField field, object value) => value switch
    {
        bool b => b,
        double d => d != 0,
        long or int or ulong or uint => Convert.ToDecimal(value, CultureInfo.InvariantCulture) != 0,
        _ => throw BadValue(field, "boolean expected", value),
    };

    private static int ToEnum(PbField field, object value)
    {
        if (value is string or byte[])
        {
            string name = value as string ?? Encoding.UTF8.GetString((byte[])value);
            // Declared names win over integer text. A number needs no matching declaration, so
            // unknown enum numbers pass through, as they do on the path for numeric input below.
            if (field.RequireEnumType().TryGetNumber(name, out int number)) return number;
            if (PbInteger.TryParse(name, out ulong bits)) return unchecked((int)bits);
            throw new PbException($"unknown enum value '{name}' for field '{field.FullName}' of type '{field.TypeName}'");
        }
        return unchecked((int)ToBits(field, value));
    }

    /// <summary>
    /// Byte arrays pass through without a UTF-8 check. Whole doubles below 1e15 in magnitude print
    /// without exponent or fraction, so 3.0 gives "3"; others get up to 14 significant digits.
    /// </summary>
    private static byte[] ToBytes(PbField field, object value) => value switch
    {
        byte[] b => b,
        string s => Encoding.UTF8.GetBytes(s),
        double d => Encoding.ASCII.GetBytes(d == Math.Floor(d) && Math.Abs(d) < 1e15
            ? d.ToString("0", CultureInfo.InvariantCulture) : d.ToString("G14", CultureInfo.InvariantCulture)),
        long or int or ulong or uint => Encoding.ASCII.GetBytes(Convert.ToString(value, CultureInfo.InvariantCulture)!),
        _ => throw BadValue(field, "string expected", value),
    };

    private static PbException BadValue(PbField field, string what, object value) =>
        new($"bad value for field '{field.FullName}': {what}, got {Describe(value)}");

    /// <summary>
    /// Names the value in script terms for error messages. Strings and byte arrays must be matched
    /// before IEnumerable, or they would be called tables.
    /// </summary>
    private static string Describe(object value) => value switch
    {
        bool => "boolean",
        string or byte[] => "string",
        double or float or long or int or ulong or uint or short or ushort or sbyte or byte => "number",
        IEnumerable => "table",
        _ => value.GetType().Name,
    };
}
