using System.Globalization;

namespace Scripting.Modules.Pb;

/// <summary>
/// The text forms of 64-bit integers: what the scripts may pass for an integer field ("123", "-5",
/// "#123", "-#123", "#-123", "0x7B", "#0x7B") and what they get back under the string modes.
/// </summary>
public static class PbInteger
{
    /// <summary>Parses a text form into its two's-complement bits; false when it is not an integer or overflows 64 bits.</summary>
    public static bool TryParse(ReadOnlySpan<char> text, out ulong bits)
    {
        bits = 0;
        text = text.Trim();
        bool negative = false;
        if (text.StartsWith("-")) { negative = true; text = text[1..]; }
        if (text.StartsWith("#")) text = text[1..];
        if (!negative && text.StartsWith("-")) { negative = true; text = text[1..]; }
        if (text.StartsWith("+")) text = text[1..];
        ulong value;
        if (text.StartsWith("0x") || text.StartsWith("0X"))
        {
            if (!ulong.TryParse(text[2..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out value)) return false;
        }
        else if (!ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value))
        {
            return false;
        }
        if (negative && value > 1UL << 63) return false;
        bits = negative ? unchecked(0 - value) : value;
        return true;
    }

    /// <summary>A decoded 64-bit value as the scripts get it: a double, or a string under the string modes.</summary>
    public static object ToScript(long value, PbInt64Mode mode)
    {
        if (mode == PbInt64Mode.Number || value is >= int.MinValue and <= uint.MaxValue) return (double)value;
        ulong magnitude = value < 0 ? unchecked(0 - (ulong)value) : (ulong)value;
        return (value < 0 ? "#-" : "#") + Digits(magnitude, mode);
    }

    public static object ToScript(ulong value, PbInt64Mode mode)
    {
        if (mode == PbInt64Mode.Number || value <= uint.MaxValue) return (double)value;
        return "#" + Digits(value, mode);
    }

    private static string Digits(ulong magnitude, PbInt64Mode mode) => mode == PbInt64Mode.HexString
        ? "0x" + magnitude.ToString("X", CultureInfo.InvariantCulture)
        : magnitude.ToString(CultureInfo.InvariantCulture);
}
