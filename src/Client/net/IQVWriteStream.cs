/*
 * Overload resolution picks the encoding from the argument's static type, so a caller casts to
 * choose it: write(5) takes the int overload, write((short)5) the short one.
 */
namespace QVFramework;

/// <summary>Typed big-endian writes to a byte stream.</summary>
public interface IQVWriteStream
{
    void write(float value);
    void write(short value);
    void write(ushort value);
    void write(long value);
    void write(ulong value);
    void write(int value);
    void write(uint value);
    void write(string value);
    void write(byte[] data, int length);
    void write(byte value);
    void write(sbyte value);
    void write(bool value);
    byte[]? getBuffer();
    int getLength();
}
