/*
 * Collects encoded output in one array that grows on demand, with _length marking the end of the
 * written part. Nested values are written in place between BeginLength and EndLength. Such pairs
 * must be closed innermost first, since EndLength may move the bytes behind its start. Written is
 * a view of the current array, so it should be read before more is written.
 */
using System.Buffers.Binary;

namespace Scripting.Modules.Pb;

/// <summary>A growable buffer that writes the wire format.</summary>
internal sealed class PbWriter
{
    private byte[] _buffer = new byte[256];
    private int _length;

    public int Length => _length;

    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, _length);

    public void WriteTag(int number, PbWireType wireType) => WriteVarint(((ulong)number << 3) | (uint)wireType);

    public void WriteVarint(ulong value)
    {
        // 64 bits in groups of seven need at most ten bytes.
        Ensure(10);
        while (value >= 0x80)
        {
            _buffer[_length++] = (byte)(value | 0x80);
            value >>= 7;
        }
        _buffer[_length++] = (byte)value;
    }

    public void WriteFixed32(uint value)
    {
        Ensure(4);
        BinaryPrimitives.WriteUInt32LittleEndian(_buffer.AsSpan(_length), value);
        _length += 4;
    }

    public void WriteFixed64(ulong value)
    {
        Ensure(8);
        BinaryPrimitives.WriteUInt64LittleEndian(_buffer.AsSpan(_length), value);
        _length += 8;
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        WriteVarint((ulong)bytes.Length);
        Ensure(bytes.Length);
        bytes.CopyTo(_buffer.AsSpan(_length));
        _length += bytes.Length;
    }

    /// <summary>Starts a length-delimited value whose length is known only after it is written.</summary>
    public int BeginLength()
    {
        Ensure(1);
        // Reserves one byte, enough for a length up to 127; EndLength makes room if more are
        // needed.
        _length++;
        return _length;
    }

    /// <summary>Writes the length in front of what was written since <see cref="BeginLength"/>.</summary>
    public void EndLength(int start)
    {
        int length = _length - start;
        int size = 1;
        // Counts the bytes of the length varint. For 300 it is two, so the content moves up by one
        // byte and AC 02 goes in front of it.
        for (uint v = (uint)length; v >= 0x80; v >>= 7) size++;
        if (size > 1)
        {
            Ensure(size - 1);
            Buffer.BlockCopy(_buffer, start, _buffer, start + size - 1, length);
            _length += size - 1;
        }
        int at = start - 1;
        uint value = (uint)length;
        while (value >= 0x80)
        {
            _buffer[at++] = (byte)(value | 0x80);
            value >>= 7;
        }
        _buffer[at] = (byte)value;
    }

    public byte[] ToArray() => _buffer.AsSpan(0, _length).ToArray();

    private void Ensure(int extra)
    {
        if (_length + extra <= _buffer.Length) return;
        // At least doubles, and computes in long so that doubling can't overflow before the limit
        // is checked.
        long size = Math.Max((long)_buffer.Length * 2, (long)_length + extra);
        if (size > Array.MaxLength) throw new PbException("encoded message too large");
        Array.Resize(ref _buffer, (int)size);
    }
}
