using System.Buffers.Binary;
using System.Globalization;
using Scripting;

/// <summary>
/// A signed 64-bit value the scripts can hold: their numbers are doubles and cannot carry every id,
/// amount or time the server sends. Arithmetic wraps modulo 2^64 and never fails; every operation
/// answers a new object.
/// </summary>
public class LuaInt64
{
    public long data;

    public LuaInt64(long value) => data = value;

    public override string ToString() => data.ToString(CultureInfo.InvariantCulture);

    public string k() => ToString();

    /// <summary>Parses decimal text; bad or out-of-range text throws and keeps the value.</summary>
    public void setData(string ms)
    {
        ArgumentNullException.ThrowIfNull(ms);
        data = long.Parse(ms, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
            CultureInfo.InvariantCulture);
    }

    public long getData() => data;

    /// <summary>The 8-byte big-endian two's-complement form.</summary>
    public ScriptByteBuffer toBytes()
    {
        var bytes = new byte[8];
        BinaryPrimitives.WriteInt64BigEndian(bytes, data);
        return new ScriptByteBuffer(bytes);
    }

    /// <summary>Reads the first 8 bytes big-endian; later bytes are ignored, fewer than 8 throw.</summary>
    public void fromBytes(ScriptByteBuffer buffer)
    {
        var bytes = buffer.Span;
        if (bytes.Length < 8)
            throw new ArgumentException($"LuaInt64.fromBytes needs 8 bytes, got {bytes.Length}", nameof(buffer));
        data = BinaryPrimitives.ReadInt64BigEndian(bytes);
    }

    public int Compare(LuaInt64 other) => data > other.data ? 1 : data < other.data ? -1 : 0;

    public int Compare(double other)
    {
        double d = data;
        return d > other ? 1 : d < other ? -1 : 0;
    }

    /// <summary>
    /// The 64-bit operand a script number stands for in an addition or subtraction: truncated toward
    /// zero, saturated at the 64-bit range. Integral numbers within ±2^53 keep their exact value, so an
    /// id offset beyond the 32-bit range is not silently clamped.
    /// </summary>
    public static long numberOperand(double value)
    {
        if (double.IsNaN(value))
            throw new ArgumentException("a 64-bit integer cannot take part with NaN", nameof(value));
        return (long)Math.Truncate(value); // saturating conversion
    }

    public static LuaInt64 operator +(LuaInt64 a, LuaInt64 b) => new(unchecked(a.data + b.data));
    public static LuaInt64 operator -(LuaInt64 a, LuaInt64 b) => new(unchecked(a.data - b.data));
    public static LuaInt64 operator *(LuaInt64 a, LuaInt64 b) => new(unchecked(a.data * b.data));
    public static LuaInt64 operator /(LuaInt64 a, LuaInt64 b) => new(Div(a.data, b.data));
    public static LuaInt64 operator %(LuaInt64 a, LuaInt64 b) => new(Rem(a.data, b.data));

    [ScriptIgnore] public static LuaInt64 operator +(LuaInt64 a, int b) => new(unchecked(a.data + b));
    [ScriptIgnore] public static LuaInt64 operator -(LuaInt64 a, int b) => new(unchecked(a.data - b));
    [ScriptIgnore] public static LuaInt64 operator *(LuaInt64 a, int b) => new(unchecked(a.data * b));
    [ScriptIgnore] public static LuaInt64 operator /(LuaInt64 a, int b) => new(Div(a.data, b));
    public static LuaInt64 operator %(LuaInt64 a, int b) => new(Rem(a.data, b));

    [ScriptIgnore] public static LuaInt64 operator +(LuaInt64 a, long b) => new(unchecked(a.data + b));
    [ScriptIgnore] public static LuaInt64 operator -(LuaInt64 a, long b) => new(unchecked(a.data - b));

    // a script number in a sum or difference: truncated toward zero to the 64-bit form
    public static LuaInt64 operator +(LuaInt64 a, double b) => a + numberOperand(b);
    public static LuaInt64 operator -(LuaInt64 a, double b) => a - numberOperand(b);

    public static double operator *(LuaInt64 a, double b) => a.data * b;
    public static double operator /(LuaInt64 a, double b) => a.data / b;

    // Division by zero gives 0 and the smallest value over -1 stays the smallest value, so no
    // operand can raise an arithmetic fault in the client.
    private static long Div(long a, long b) => b == 0 ? 0 : b == -1 ? unchecked(-a) : a / b;

    private static long Rem(long a, long b) => b == 0 ? a : b == -1 ? 0 : a % b;
}
