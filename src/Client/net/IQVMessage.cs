/*
 * Callers pair getBuffer with getLength, since an implementation's buffer may be longer than its
 * message.
 */
namespace QVFramework;

/// <summary>A network message body.</summary>
public interface IQVMessage
{
    void clear();
    byte[] getBuffer();
    int getLength();
    void resetPosition();
    ushort getMsgType();
    bool isValid();
}
