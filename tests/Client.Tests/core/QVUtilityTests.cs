/*
 * Compares number-to-byte conversions, MD5 hashing and AES encryption with known results. The bool
 * passed to the conversions chooses the byte order: true puts the most significant byte first,
 * false the least significant. Floats share the four-byte int form, as hundredths. File tests
 * write into a temporary directory that belongs to one test instance, and Dispose deletes it and
 * switches the static debug flag off again.
 */
using QVFramework;

namespace Client.Tests.core;

public class QVUtilityTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("qvutil").FullName;

    public void Dispose()
    {
        QVConfig.isDebug = false;
        // Deletes recursively because tests leave their files behind. Any stream on them must be
        // closed by then, as an open file can block deletion on Windows.
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// 258 is 0x0102, so true gives 00 00 01 02 and false gives the same bytes reversed. Negative
    /// values travel in two's complement, which makes -2 FF FF FF FE.
    /// </summary>
    [Theory]
    [InlineData(258, true, "00000102")]
    [InlineData(258, false, "02010000")]
    [InlineData(-2, true, "FFFFFFFE")]
    [InlineData(int.MinValue, false, "00000080")]
    public void Int_bytes_in_both_orders_round_trip(int value, bool asc, string hex)
    {
        Assert.Equal(hex, Convert.ToHexString(QVUtility.getBytes(value, asc)));
        Assert.Equal(value, QVUtility.getInt(Convert.FromHexString(hex), asc));
    }

    /// <summary>
    /// The same four bytes give different numbers by order: FF FF FF FE read from the low end is
    /// 0xFEFFFFFF, or -16777217.
    /// </summary>
    [Theory]
    [InlineData("FFFFFFFE", true, -2)]
    [InlineData("FFFFFFFE", false, -16777217)]
    [InlineData("0000000199", true, 1)] // bytes beyond the value are ignored
    public void GetInt_reads_the_first_four_bytes(string hex, bool asc, int expected) =>
        Assert.Equal(expected, QVUtility.getInt(Convert.FromHexString(hex), asc));

    /// <summary>
    /// 0x8000 has only the sign bit set, so it must come back as -32768 and not as 32768.
    /// </summary>
    [Theory]
    [InlineData("8000", true, (short)-32768)]
    [InlineData("0080", false, (short)-32768)]
    [InlineData("0102", true, (short)258)]
    public void GetShort_is_signed(string hex, bool asc, short expected)
    {
        Assert.Equal(expected, QVUtility.getShort(Convert.FromHexString(hex), asc));
        Assert.Equal(hex, Convert.ToHexString(QVUtility.getBytes(expected, asc)));
    }

    /// <summary>
    /// A leading 01 is worth 1 when the low byte comes first, and 2 to the power 56 when the high
    /// byte does.
    /// </summary>
    [Theory]
    [InlineData("0100000000000000", false, 1L)]
    [InlineData("0100000000000000", true, 72057594037927936L)]
    [InlineData("FFFFFFFFFFFFFFFE", true, -2L)]
    public void GetLong_in_both_orders(string hex, bool asc, long expected)
    {
        Assert.Equal(expected, QVUtility.getLong(Convert.FromHexString(hex), asc));
        Assert.Equal(hex, Convert.ToHexString(QVUtility.getBytes(expected, asc)));
    }

    /// <summary>
    /// The value is multiplied by 100 and cut: 1.239 becomes 123.9, then 123, and reads back as
    /// 1.23. Cutting toward zero gives -123 for -1.239, where rounding down would give -124.
    /// Products outside the int range stop at its limits, and NaN becomes 0.
    /// </summary>
    [Theory]
    [InlineData(1.239f, 123, 1.23f)]
    [InlineData(-1.239f, -123, -1.23f)]
    [InlineData(0.53f, 52, 0.52f)] // the single-precision product lies just below 53
    [InlineData(1e30f, int.MaxValue, 21474836.47f)]
    [InlineData(-1e30f, int.MinValue, -21474836.48f)]
    [InlineData(float.NaN, 0, 0f)]
    public void Floats_travel_as_hundredths_cut_toward_zero(float value, int wire, float back)
    {
        var bytes = QVUtility.getBytes(value, true);
        // Ties the float form to the int form: the bytes must equal those of the hundredths
        // written as an int.
        Assert.Equal(QVUtility.getBytes(wire, true), bytes);
        Assert.Equal(back, QVUtility.getFloat(bytes, true));
        Assert.Equal(back, QVUtility.getFloat(QVUtility.getBytes(value, false), false));
    }

    /// <summary>
    /// Each buffer is shorter than its type needs: 3 of 4 bytes, 1 of 2, 7 of 8, and 2 of the 4
    /// that a float takes as an int.
    /// </summary>
    public static TheoryData<Action> ShortReads => new()
    {
        () => QVUtility.getInt(new byte[3], true),
        () => QVUtility.getShort(new byte[1], false),
        () => QVUtility.getLong(new byte[7], true),
        () => QVUtility.getFloat(new byte[2], true),
    };

    [Theory]
    [MemberData(nameof(ShortReads))]
    public void Reading_from_a_short_buffer_throws(Action read) => Assert.Throws<ArgumentException>(read);

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("a", "0cc175b9c0f1b6a831c399e269772661")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    [InlineData("名字重复", "63796524a7208807e628b0784d102859")]
    public void MD5Encrypt_gives_lower_case_hex_of_utf8(string text, string md5)
    {
        using var log = new LogCapture();
        Assert.Equal(md5, QVUtility.MD5Encrypt(text));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void GetMD5HashFromFile_hashes_the_whole_file()
    {
        var path = Path.Combine(_dir, "f.bin");
        // WriteAllText writes UTF-8 without a byte order mark, so the file holds just the 14 bytes
        // of the text and its hash equals the one for the string.
        File.WriteAllText(path, "message digest");
        Assert.Equal("f96b697d7cb7938d525a2f31aaf161d0", QVUtility.GetMD5HashFromFile(path));
    }

    // The running program's own executable refuses to open for writing (even for the superuser),
    // like any read-only file; opening it read-write would fail.
    [Fact]
    public void GetMD5HashFromFile_hashes_a_file_that_cannot_be_opened_for_writing()
    {
        var exe = Environment.ProcessPath!;
        // Proves the precondition: if the executable could be opened for writing here, the hash
        // check below would show nothing about read-only files.
        Assert.ThrowsAny<IOException>(() => new FileStream(exe, FileMode.Open, FileAccess.ReadWrite, FileShare.Read).Dispose());
        var expected = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(File.ReadAllBytes(exe)));
        Assert.Equal(expected, QVUtility.GetMD5HashFromFile(exe));
    }

    [Fact]
    public void GetMD5HashFromFile_hashes_a_file_another_writer_holds_open()
    {
        var path = Path.Combine(_dir, "open.bin");
        // The writer stays open during the hash, so the reader must in turn allow others to write,
        // or its open is refused where sharing is enforced.
        using var writer = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
        writer.Write("abc"u8);
        // Pushes the three bytes out of the writer's buffer; without it the reader could see an
        // empty file.
        writer.Flush();
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", QVUtility.GetMD5HashFromFile(path));
    }

    [Fact]
    public void GetMD5HashFromFile_of_a_missing_file_raises_the_fixed_text()
    {
        // The message carries the fixed prefix followed by the cause, which names the path.
        var e = Assert.ThrowsAny<Exception>(() => QVUtility.GetMD5HashFromFile(Path.Combine(_dir, "missing")));
        Assert.StartsWith("GetMD5HashFromFile() fail,error:", e.Message);
        Assert.Contains("missing", e.Message);
    }

    // Expected texts made by: printf TEXT | openssl enc -aes-NNN-ecb -K KEY -base64
    [Theory]
    [InlineData("hello", "000102030405060708090a0b0c0d0e0f", "XYcT2y11OmE/FpQv2kruFh==")]
    [InlineData("", "000102030405060708090a0b0c0d0e0f", "lU0p0fOxwo7ctdIIYrbJlI==")]
    [InlineData("0123456789abcdef", "000102030405060708090a0b0c0d0e0f1011121314151617", "0qcNU9GEk8Vg5aHVBdLiPD/nKGq95fA5Q9V3cCAlliY=")]
    [InlineData("你好, world", "000102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f", "Ox1h+zDvF9c9QZRPgy84cA==")]
    public void Encrypt_128_ECB_matches_known_answers(string text, string keyHex, string base64) =>
        Assert.Equal(base64, QVUtility.Encrypt_128_ECB(text, Convert.FromHexString(keyHex)));

    /// <summary>
    /// The rows above use keys of 16, 24 and 32 bytes, the sizes AES accepts; 10 bytes is none of
    /// them.
    /// </summary>
    [Fact]
    public void Encrypt_128_ECB_rejects_a_key_of_another_length() =>
        Assert.ThrowsAny<Exception>(() => QVUtility.Encrypt_128_ECB("x", new byte[10]));

    [Fact]
    public void Encrypt_128_ECB_with_a_random_key_differs_each_call()
    {
        var a = QVUtility.Encrypt_128_ECB("same text");
        var b = QVUtility.Encrypt_128_ECB("same text");
        // Nine bytes are padded to one 16-byte block, which is 24 characters in Base64.
        Assert.Equal(24, a.Length);
        // ECB has no initialization vector, so equal text under an equal key would give equal
        // output; the difference comes from the key.
        Assert.NotEqual(a, b);
    }

    // Cipher texts stay out of the log unless debugging is on.
    [Fact]
    public void Encrypt_128_ECB_logs_its_data_line_only_when_debugging()
    {
        using var log = new LogCapture();
        var key = new byte[16];
        var quiet = QVUtility.Encrypt_128_ECB("secret", key);
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("data = "));

        QVConfig.isDebug = true;
        QVUtility.Encrypt_128_ECB("secret", key);
        // The same text and key encrypt to the same output in ECB, so the quiet call's result
        // serves as the expected log text.
        Assert.Contains("data = " + quiet, log.Lines);
    }
}
