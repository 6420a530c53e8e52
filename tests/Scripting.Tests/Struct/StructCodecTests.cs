/*
 * Checks that StructCodec turns values into bytes by a format string and back again, with exact
 * bytes, round trips and exact error texts. Pack and Unpack walk the format from left to right,
 * and Size gives the length where the format alone fixes it. Positions are counted from 1, both
 * for the offset given to Unpack and for the next position it returns.
 */
using System.Text;
using Scripting.Modules.Struct;

namespace Scripting.Tests.Struct;

public sealed class StructCodecTests
{
    /// <summary>
    /// Rows hold format, arguments and expected hex. Padding appears only with '!': in '!&gt;bi'
    /// the byte is followed by three zeros so that i starts at offset 4, while '!2' caps alignment
    /// at 2 and leaves one zero. In '!&lt;bhd' h starts at 2 and d at 8, 16 bytes in all. 's' adds
    /// a closing zero, 'c3' cuts 'abcdef' to 'abc', and 'c0' writes the whole string. 3.9 is cut to
    /// 3, and the text '12' is taken as a number.
    /// </summary>
    public static TheoryData<string, object[], string> Packs => new()
    {
        { ">i", [1.0], "00000001" },
        { "<i", [1.0], "01000000" },
        { "=h", [-2.0], "FEFF" },
        { ">b B h H", [-1.0, 255.0, -2.0, 65535.0], "FFFFFFFEFFFF" },
        { ">l", [-2.0], "FFFFFFFFFFFFFFFE" },
        { "<L", [4294967296.0], "0000000001000000" },
        { ">i3", [-2.0], "FFFFFE" },
        { "<I2", [0x1234], "3412" },
        { ">I8", [long.MinValue], "8000000000000000" },
        { ">T", [7.0], "0000000000000007" },
        { ">f", [1.5], "3FC00000" },
        { "<d", [-2.0], "00000000000000C0" },
        { "s", ["ab"], "616200" },
        { "c3", ["abcdef"], "616263" },
        { "c0", ["xyz"], "78797A" },
        { "bxb", [1.0, 2.0], "010002" },
        { "!>bi", [1.0, 2.0], "0100000000000002" },
        { "!2>bi", [1.0, 2.0], "010000000002" },
        { "!<bhd", [1.0, 2.0, 0.0], "01000200000000000000000000000000" },
        { ">i", [3.9], "00000003" },
        { ">i", ["12"], "0000000C" },
    };

    [Theory]
    [MemberData(nameof(Packs))]
    public void Pack_writes_the_format(string format, object[] args, string hex)
    {
        // Text goes in as bytes, while numbers keep their boxed type, so long.MinValue arrives as
        // a long without passing through a double.
        var args2 = args.Select(a => a is string s ? (object)Encoding.UTF8.GetBytes(s) : a).ToArray();
        Assert.Equal(hex, Convert.ToHexString(StructCodec.Pack(format, args2)));
        // Formats with 's' or 'c0' are left out because their length depends on the value. Two hex
        // digits make one byte.
        if (!format.Contains('s') && !format.Contains("c0")) Assert.Equal(hex.Length / 2, StructCodec.Size(format));
    }

    [Theory]
    [InlineData(">b B h H i I l", "-1 255 -2 65535 -3 4294967293 -9")]
    [InlineData("<!i2 i8 f d", "-300 123456789012 0.5 -1e+300")]
    [InlineData("!4 b d", "1 2.25")]
    public void Unpack_reads_back_what_pack_wrote(string format, string values)
    {
        // The invariant culture keeps the dot in 0.5 a decimal point whatever the machine's
        // settings.
        var input = values.Split(' ').Select(v => (object?)double.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        byte[] packed = StructCodec.Pack(format, input);
        var (output, next) = StructCodec.Unpack(format, packed);
        Assert.Equal(input.Cast<double>(), output.Cast<double>());
        // After all the data is read, the next position is one past the last byte, counted from 1.
        Assert.Equal(packed.Length + 1, next);
    }

    [Fact]
    public void Unpack_strings_offsets_and_counted_chars()
    {
        // Fifteen bytes, read from position 3 to skip 'xx'. 's' takes positions 3 to 8 with the
        // zero, B reads the 3 at position 9, c0 uses it as its length and takes 'abc', and c2
        // takes 'de'. The size read by B is used up and not returned, so three values remain, and
        // the next position is 15, where 'f' is left unread.
        byte[] data = [.. "xx"u8, .. "hello\0"u8, 3, .. "abcdef"u8];
        var (values, next) = StructCodec.Unpack("s B c0 c2", data, 3);
        Assert.Equal("hello", Encoding.UTF8.GetString((byte[])values[0]));
        Assert.Equal("abc", Encoding.UTF8.GetString((byte[])values[1]));
        Assert.Equal("de", Encoding.UTF8.GetString((byte[])values[2]));
        Assert.Equal(3, values.Count);
        Assert.Equal(data.Length, next);
    }

    [Theory]
    [InlineData("z", "invalid format option 'z'")]
    [InlineData("!3i", "alignment 3 is not a power of 2")]
    [InlineData("i9", "integral size 9 is out of limits [1,8]")]
    [InlineData("i0", "integral size 0 is out of limits [1,8]")]
    [InlineData("c99999999999", "size in format too large")]
    [InlineData("ii", "bad argument #3 to 'pack' (number expected, got no value)")]
    [InlineData("c5", "bad argument #2 to 'pack' (string too short)")]
    public void Bad_pack_formats_and_arguments_fail_clearly(string format, string message)
    {
        // Just one value is given: three bytes for formats starting with 'c', otherwise 1.0. The
        // format itself is argument 1, so 'ii' misses argument 3, and 'c5' finds argument 2 too
        // short.
        var e = Assert.Throws<StructException>(() => StructCodec.Pack(format, [format.StartsWith('c') ? "abc"u8.ToArray() : 1.0]));
        Assert.Equal(message, e.Message);
    }

    /// <summary>
    /// Data runs out in different ways: 'i' gets three of its four bytes, 's' finds no closing
    /// zero, and 'Bc0' reads a length of 5 with one byte left. A lone 'c0' fails because no number
    /// was read before it.
    /// </summary>
    [Theory]
    [InlineData("i", "010203", "bad argument #2 to 'unpack' (data string too short)")]
    [InlineData("s", "6162", "unfinished string in data")]
    [InlineData("c0", "6162", "format 'c0' needs a previous size")]
    [InlineData("Bc0", "0561", "bad argument #2 to 'unpack' (data string too short)")]
    [InlineData("q", "00", "invalid format option 'q'")]
    public void Bad_unpack_input_fails_clearly(string format, string hex, string message)
    {
        var e = Assert.Throws<StructException>(() => StructCodec.Unpack(format, Convert.FromHexString(hex)));
        Assert.Equal(message, e.Message);
    }

    [Theory]
    [InlineData("s", "bad argument #1 to 'size' (option 's' has no fixed size)")]
    [InlineData("c0", "bad argument #1 to 'size' (option 'c0' has no fixed size)")]
    public void Size_refuses_formats_without_a_fixed_size(string format, string message) =>
        Assert.Equal(message, Assert.Throws<StructException>(() => StructCodec.Size(format)).Message);

    [Fact]
    public void Unpack_offset_outside_the_data_fails() =>
        Assert.Throws<StructException>(() => StructCodec.Unpack("b", [1], 3));
}
