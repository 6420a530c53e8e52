/*
 * Checks a range of a byte array once, when built, and pushes just that part to the script stack;
 * the array is referenced, not copied, so later changes to it show in the pushed bytes.
 */
using Scripting.Interop;

namespace Scripting;

/// <summary>A byte range handed to the scripts as a script string.</summary>
public readonly struct ScriptByteBuffer
{
    public ScriptByteBuffer(byte[] buffer) : this(buffer, 0, buffer.Length) { }

    public ScriptByteBuffer(byte[] buffer, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (offset + count > buffer.Length) throw new ArgumentOutOfRangeException(nameof(count));
        Buffer = buffer;
        Offset = offset;
        Count = count;
    }

    public byte[] Buffer { get; }
    public int Offset { get; }
    public int Count { get; }

    /// <summary>
    /// A default instance skips the constructors and has a null Buffer; the empty array then gives
    /// an empty span.
    /// </summary>
    public ReadOnlySpan<byte> Span => new(Buffer ?? [], Offset, Count);

    public byte[] ToArray() => Span.ToArray();

    public void Push(nint L) => LuaApi.PushBytes(L, Span);
}
