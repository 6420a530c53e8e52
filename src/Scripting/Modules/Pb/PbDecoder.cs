/*
 * Turns a protobuf payload into a PbMessage by walking its tags and looking each field number up
 * in the message type. Decode creates the reader and the result; ReadMessage loops over the tags,
 * hands known fields to ReadField and skips the rest. ReadField stores maps, lists and single
 * values, and ReadValue recurses into ReadMessage for nested messages and groups, leaving other
 * types to ReadScalar. The reader goes by reference, so the caller sees how far a callee has read,
 * while length-delimited content gets a reader of its own. FillDefaults runs last for each
 * message, when its missing fields are known.
 */
namespace Scripting.Modules.Pb;

/// <summary>
/// Decodes the wire format into <see cref="PbMessage"/> values, driven by the message types of a pool.
/// Unknown fields and fields whose wire type does not fit are skipped; repeated scalars are read
/// packed or not; a malformed payload fails with a PbException and no partial result.
/// </summary>
public sealed class PbDecoder
{
    /// <summary>
    /// Bounds the recursion, and so the stack that a payload can use. The outermost message has
    /// depth 0, so 100 nested levels pass and the next one throws.
    /// </summary>
    internal const int MaxDepth = 100;

    /// <summary>
    /// Serves only the lookup by name in Decode; nested types come from the fields themselves.
    /// </summary>
    private readonly PbTypePool _pool;
    private readonly PbOptions _options;

    public PbDecoder(PbTypePool pool, PbOptions options)
    {
        _pool = pool;
        _options = options;
    }

    public PbMessage Decode(string typeName, ReadOnlySpan<byte> data) => Decode(_pool.RequireMessage(typeName), data);

    public PbMessage Decode(PbMessageType type, ReadOnlySpan<byte> data)
    {
        var reader = new PbReader(data);
        var message = new PbMessage();
        ReadMessage(type, ref reader, message, 0, endGroup: 0);
        return message;
    }

    /// <summary>
    /// Reads fields into a message until its data ends or its group closes. endGroup is the field
    /// number of the group being read, or 0 for a message that ends with its reader's data.
    /// </summary>
    private void ReadMessage(PbMessageType type, ref PbReader reader, PbMessage into, int depth, int endGroup)
    {
        if (depth > MaxDepth) throw new PbException("message nesting too deep");
        while (!reader.AtEnd)
        {
            var (number, wire) = reader.ReadTag();
            if (wire == PbWireType.EndGroup)
            {
                // With endGroup 0 a stray end tag fails here too, and so does a tag that closes a
                // different group than the innermost open one.
                if (number != endGroup) throw new PbException($"unexpected end of group {number} at byte {reader.Position}");
                FillDefaults(type, into);
                return;
            }
            var field = type.Find(number);
            // ReadField returns false only before it has consumed any payload, so Skip starts
            // right behind the tag. Reading first and refusing afterwards would leave the reader
            // in the middle of a value.
            if (field is null || !ReadField(field, wire, ref reader, into, depth))
                reader.Skip(number, wire, depth + 1);
        }
        // Running out of data is the normal end for a message, but a group must have met its end
        // tag first.
        if (endGroup != 0) throw new PbException($"truncated payload: group {endGroup} not closed");
        FillDefaults(type, into);
    }

    /// <summary>Reads one occurrence of a known field; false when its wire type does not fit the field.</summary>
    private bool ReadField(PbField field, PbWireType wire, ref PbReader reader, PbMessage into, int depth)
    {
        if (field.IsMap)
        {
            if (wire != PbWireType.LengthDelimited) return false;
            ReadMapEntry(field, reader.ReadLengthDelimited(), into, depth);
            return true;
        }

        var expected = WireTypeOf(field.Type);
        if (field.Repeated)
        {
            var list = into[field.Name] as List<object?>;
            if (list is null) into[field.Name] = list = new List<object?>();
            // Packed form: one length-delimited block holds many scalars without tags, so a block
            // with the bytes 01 02 03 adds three varints to the list. Strings, bytes, messages and
            // groups cannot be packed. ReadScalar gets the expected wire type here, since the
            // actual one only describes the block. Later occurrences, packed or not, append to the
            // same list.
            if (wire == PbWireType.LengthDelimited && expected is not PbWireType.LengthDelimited and not PbWireType.StartGroup)
            {
                var packed = new PbReader(reader.ReadLengthDelimited());
                while (!packed.AtEnd) list.Add(ReadScalar(field, expected, ref packed));
                return true;
            }
            if (wire != expected) return false;
            list.Add(ReadValue(field, wire, ref reader, null, depth));
            return true;
        }

        if (wire != expected) return false;
        if (field.OneofIndex >= 0)
        {
            // At most one member of a oneof may stay set, so the last one read removes its
            // siblings. The oneof's own name then maps to the name of the member that is present.
            foreach (var other in field.Owner.Fields)
                if (other.OneofIndex == field.OneofIndex && other != field) into.Remove(other.Name);
            into[field.OneofName!] = field.Name;
        }
        // A singular message seen twice merges into the first, as the format prescribes.
        into[field.Name] = ReadValue(field, wire, ref reader, into[field.Name] as PbMessage, depth);
        return true;
    }

