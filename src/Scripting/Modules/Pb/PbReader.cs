/*
 * Walks over a span of protobuf wire data with a single position that each read moves forward. A
 * caller loops until AtEnd, reads a tag, and then either reads the value with the method for its
 * wire type or passes it to Skip. As a mutable struct it must be handed on by reference, or the
 * copy's position moves alone.
 */
using System.Buffers.Binary;

namespace Scripting.Modules.Pb;

/// <summary>Reads the wire format from a span; every read is bounds-checked and fails with a PbException.</summary>
internal ref struct PbReader
{
    private readonly ReadOnlySpan<byte> _data;
    private int _pos;

    public PbReader(ReadOnlySpan<byte> data)
    {
        _data = data;
        _pos = 0;
    }

    public bool AtEnd => _pos >= _data.Length;

    public int Position => _pos;

    public ulong ReadVarint()
    {
        ulong result = 0;
        // Seven bits are taken per byte, lowest group first, for at most ten bytes. The bytes AC
        // 02 give 0x2C + (2 << 7) = 300.
        for (int shift = 0; shift < 64; shift += 7)
        {
            if (_pos >= _data.Length) throw Truncated();
            byte b = _data[_pos++];
            result |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return result;
        }
        throw new PbException($"malformed varint at byte {_pos}");
    }

    public uint ReadFixed32()
    {
        if (_data.Length - _pos < 4) throw Truncated();
        uint v = BinaryPrimitives.ReadUInt32LittleEndian(_data[_pos..]);
        _pos += 4;
        return v;
    }

    public ulong ReadFixed64()
    {
        if (_data.Length - _pos < 8) throw Truncated();
        ulong v = BinaryPrimitives.ReadUInt64LittleEndian(_data[_pos..]);
        _pos += 8;
        return v;
    }

    public ReadOnlySpan<byte> ReadLengthDelimited()
    {
        ulong length = ReadVarint();
        // The length is compared as ulong before the cast, so a huge value can't wrap to a
        // negative int and pass.
        if (length > (ulong)(_data.Length - _pos)) throw Truncated();
        var slice = _data.Slice(_pos, (int)length);
        _pos += (int)length;
        return slice;
    }

    /// <summary>Reads a tag; field number 0 and the reserved wire types 6 and 7 are malformed.</summary>
    public (int Number, PbWireType WireType) ReadTag()
    {
        int at = _pos;
        // The low three bits are the wire type and the rest is the number: 0x12 is field 2, wire
        // type 2.
        ulong tag = ReadVarint();
        ulong number = tag >> 3;
        uint wire = (uint)(tag & 7);
        if (number == 0 || number > int.MaxValue || wire > 5)
            throw new PbException($"malformed field tag at byte {at}");
        return ((int)number, (PbWireType)wire);
    }

    /// <summary>Skips the value of a field, groups included (up to the matching end tag).</summary>
    public void Skip(int number, PbWireType wireType, int depth)
    {
        switch (wireType)
        {
            case PbWireType.Varint: ReadVarint(); break;
            case PbWireType.Fixed64: ReadFixed64(); break;
            case PbWireType.Fixed32: ReadFixed32(); break;
            case PbWireType.LengthDelimited: ReadLengthDelimited(); break;
            case PbWireType.StartGroup:
                if (depth > PbDecoder.MaxDepth) throw new PbException("message nesting too deep");
                while (true)
                {
                    if (AtEnd) throw Truncated();
                    var (n, w) = ReadTag();
                    if (w == PbWireType.EndGroup)
                    {
                        if (n != number) throw new PbException($"mismatched end of group {number} at byte {_pos}");
                        return;
                    }
                    // Nested groups recurse with a greater depth, so the limit above bounds the
                    // call stack.
                    Skip(n, w, depth + 1);
                }
            default:
                // A group's own end tag is consumed in the loop above, so one that arrives here
                // was never opened.
                throw new PbException($"unexpected end of group {number} at byte {_pos}");
        }
    }

    private readonly PbException Truncated() => new($"truncated payload at byte {_pos}");
}
