using System.Text;

namespace Engine;

/// <summary>A text or binary asset: its exact bytes, and the same bytes read as UTF-8 text.</summary>
public sealed class TextAsset : EngineObject
{
    private readonly byte[] _bytes;
    private string? _text;

    public TextAsset(byte[] bytes, string? name = null) : base(name)
    {
        _bytes = bytes;
    }

    public TextAsset(string text, string? name = null) : this(Encoding.UTF8.GetBytes(text), name)
    {
        _text = text;
    }

    /// <summary>A copy of the exact bytes, so holders cannot change the asset.</summary>
    public byte[] Bytes => (byte[])_bytes.Clone();

    public int Length => _bytes.Length;

    /// <summary>The bytes as UTF-8 text, without a leading byte-order mark.</summary>
    public string Text => _text ??= Encoding.UTF8.GetString(
        _bytes.AsSpan().StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }) ? _bytes.AsSpan(3) : _bytes);

    /// <summary>Read-only view of the bytes without a copy.</summary>
    public ReadOnlySpan<byte> GetSpan() => _bytes;

    protected override EngineObject CopyAsset() => new TextAsset(_bytes, Name);

    public override string ToString() => Text;
}
