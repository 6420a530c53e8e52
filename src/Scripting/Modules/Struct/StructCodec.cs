/*
 * Converts between script values and packed bytes by walking a format string one letter at a time.
 * Pack, Unpack and Size run the same loop: OptionSize gives the byte size of a letter and consumes
 * its digits, ToAlign works out the padding from the current offset, and the letter is then
 * handled as data or passed to Control. Control changes the byte order or maximum alignment in a
 * Header that is local to the call, so nothing carries over between calls. The three loops must
 * agree on sizes and padding, or packed data will not unpack and Size will be wrong.
 */
using System.Buffers.Binary;
using System.Text;

namespace Scripting.Modules.Struct;

/// <summary>
/// Binary packing by format letters: "&gt;" big-endian, "&lt;" little-endian, "=" native, "!n" maximum
/// alignment n (a power of two; "!" alone is the native 8), "b"/"B" char, "h"/"H" short, "l"/"L"
/// long (8 bytes), "T" size_t, "i"/"I" int with an optional size in bytes (default 4), "f" float,
/// "d" double, "s" zero-terminated string, "cn" n fixed characters ("c0": the whole string when
/// packing, a length taken from the previous value when unpacking), "x" one zero byte; spaces are
/// ignored. Upper-case integer letters are unsigned. Alignment starts at 1 (none) until "!" sets it.
/// Values are doubles (numbers) and byte strings.
/// </summary>
public static class StructCodec
{
    private const int NativeAlign = 8;
    /// <summary>
    /// Integers pass through an 8-byte buffer and a ulong, so a wider size would not fit.
    /// </summary>
    private const int MaxIntSize = 8;

    /// <summary>
    /// The settings in force at the current point of the format. A change affects only the letters
    /// after it.
    /// </summary>
    private struct Header
    {
        public bool BigEndian;
        public int Align;
    }

    public static byte[] Pack(string format, IReadOnlyList<object?> args)
    {
        var output = new List<byte>();
        var h = new Header { BigEndian = false, Align = 1 };
        int arg = 0;
        int pos = 0;
        while (pos < format.Length)
        {
            char opt = format[pos++];
            // Control letters get size 0 here, which means no padding, and the digits after "!"
            // stay unread for Control.
            int size = OptionSize(opt, format, ref pos);
            // Alignment is relative to the start of the output. With "!4bi" the int would start at
            // offset 1, so three zero bytes are added first.
            int pad = ToAlign(output.Count, h, opt, size);
            for (int i = 0; i < pad; i++) output.Add(0);
            switch (opt)
            {
                case 'b' or 'B' or 'h' or 'H' or 'l' or 'L' or 'T' or 'i' or 'I':
                {
                    // Arguments are evaluated left to right, so the second one is read after Next
                    // has advanced it, as the error numbering expects.
                    ulong value = ToInteger(Next(args, ref arg), arg);
                    Span<byte> bytes = stackalloc byte[8];
                    BinaryPrimitives.WriteUInt64LittleEndian(bytes, value);
                    // Keeps the low bytes, so 300 (0x12C) under "b" is written as 0x2C. The cut
                    // must come before the reversal, or big-endian output would keep the wrong
                    // end.
                    bytes = bytes[..size];
                    if (h.BigEndian) bytes.Reverse();
                    output.AddRange(bytes);
                    break;
                }
                case 'x':
                    output.Add(0);
                    break;
                case 'f':
                {
                    Span<byte> bytes = stackalloc byte[4];
                    BinaryPrimitives.WriteSingleLittleEndian(bytes, (float)ToNumber(Next(args, ref arg), arg));
                    if (h.BigEndian) bytes.Reverse();
                    output.AddRange(bytes);
                    break;
                }
                case 'd':
                {
                    Span<byte> bytes = stackalloc byte[8];
                    BinaryPrimitives.WriteDoubleLittleEndian(bytes, ToNumber(Next(args, ref arg), arg));
                    if (h.BigEndian) bytes.Reverse();
                    output.AddRange(bytes);
                    break;
                }
                case 'c' or 's':
                {
                    byte[] s = ToBytes(Next(args, ref arg), arg);
                    // Size is 0 for "s" and "c0", and both take the whole string. For "cn" a
                    // longer string is cut to n bytes and a shorter one is an error.
                    if (size == 0) size = s.Length;
                    if (s.Length < size) throw new StructException($"bad argument #{arg + 1} to 'pack' (string too short)");
                    output.AddRange(s.AsSpan(0, size));
                    if (opt == 's') output.Add(0);
                    break;
                }
                default:
                    Control(opt, format, ref pos, ref h);
                    break;
            }
        }
        return output.ToArray();
    }

