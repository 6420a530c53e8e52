namespace QVFramework;

/// <summary>Plain socket module; so far only its callback types.</summary>
public class QVNetwork : QVModule
{
    /// <summary>Makes a message from a received stream of the given size.</summary>
    public delegate IQVMessage? CreateDelegate(IQVReadStream stream, int size);

    public delegate void DecodeDelegate(IQVMessage msg);
}