    /// <summary>
    /// Reads one value whose wire type the caller has already matched to the field. A non-null
    /// merge is filled further instead of a new message: its lists grow and its scalars are
    /// overwritten, including defaults that the earlier pass filled in.
    /// </summary>
    private object? ReadValue(PbField field, PbWireType wire, ref PbReader reader, PbMessage? merge, int depth)
    {
        switch (field.Type)
        {
            case PbFieldType.Message:
            {
                var type = field.RequireMessageType();
                var sub = new PbReader(reader.ReadLengthDelimited());
                var message = merge ?? new PbMessage();
                ReadMessage(type, ref sub, message, depth + 1, endGroup: 0);
                return message;
            }
            case PbFieldType.Group:
            {
                // A group has no length prefix, so it reads on from the parent's reader until the
                // end tag with its own field number.
                var type = field.RequireMessageType();
                var message = merge ?? new PbMessage();
                ReadMessage(type, ref reader, message, depth + 1, endGroup: field.Number);
                return message;
            }
            default:
                return ReadScalar(field, wire, ref reader);
        }
    }

    /// <summary>
    /// Widens scalars to a small set of types: signed integers to long, unsigned to ulong, floating
    /// point to double, strings and bytes to byte arrays.
    /// </summary>
    private object ReadScalar(PbField field, PbWireType wire, ref PbReader reader)
    {
        switch (wire)
        {
            case PbWireType.Varint:
            {
                ulong v = reader.ReadVarint();
                // The 32-bit types keep only the low half of the varint: an int32 of -1 sent as
                // ten bytes reads as 64 one bits, is cut to 32 and widens to -1L.
                return field.Type switch
                {
                    PbFieldType.Int32 => (object)(long)unchecked((int)v),
                    PbFieldType.Int64 => unchecked((long)v),
                    PbFieldType.UInt32 => (ulong)unchecked((uint)v),
                    PbFieldType.UInt64 => v,
                    PbFieldType.SInt32 => (long)Unzigzag32(unchecked((uint)v)),
                    PbFieldType.SInt64 => Unzigzag64(v),
                    PbFieldType.Bool => v != 0,
                    PbFieldType.Enum => EnumValue(field, unchecked((int)v)),
                    _ => throw new PbException($"bad wire type for field '{field.FullName}'"),
                };
            }
            case PbWireType.Fixed32:
            {
                uint v = reader.ReadFixed32();
                // The cast to object in the first arm keeps each arm's own type. Without it the
                // common type of ulong, long and double would be double, and every integer would
                // be boxed as one.
                return field.Type switch
                {
                    PbFieldType.Fixed32 => (object)(ulong)v,
                    PbFieldType.SFixed32 => (long)unchecked((int)v),
                    PbFieldType.Float => (double)BitConverter.UInt32BitsToSingle(v),
                    _ => throw new PbException($"bad wire type for field '{field.FullName}'"),
                };
            }
            case PbWireType.Fixed64:
            {
                ulong v = reader.ReadFixed64();
                // The cast to object matters here as well: as doubles, integers beyond 2^53 would
                // lose digits.
                return field.Type switch
                {
                    PbFieldType.Fixed64 => (object)v,
                    PbFieldType.SFixed64 => unchecked((long)v),
                    PbFieldType.Double => BitConverter.UInt64BitsToDouble(v),
                    _ => throw new PbException($"bad wire type for field '{field.FullName}'"),
                };
            }
            case PbWireType.LengthDelimited:
                return reader.ReadLengthDelimited().ToArray();
            default:
                throw new PbException($"bad wire type for field '{field.FullName}'");
        }
    }