    /// <summary>Unpacks from the 1-based position <paramref name="start"/>; returns the values and the next position.</summary>
    public static (List<object> Values, int Next) Unpack(string format, ReadOnlySpan<byte> data, int start = 1)
    {
        // A start one past the last byte is allowed, so the position returned after reading
        // everything can be passed back in.
        if (start < 1 || start - 1 > data.Length) throw new StructException("bad argument #3 to 'unpack' (offset out of range)");
        var values = new List<object>();
        var h = new Header { BigEndian = false, Align = 1 };
        int at = start - 1;
        int pos = 0;
        while (pos < format.Length)
        {
            char opt = format[pos++];
            int size = OptionSize(opt, format, ref pos);
            at += ToAlign(at, h, opt, size);
            // Subtracting from the length avoids overflow in at + size, and it also catches
            // padding that ran past the end, where the right side is negative. "s" and "c0" have
            // size 0 here and check the data themselves.
            if (size > data.Length - at) throw new StructException("bad argument #2 to 'unpack' (data string too short)");
            switch (opt)
            {
                case 'b' or 'B' or 'h' or 'H' or 'l' or 'L' or 'T' or 'i' or 'I':
                {
                    Span<byte> bytes = stackalloc byte[8];
                    bytes.Clear();
                    data.Slice(at, size).CopyTo(bytes);
                    // Only the bytes read are reversed, so the unused high bytes stay zero.
                    if (h.BigEndian) bytes[..size].Reverse();
                    ulong raw = BinaryPrimitives.ReadUInt64LittleEndian(bytes);
                    bool signed = char.IsLower(opt);
                    // Extends the sign of a short integer: byte 0xFF under "b" has bit 7 set, so
                    // the bits from 8 up are filled and the result is -1. Eight bytes are left out
                    // because a shift by 64 acts as a shift by 0 and would set every bit.
                    if (signed && size < 8 && (raw & (1UL << (size * 8 - 1))) != 0) raw |= ulong.MaxValue << (size * 8);
                    // The result is a double, so integers beyond 2^53 may be rounded.
                    values.Add(signed ? (double)unchecked((long)raw) : (double)raw);
                    break;
                }
                case 'x':
                    break;
                case 'f':
                {
                    Span<byte> bytes = stackalloc byte[4];
                    data.Slice(at, 4).CopyTo(bytes);
                    if (h.BigEndian) bytes.Reverse();
                    values.Add((double)BinaryPrimitives.ReadSingleLittleEndian(bytes));
                    break;
                }
                case 'd':
                {
                    Span<byte> bytes = stackalloc byte[8];
                    data.Slice(at, 8).CopyTo(bytes);
                    if (h.BigEndian) bytes.Reverse();
                    values.Add(BinaryPrimitives.ReadDoubleLittleEndian(bytes));
                    break;
                }
                case 'c':
                {
                    if (size == 0)
                    {
                        // The length is the value unpacked just before, and it is taken out of the
                        // results. "bc0" over the bytes 3, a, b, c returns only "abc".
                        if (values.Count == 0 || values[^1] is not double length)
                            throw new StructException("format 'c0' needs a previous size");
                        values.RemoveAt(values.Count - 1);
                        if (length < 0 || length > data.Length - at)
                            throw new StructException("bad argument #2 to 'unpack' (data string too short)");
                        size = (int)length;
                    }
                    values.Add(data.Slice(at, size).ToArray());
                    break;
                }
                case 's':
                {
                    int end = data[at..].IndexOf((byte)0);
                    if (end < 0) throw new StructException("unfinished string in data");
                    values.Add(data.Slice(at, end).ToArray());
                    // The value leaves out the terminator, but the shared step below must skip it
                    // too.
                    size = end + 1;
                    break;
                }
                default:
                    Control(opt, format, ref pos, ref h);
                    break;
            }
            at += size;
        }
        // Turns the 0-based offset back into a 1-based position: four bytes read from position 1
        // give 5.
        return (values, at + 1);
    }

