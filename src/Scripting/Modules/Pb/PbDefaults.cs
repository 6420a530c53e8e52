/*
 * Builds default values from the schema, in the same types that PbDecoder produces, so a script
 * cannot tell a filled-in value from a decoded one by its type. The overload for a message type
 * walks its fields and calls the one for a single field, which PbDecoder also uses directly for
 * absent scalars and map entries. Default texts are parsed at each call and nothing is cached
 * here; text that does not parse ends in a PbException.
 */
using System.Globalization;
using System.Text;

namespace Scripting.Modules.Pb;

/// <summary>Default values of fields: the schema's explicit default, else the type's zero value.</summary>
public static class PbDefaults
{
    /// <summary>Defaults of a message's singular scalar and enum fields (oneof members excepted), by field name.</summary>
    public static PbMessage Of(PbMessageType type, PbOptions options)
    {
        var result = new PbMessage();
        foreach (var field in type.Fields)
        {
            if (field.Repeated)
            {
                if (options.DecodeDefaultArray) result[field.Name] = field.IsMap ? new PbMap() : new List<object?>();
                continue;
            }
            // Message fields must be left out before the call below, which throws for them. Unlike
            // the decoder's FillDefaults, this does not look at HasPresence, so a proto3 field
            // with presence but no oneof gets its default too.
            if (field.OneofIndex >= 0 || field.Type is PbFieldType.Message or PbFieldType.Group) continue;
            result[field.Name] = Of(field, options);
        }
        return result;
    }

    /// <summary>The default of one non-message field, in the decoder's value model.</summary>
    public static object Of(PbField field, PbOptions options)
    {
        // Null means that the schema gives no explicit default; each case then falls back to its
        // type's zero value.
        string? text = field.DefaultText;
        try
        {
            switch (field.Type)
            {
                case PbFieldType.Int32 or PbFieldType.SInt32 or PbFieldType.SFixed32
                    or PbFieldType.Int64 or PbFieldType.SInt64 or PbFieldType.SFixed64:
                    return text is null ? 0L : (object)long.Parse(text, CultureInfo.InvariantCulture);
                case PbFieldType.UInt32 or PbFieldType.Fixed32 or PbFieldType.UInt64 or PbFieldType.Fixed64:
                    return text is null ? 0UL : ulong.Parse(text, CultureInfo.InvariantCulture);
                case PbFieldType.Float or PbFieldType.Double:
                    // The invariant culture's parser does not accept "inf", so the infinities are
                    // matched first. A float is parsed as float and then widened: "0.1" gives
                    // 0.10000000149011612, the same double the decoder yields for that float on
                    // the wire.
                    return text switch
                    {
                        null => 0.0,
                        "inf" => double.PositiveInfinity,
                        "-inf" => double.NegativeInfinity,
                        "nan" => double.NaN,
                        _ => field.Type == PbFieldType.Float
                            ? (double)float.Parse(text, CultureInfo.InvariantCulture)
                            : double.Parse(text, CultureInfo.InvariantCulture),
                    };
                case PbFieldType.Bool:
                    return text == "true";
                case PbFieldType.String:
                    // Strings are byte arrays in the decoder's value model, hence the encoding.
                    return text is null ? Array.Empty<byte>() : Encoding.UTF8.GetBytes(text);
                case PbFieldType.Bytes:
                    return text is null ? Array.Empty<byte>() : Unescape(text);
                case PbFieldType.Enum:
                    var e = field.EnumType;
                    // The default text of an enum field is a value's name. A missing or unknown
                    // name falls back to the enum's own default number, and an unresolved enum
                    // type to 0.
                    int number = e is null ? 0 : text is not null && e.TryGetNumber(text, out int n) ? n : e.DefaultNumber;
                    return options.EnumAsName && e?.GetName(number) is { } name ? name : (long)number;
                default:
                    throw new PbException($"field '{field.FullName}' has no scalar default");
            }
        }
        catch (FormatException)
        {
            throw new PbException($"bad default value '{text}' of field '{field.FullName}'");
        }
        catch (OverflowException)
        {
            // Reached when a number does not fit, such as "-1" for an unsigned field.
            throw new PbException($"bad default value '{text}' of field '{field.FullName}'");
        }
    }

    /// <summary>Undoes the C-style escaping that descriptors use for bytes defaults.</summary>
    private static byte[] Unescape(string text)
    {
        var bytes = new List<byte>(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            // A backslash at the very end has nothing to escape and is kept as a plain byte.
            if (c != '\\' || i + 1 >= text.Length)
            {
                // Characters up to 0xFF stand for one byte each; higher ones become their UTF-8
                // bytes.
                if (c > 0xFF) bytes.AddRange(Encoding.UTF8.GetBytes(c.ToString()));
                else bytes.Add((byte)c);
                continue;
            }
            char e = text[++i];
            switch (e)
            {
                case 'n': bytes.Add((byte)'\n'); break;
                case 'r': bytes.Add((byte)'\r'); break;
                case 't': bytes.Add((byte)'\t'); break;
                case 'a': bytes.Add(7); break;
                case 'b': bytes.Add(8); break;
                case 'f': bytes.Add(12); break;
                case 'v': bytes.Add(11); break;
                case 'x':
                    int hex = 0, hn = 0;
                    // Takes at most two hex digits, so \x41B gives the byte 0x41 followed by a
                    // literal B. The index stops on the last digit used, and the loop's own
                    // increment moves past it.
                    while (hn < 2 && i + 1 < text.Length && Uri.IsHexDigit(text[i + 1])) { hex = hex * 16 + Convert.ToInt32(text[++i].ToString(), 16); hn++; }
                    bytes.Add((byte)hex);
                    break;
                case >= '0' and <= '7':
                    // The first digit is already in e, so up to two more follow: \101 goes 1, 8,
                    // 65, which is the letter A.
                    int oct = e - '0', on = 1;
                    while (on < 3 && i + 1 < text.Length && text[i + 1] is >= '0' and <= '7') { oct = oct * 8 + (text[++i] - '0'); on++; }
                    bytes.Add((byte)oct);
                    break;
                // Escaped quotes and backslashes stand for themselves.
                default: bytes.Add((byte)e); break;
            }
        }
        return bytes.ToArray();
    }
}