    /// <summary>
    /// A map entry travels as a small message with the key as field 1 and the value as field 2, in
    /// any order and either of them possibly absent. The entry counts as a level of its own, so a
    /// message value of a map at depth 0 is read at depth 2.
    /// </summary>
    private void ReadMapEntry(PbField field, ReadOnlySpan<byte> data, PbMessage into, int depth)
    {
        var entryType = field.RequireMessageType();
        var keyField = entryType.Find(1) ?? throw new PbException($"map entry '{entryType.FullName}' has no key");
        var valueField = entryType.Find(2) ?? throw new PbException($"map entry '{entryType.FullName}' has no value");
        var entry = new PbMessage();
        var reader = new PbReader(data);
        while (!reader.AtEnd)
        {
            var (number, wire) = reader.ReadTag();
            var f = number == 1 ? keyField : number == 2 ? valueField : null;
            if (f is null || wire != WireTypeOf(f.Type))
            {
                reader.Skip(number, wire, depth + 1);
                continue;
            }
            entry[f.Name] = ReadValue(f, wire, ref reader, entry[f.Name] as PbMessage, depth + 1);
        }

        // An absent key or value stands for its type's default, so the entry is still stored.
        object key = entry[keyField.Name] ?? PbDefaults.Of(keyField, _options);
        object? value = entry[valueField.Name];
        // PbDefaults.Of throws for message fields, so an absent message value becomes an empty
        // message with its defaults filled.
        if (value is null && valueField.Type == PbFieldType.Message)
        {
            var empty = new PbMessage();
            FillDefaults(valueField.RequireMessageType(), empty);
            value = empty;
        }
        value ??= PbDefaults.Of(valueField, _options);
        var map = into[field.Name] as PbMap;
        if (map is null) into[field.Name] = map = new PbMap();
        // A repeated key replaces the earlier value; message values of two entries are not merged.
        map[key] = value;
    }

    private object EnumValue(PbField field, int number)
    {
        if (_options.EnumAsName && field.RequireEnumType().GetName(number) is { } name) return name;
        return (long)number;
    }

    /// <summary>
    /// Adds what the payload left out, without touching keys already present. Empty arrays and maps
    /// depend on DecodeDefaultArray alone, scalars on FillsDefaults. Oneof members, proto3 fields
    /// with presence, messages and groups stay absent, so a script can tell that they were not
    /// sent.
    /// </summary>
    private void FillDefaults(PbMessageType type, PbMessage message)
    {
        bool scalars = _options.FillsDefaults(type);
        if (!scalars && !_options.DecodeDefaultArray) return;
        foreach (var field in type.Fields)
        {
            // Each message needs a fresh list or map, because later occurrences of the field
            // append to it in place.
            if (message.ContainsKey(field.Name)) continue;
            if (field.Repeated)
            {
                if (_options.DecodeDefaultArray) message[field.Name] = field.IsMap ? new PbMap() : new List<object?>();
            }
            else if (scalars && field.OneofIndex < 0 && !(type.IsProto3 && field.HasPresence) &&
                field.Type is not (PbFieldType.Message or PbFieldType.Group))
            {
                message[field.Name] = PbDefaults.Of(field, _options);
            }
        }
    }

    internal static PbWireType WireTypeOf(PbFieldType type) => type switch
    {
        PbFieldType.Double or PbFieldType.Fixed64 or PbFieldType.SFixed64 => PbWireType.Fixed64,
        PbFieldType.Float or PbFieldType.Fixed32 or PbFieldType.SFixed32 => PbWireType.Fixed32,
        PbFieldType.String or PbFieldType.Bytes or PbFieldType.Message => PbWireType.LengthDelimited,
        PbFieldType.Group => PbWireType.StartGroup,
        _ => PbWireType.Varint,
    };

    /// <summary>
    /// Zigzag puts the sign in the lowest bit: 0, 1, 2, 3 stand for 0, -1, 1, -2. For 3, the shift
    /// gives 1 and the mask -1, and 1 ^ -1 is -2.
    /// </summary>
    private static int Unzigzag32(uint v) => (int)(v >> 1) ^ -(int)(v & 1);

    private static long Unzigzag64(ulong v) => (long)(v >> 1) ^ -(long)(v & 1);
}
