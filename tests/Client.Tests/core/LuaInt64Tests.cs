/*
 * Pins down the 64-bit integer types that scripts use, LuaInt64 and LuaUInt64: wrapping
 * arithmetic, operands of other number types, comparison, the byte form and parsing of decimal
 * text. Most tests build values, apply one operation and compare the raw data field. Those for
 * fromBytes and setData, which change a value in place, also check that a rejected input leaves
 * the old value standing.
 */
using Scripting;

namespace Client.Tests.core;

public class LuaInt64Tests
{
    /// <summary>
    /// Overflow wraps modulo 2^64: 3037000500 squared is 9223372037000250000, and minus 2^64 that
    /// is -9223372036709301616. Division by zero gives 0 and the remainder by zero gives the
    /// dividend. Quotients are cut toward zero and remainders take the dividend's sign. The
    /// smallest value divided by -1, which plain C# division rejects with an exception, gives
    /// itself.
    /// </summary>
    [Theory]
    [InlineData(long.MaxValue, '+', 1L, long.MinValue)]
    [InlineData(long.MinValue, '-', 1L, long.MaxValue)]
    [InlineData(3037000500L, '*', 3037000500L, -9223372036709301616L)]
    [InlineData(7L, '/', 0L, 0L)]
    [InlineData(7L, '%', 0L, 7L)]
    [InlineData(-7L, '/', 2L, -3L)]
    [InlineData(-7L, '%', 2L, -1L)]
    [InlineData(7L, '%', -2L, 1L)]
    [InlineData(long.MinValue, '/', -1L, long.MinValue)]
    [InlineData(long.MinValue, '%', -1L, 0L)]
    [InlineData(123L, '%', -1L, 0L)]
    public void Signed_arithmetic_wraps_and_never_faults(long a, char op, long b, long expected)
    {
        var x = new LuaInt64(a);
        var y = new LuaInt64(b);
        var r = op switch { '+' => x + y, '-' => x - y, '*' => x * y, '/' => x / y, _ => x % y };
        Assert.Equal(expected, r.data);
        Assert.Equal(a, x.data); // operands untouched
        Assert.Equal(b, y.data);

        // Repeats the case through the operators with a 32-bit right operand, which must agree.
        // The row with 3037000500 is left out because it does not fit an int.
        if (b is >= int.MinValue and <= int.MaxValue)
        {
            int i = (int)b;
            var r32 = op switch { '+' => x + i, '-' => x - i, '*' => x * i, '/' => x / i, _ => x % i };
            Assert.Equal(expected, r32.data);
        }
    }

    [Theory]
    [InlineData(0UL, '-', 1UL, ulong.MaxValue)]
    [InlineData(ulong.MaxValue, '+', 1UL, 0UL)]
    [InlineData(7UL, '/', 0UL, 0UL)]
    [InlineData(7UL, '%', 0UL, 7UL)]
    [InlineData(ulong.MaxValue, '/', 2UL, 9223372036854775807UL)]
    public void Unsigned_arithmetic_wraps(ulong a, char op, ulong b, ulong expected)
    {
        var x = new LuaUInt64(a);
        var y = new LuaUInt64(b);
        var r = op switch { '+' => x + y, '-' => x - y, '*' => x * y, '/' => x / y, _ => x % y };
        Assert.Equal(expected, r.data);
    }

    [Fact]
    public void Unsigned_takes_a_negative_32bit_operand_as_its_unsigned_pattern()
    {
        var ten = new LuaUInt64(10);
        // The -1 counts as 2^64 - 1. Adding it to 10 wraps to 9, subtracting it gives 11, and as a
        // divisor it is larger than 10, so the remainder is 10.
        Assert.Equal(9UL, (ten + -1).data);
        Assert.Equal(11UL, (ten - -1).data);
        Assert.Equal(0UL, (ten / -1).data);      // 10 / (2^64 - 1)
        Assert.Equal(10UL, (ten % -1).data);
        Assert.Equal("18446744073709551615", (new LuaUInt64(0) - new LuaUInt64(1)).ToString());
    }

    [Fact]
    public void Double_operands_give_doubles()
    {
        Assert.Equal(12.5, new LuaInt64(5) * 2.5);
        Assert.Equal(double.PositiveInfinity, new LuaInt64(5) / 0.0);
        Assert.True(double.IsNaN(new LuaInt64(0) / 0.0));
        // The largest unsigned value has no exact double; it and the literal both round to 2^64,
        // so they compare equal.
        Assert.Equal(18446744073709551615.0, new LuaUInt64(ulong.MaxValue) * 1.0);
    }

    /// <summary>
    /// NaN is neither smaller nor larger than the value, and the result for it is 0, the same as
    /// for equality.
    /// </summary>
    [Theory]
    [InlineData(5L, 5.5, -1)]
    [InlineData(5L, 5.0, 0)]
    [InlineData(5L, 4.9, 1)]
    [InlineData(5L, double.NaN, 0)]
    public void Compare_with_number_converts_to_double(long value, double other, int expected) =>
        Assert.Equal(expected, new LuaInt64(value).Compare(other));

    [Fact]
    public void Compare_of_unsigned_values_is_unsigned()
    {
        // Read as signed, the same bits would be -1 and the result would turn round.
        Assert.Equal(1, new LuaUInt64(ulong.MaxValue).Compare(new LuaUInt64(1)));
        Assert.Equal(-1, new LuaInt64(-1).Compare(new LuaInt64(1)));
        Assert.Equal(0, new LuaInt64(3).Compare(new LuaInt64(3)));
    }