    /// <summary>The packed size of a format; "s" and "c0" have none.</summary>
    public static int Size(string format)
    {
        var h = new Header { BigEndian = false, Align = 1 };
        // A long, so that a sum beyond int is seen by the check below. As the check runs on each
        // pass, the cast to int for ToAlign stays in range.
        long total = 0;
        int pos = 0;
        while (pos < format.Length)
        {
            char opt = format[pos++];
            int size = OptionSize(opt, format, ref pos);
            total += ToAlign((int)total, h, opt, size);
            if (opt == 's') throw new StructException("bad argument #1 to 'size' (option 's' has no fixed size)");
            if (opt == 'c' && size == 0) throw new StructException("bad argument #1 to 'size' (option 'c0' has no fixed size)");
            // Control still has to run here, because "!" changes the padding of later letters and
            // its digits must be consumed.
            if (!IsData(opt)) Control(opt, format, ref pos, ref h);
            total += size;
            if (total > int.MaxValue) throw new StructException("format size too large");
        }
        return (int)total;
    }

    /// <summary>
    /// Must list the letters that Pack and Unpack handle as data. One left out would reach Control
    /// from Size and be rejected as invalid.
    /// </summary>
    private static bool IsData(char opt) => opt is 'b' or 'B' or 'h' or 'H' or 'l' or 'L' or 'T' or 'i' or 'I'
        or 'f' or 'd' or 'x' or 'c' or 's';

    /// <summary>
    /// Moves pos past digits only for "c" and "i"/"I": "i" gives 4, "i3" gives 3, "i9" throws and a
    /// bare "c" gives 1. The 0 at the end covers "s", control letters and unknown letters, which
    /// Control rejects later.
    /// </summary>
    private static int OptionSize(char opt, string format, ref int pos)
    {
        switch (opt)
        {
            case 'b' or 'B': return 1;
            case 'h' or 'H': return 2;
            case 'l' or 'L' or 'T': return 8;
            case 'f': return 4;
            case 'd': return 8;
            case 'x': return 1;
            case 'c': return Number(format, ref pos, 1);
            case 'i' or 'I':
            {
                int size = Number(format, ref pos, 4);
                if (size is < 1 or > MaxIntSize)
                    throw new StructException($"integral size {size} is out of limits [1,{MaxIntSize}]");
                return size;
            }
            default: return 0;
        }
    }

    /// <summary>
    /// Returns the bytes needed to reach the next multiple of size, after capping size at the
    /// maximum alignment. At offset 5 with size 4 and Align 8 it is (4 - 1) &amp; 3 = 3, and at
    /// offset 8 it is 4 &amp; 3 = 0. With Align 1 the mask is 0, so nothing is padded.
    /// </summary>
    private static int ToAlign(int length, Header h, char opt, int size)
    {
        if (size == 0 || opt == 'c') return 0;
        if (size > h.Align) size = h.Align;
        return (size - (length & (size - 1))) & (size - 1);
    }

