/*
 * Separates message bodies from their source: LuaMessageExample.init pulls its bytes through the
 * ref overload, handing in a buffer at least count long.
 */
namespace QVFramework;

/// <summary>Typed big-endian reads from a byte stream.</summary>
public interface IQVReadStream
{
    float readFloat();
    double readDouble();
    short readShort();
    int readInt();
    long readLong();
    string readString();
    byte readByte();
    sbyte readChar();
    bool readBool();
    ushort readUshort();
    uint readUint();
    ulong readUlong();
    byte[] read(int count);
    void read(ref byte[] buff, int count);
}
