/*
 * Judges a source file by its leading bytes, or by parsing it when its kind is stored as JSON, and
 * reports a mismatch as a returned message, not an exception.
 */
using System.Text.Json;
using Engine.Assets.Format;

namespace Pack;

/// <summary>Checks that a source file is of its asset kind; JSON kinds come back parsed.</summary>
public static class SourceChecks
{
    private static readonly byte[] _pngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Null when the bytes fit the kind, else the fault.</summary>
    public static string? Check(AssetKind kind, byte[] bytes, ref JsonDocument? json)
    {
        switch (kind)
        {
            case AssetKind.Text:
                return null;
            case AssetKind.Texture:
                // StartsWith is false for input shorter than the signature, so an empty file needs
                // no length test.
                return bytes.AsSpan().StartsWith(_pngSignature) ? null : "not a PNG file";
            case AssetKind.Font:
                return IsFont(bytes) ? null : "not a TrueType or OpenType font";
            case AssetKind.Audio:
                return IsWav(bytes) || IsOgg(bytes) ? null : "not a WAV or OGG file";
            // Kinds without a case above count as JSON. The document is assigned before the root
            // test, so "[1]" returns a fault yet still leaves json set for the caller to dispose;
            // after a parse failure json keeps its earlier value.
            default:
                try
                {
                    json = JsonDocument.Parse(bytes);
                    return json.RootElement.ValueKind == JsonValueKind.Object ? null : "JSON source is not an object";
                }
                catch (JsonException e)
                {
                    return "not valid JSON: " + e.Message;
                }
        }
    }

    /// <summary>
    /// The length test comes first because AsSpan(0, 4) throws on shorter arrays.
    /// </summary>
    private static bool IsFont(byte[] b) =>
        b.Length >= 12 && (b.AsSpan(0, 4).SequenceEqual(new byte[] { 0, 1, 0, 0 })
                           || b.AsSpan(0, 4).SequenceEqual("OTTO"u8) || b.AsSpan(0, 4).SequenceEqual("true"u8)
                           || b.AsSpan(0, 4).SequenceEqual("ttcf"u8));

    /// <summary>
    /// Bytes 4 to 7 hold the RIFF size, which varies by file and is not compared.
    /// </summary>
    private static bool IsWav(byte[] b) => b.Length >= 12 && b.AsSpan(0, 4).SequenceEqual("RIFF"u8) && b.AsSpan(8, 4).SequenceEqual("WAVE"u8);

    private static bool IsOgg(byte[] b) => b.Length >= 4 && b.AsSpan(0, 4).SequenceEqual("OggS"u8);
}