    private static void Control(char opt, string format, ref int pos, ref Header h)
    {
        switch (opt)
        {
            case ' ': return;
            case '>': h.BigEndian = true; return;
            case '<': h.BigEndian = false; return;
            case '=': h.BigEndian = !BitConverter.IsLittleEndian; return;
            case '!':
            {
                int a = Number(format, ref pos, NativeAlign);
                // a & (a - 1) clears the lowest set bit, so it is zero only for a single bit: 8 &
                // 7 is 0, while 6 & 5 is 4 and is refused. ToAlign's masks rely on this.
                if (a <= 0 || (a & (a - 1)) != 0) throw new StructException($"alignment {a} is not a power of 2");
                h.Align = a;
                return;
            }
            default:
                throw new StructException($"invalid format option '{opt}'");
        }
    }

    /// <summary>
    /// Reads the digits at pos and stops at the first other character: "12x" gives 12 and leaves
    /// pos on "x". With no digit it returns the fallback and pos stays put.
    /// </summary>
    private static int Number(string format, ref int pos, int fallback)
    {
        if (pos >= format.Length || !char.IsAsciiDigit(format[pos])) return fallback;
        long n = 0;
        while (pos < format.Length && char.IsAsciiDigit(format[pos]))
        {
            n = n * 10 + (format[pos++] - '0');
            // Checked after each digit, so n cannot overflow the long and the final cast fits an
            // int.
            if (n > 1_000_000_000) throw new StructException("size in format too large");
        }
        return (int)n;
    }

    /// <summary>
    /// Past the end it returns null, which the converters report as "no value". The index advances
    /// even then, so the error names the right argument.
    /// </summary>
    private static object? Next(IReadOnlyList<object?> args, ref int arg)
    {
        object? value = arg < args.Count ? args[arg] : null;
        arg++;
        return value;
    }

    // 'arg' has been advanced past the value, so the script's argument number (format is #1) is arg + 1.
    private static ulong ToInteger(object? value, int arg)
    {
        switch (value)
        {
            // Integer types skip the double conversion, so all 64 bits are kept.
            case long l: return unchecked((ulong)l);
            case ulong u: return u;
            case int i: return unchecked((ulong)(long)i);
        }
        double n = ToNumber(value, arg);
        n = Math.Truncate(n);
        // Values from -2^63 up to 2^63 go through long to keep the two's complement bits, and the
        // rest below 2^64 are cast as unsigned. NaN fails both tests and throws.
        if (n >= -9223372036854775808.0 && n < 9223372036854775808.0) return unchecked((ulong)(long)n);
        if (n >= 0 && n < 18446744073709551616.0) return (ulong)n;
        throw new StructException($"bad argument #{arg + 1} to 'pack' (number out of range)");
    }

    /// <summary>
    /// Numeric text counts as a number, so "1e3" gives 1000. The invariant culture keeps the
    /// decimal point independent of the machine's settings.
    /// </summary>
    private static double ToNumber(object? value, int arg) => value switch
    {
        double d => d,
        long l => l,
        ulong u => u,
        int i => i,
        float f => f,
        byte[] or string when double.TryParse(value as string ?? Encoding.UTF8.GetString((byte[])value),
            System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double d) => d,
        _ => throw new StructException($"bad argument #{arg + 1} to 'pack' (number expected, got {Describe(value)})"),
    };

    /// <summary>
    /// Whole numbers below 1e15 in magnitude are written as plain digits, so 3.0 becomes "3"; other
    /// doubles get up to 14 significant digits.
    /// </summary>
    private static byte[] ToBytes(object? value, int arg) => value switch
    {
        byte[] b => b,
        string s => Encoding.UTF8.GetBytes(s),
        double d => Encoding.ASCII.GetBytes(d == Math.Floor(d) && Math.Abs(d) < 1e15
            ? d.ToString("0", System.Globalization.CultureInfo.InvariantCulture)
            : d.ToString("G14", System.Globalization.CultureInfo.InvariantCulture)),
        _ => throw new StructException($"bad argument #{arg + 1} to 'pack' (string expected, got {Describe(value)})"),
    };

    private static string Describe(object? value) => value switch
    {
        null => "no value",
        bool => "boolean",
        byte[] or string => "string",
        double or long or ulong or int or float => "number",
        ScriptValueKind kind => kind.TypeName,
        _ => "userdata",
    };
}