    /// <summary>
    /// Eight bytes, highest first: 256 is 0x100, so the 01 stands in the second byte from the end.
    /// </summary>
    [Theory]
    [InlineData(-2L, "FFFFFFFFFFFFFFFE")]
    [InlineData(256L, "0000000000000100")]
    [InlineData(long.MinValue, "8000000000000000")]
    public void Byte_form_is_big_endian_twos_complement(long value, string hex)
    {
        Assert.Equal(hex, Convert.ToHexString(new LuaInt64(value).toBytes().ToArray()));
        var back = new LuaInt64(0);
        back.fromBytes(new ScriptByteBuffer(Convert.FromHexString(hex)));
        Assert.Equal(value, back.data);
    }

    [Fact]
    public void FromBytes_ignores_extra_bytes_and_rejects_short_buffers()
    {
        var v = new LuaInt64(42);
        // Nine bytes: the first eight are 0x100, or 256, and the trailing 01 is not read.
        v.fromBytes(new ScriptByteBuffer(Convert.FromHexString("000000000000010001")));
        Assert.Equal(256L, v.data);
        Assert.Throws<ArgumentException>(() => v.fromBytes(new ScriptByteBuffer(new byte[7])));
        // The short buffer is refused before anything is written, so the value from the previous
        // call remains.
        Assert.Equal(256L, v.data);

        var u = new LuaUInt64(42);
        Assert.Throws<ArgumentException>(() => u.fromBytes(new ScriptByteBuffer(new byte[3])));
        Assert.Equal(42UL, u.data);
        u.fromBytes(new ScriptByteBuffer(Convert.FromHexString("FFFFFFFFFFFFFFFF")));
        Assert.Equal(ulong.MaxValue, u.data);
        Assert.Equal("FFFFFFFFFFFFFFFF", Convert.ToHexString(u.toBytes().ToArray()));
        Assert.Throws<ArgumentException>(() => u.fromBytes(default));
        // a range inside a larger array reads from its own start
        u.fromBytes(new ScriptByteBuffer(Convert.FromHexString("AA0000000000000102"), 1, 8));
        // Offset 1 skips the AA, and the eight bytes after it are 0x0102, or 258.
        Assert.Equal(258UL, u.data);
    }

    [Theory]
    [InlineData("  -123  ", -123L)]
    [InlineData("+9223372036854775807", long.MaxValue)]
    [InlineData("-9223372036854775808", long.MinValue)]
    public void SetData_parses_decimal_text(string text, long expected)
    {
        var v = new LuaInt64(1);
        v.setData(text);
        Assert.Equal(expected, v.getData());
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), v.k());
    }

    [Theory]
    [InlineData("12a")]
    [InlineData("")]
    [InlineData("9223372036854775808")]
    [InlineData("1.5")]
    public void SetData_of_bad_text_throws_and_keeps_the_value(string text)
    {
        // Starts away from 0, so a failed parse that cleared the value would be noticed.
        var v = new LuaInt64(77);
        Assert.ThrowsAny<Exception>(() => v.setData(text));
        Assert.Equal(77L, v.data);
    }

    /// <summary>
    /// The second text is 2^64, one above the largest value.
    /// </summary>
    [Theory]
    [InlineData("-1")]
    [InlineData("18446744073709551616")]
    [InlineData("x")]
    public void Unsigned_setData_rejects_negative_and_out_of_range_text(string text)
    {
        var v = new LuaUInt64(5);
        Assert.ThrowsAny<Exception>(() => v.setData(text));
        Assert.Equal(5UL, v.data);
    }

    // The 32-bit clamp would turn 2^40 into 2^31 - 1 and corrupt any id offset beyond it.
    [Theory]
    [InlineData(1099511627776.0, 1099511627777L)]   // 2^40
    [InlineData(9007199254740992.0, 9007199254740993L)] // 2^53
    [InlineData(-4294967296.9, -4294967295L)]       // fraction cut toward zero
    [InlineData(2.9, 3L)]
    [InlineData(-2.9, -1L)]
    public void Script_number_operand_is_taken_as_64_bits(double number, long expectedSumWithOne)
    {
        var one = new LuaInt64(1);
        // The addition must be done on integers: 2^53 + 1 has no exact double, so a sum formed as
        // doubles would miss the expected value.
        Assert.Equal(expectedSumWithOne, (one + LuaInt64.numberOperand(number)).data);
        // With operand n the sum is 1 + n, so the difference 1 - n equals 2 minus that sum. For
        // 2.9 the operand is 2, the sum 3 and the difference -1.
        Assert.Equal(2L - expectedSumWithOne, (one - LuaInt64.numberOperand(number)).data);
    }

    [Fact]
    public void Script_number_operand_of_unsigned_wraps_negative_numbers()
    {
        var ten = new LuaUInt64(10);
        // -1.0 becomes 2^64 - 1, and adding that to 10 wraps to 9.
        Assert.Equal(9UL, (ten + LuaUInt64.numberOperand(-1.0)).data);
        Assert.Equal(10UL + (1UL << 40), (ten + LuaUInt64.numberOperand(1099511627776.0)).data);
        Assert.Throws<ArgumentException>(() => LuaInt64.numberOperand(double.NaN));
    }
}
