using System.Buffers.Binary;
using System.Globalization;
using Scripting;

/// <summary>
/// An unsigned 64-bit value the scripts can hold. Arithmetic wraps modulo 2^64 and never fails; a
/// signed operand is widened with its sign and then taken as unsigned, so adding -1 subtracts 1.
/// </summary>
public class LuaUInt64
{
    public ulong data;

    public LuaUInt64(ulong value) => data = value;

    public override string ToString() => data.ToString(CultureInfo.InvariantCulture);

    public string k() => ToString();

    /// <summary>Parses decimal text; bad, negative or out-of-range text throws and keeps the value.</summary>
    public void setData(string ms)
    {
        ArgumentNullException.ThrowIfNull(ms);
        data = ulong.Parse(ms, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
            CultureInfo.InvariantCulture);
    }

    public ulong getData() => data;

    /// <summary>The 8-byte big-endian form.</summary>
    public ScriptByteBuffer toBytes()
    {
        var bytes = new byte[8];
        BinaryPrimitives.WriteUInt64BigEndian(bytes, data);
        return new ScriptByteBuffer(bytes);
    }

    /// <summary>Reads the first 8 bytes big-endian; later bytes are ignored, fewer than 8 throw.</summary>
    public void fromBytes(ScriptByteBuffer buffer)
    {
        var bytes = buffer.Span;
        if (bytes.Length < 8)
            throw new ArgumentException($"LuaUInt64.fromBytes needs 8 bytes, got {bytes.Length}", nameof(buffer));
        data = BinaryPrimitives.ReadUInt64BigEndian(bytes);
    }

    public int Compare(LuaUInt64 other) => data > other.data ? 1 : data < other.data ? -1 : 0;

    public int Compare(double other)
    {
        double d = data;
        return d > other ? 1 : d < other ? -1 : 0;
    }

    /// <summary>
    /// The operand a script number stands for in an addition or subtraction: truncated toward zero as
    /// a signed 64-bit value (saturated), then taken as unsigned; see <see cref="LuaInt64.numberOperand"/>.
    /// </summary>
    public static long numberOperand(double value) => LuaInt64.numberOperand(value);

    public static LuaUInt64 operator +(LuaUInt64 a, LuaUInt64 b) => new(unchecked(a.data + b.data));
    public static LuaUInt64 operator -(LuaUInt64 a, LuaUInt64 b) => new(unchecked(a.data - b.data));
    public static LuaUInt64 operator *(LuaUInt64 a, LuaUInt64 b) => new(unchecked(a.data * b.data));
    public static LuaUInt64 operator /(LuaUInt64 a, LuaUInt64 b) => new(Div(a.data, b.data));
    public static LuaUInt64 operator %(LuaUInt64 a, LuaUInt64 b) => new(Rem(a.data, b.data));

    [ScriptIgnore] public static LuaUInt64 operator +(LuaUInt64 a, int b) => new(unchecked(a.data + (ulong)(long)b));
    [ScriptIgnore] public static LuaUInt64 operator -(LuaUInt64 a, int b) => new(unchecked(a.data - (ulong)(long)b));
    [ScriptIgnore] public static LuaUInt64 operator *(LuaUInt64 a, int b) => new(unchecked(a.data * (ulong)(long)b));
    [ScriptIgnore] public static LuaUInt64 operator /(LuaUInt64 a, int b) => new(Div(a.data, unchecked((ulong)(long)b)));
    public static LuaUInt64 operator %(LuaUInt64 a, int b) => new(Rem(a.data, unchecked((ulong)(long)b)));

    [ScriptIgnore] public static LuaUInt64 operator +(LuaUInt64 a, long b) => new(unchecked(a.data + (ulong)b));
    [ScriptIgnore] public static LuaUInt64 operator -(LuaUInt64 a, long b) => new(unchecked(a.data - (ulong)b));

    // a script number in a sum or difference: truncated toward zero to the 64-bit form
    public static LuaUInt64 operator +(LuaUInt64 a, double b) => a + numberOperand(b);
    public static LuaUInt64 operator -(LuaUInt64 a, double b) => a - numberOperand(b);

    public static double operator *(LuaUInt64 a, double b) => a.data * b;
    public static double operator /(LuaUInt64 a, double b) => a.data / b;

    private static ulong Div(ulong a, ulong b) => b == 0 ? 0 : a / b;

    private static ulong Rem(ulong a, ulong b) => b == 0 ? a : a % b;
}
