using System.Security.Cryptography;
using System.Text;

namespace QVFramework;

/// <summary>
/// Byte-order conversions (<c>asc</c> true = big-endian, the order of every socket stream), MD5 digests
/// and AES to Base64. Stateless; the conversions and digests may be called from any thread.
/// </summary>
public static class QVUtility
{
    public static byte[] getBytes(int s, bool asc) => Write(s, 4, asc);

    public static byte[] getBytes(short s, bool asc) => Write(s, 2, asc);

    public static byte[] getBytes(long s, bool asc) => Write(s, 8, asc);

    /// <summary>Floats travel as the 32-bit integer of the value times 100, cut toward zero.</summary>
    public static byte[] getBytes(float s, bool asc)
    {
        float scaled = s * 100f; // single precision on purpose: 0.53 travels as 52
        return getBytes((int)scaled, asc); // saturating; NaN gives 0
    }

    public static int getInt(byte[] buf, bool asc) => (int)Read(buf, 4, asc);

    public static short getShort(byte[] buf, bool asc) => (short)Read(buf, 2, asc);

    public static long getLong(byte[] buf, bool asc) => Read(buf, 8, asc);

    public static float getFloat(byte[] buf, bool asc) => getInt(buf, asc) / 100f;

    /// <summary>MD5 of the UTF-8 bytes as 32 lower-case hexadecimal digits.</summary>
    public static string MD5Encrypt(string strText) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(strText ?? string.Empty)));

    /// <summary>
    /// MD5 of a whole file as 32 lower-case hexadecimal digits. The file is opened read-only and shared
    /// with readers and writers, so read-only files and files another thread is writing still hash.
    /// </summary>
    public static string GetMD5HashFromFile(string fileName)
    {
        try
        {
            using var file = new FileStream(fileName, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return Convert.ToHexStringLower(MD5.HashData(file));
        }
        catch (Exception e)
        {
            throw new IOException("GetMD5HashFromFile() fail,error:" + e.Message, e);
        }
    }

    /// <summary>AES-ECB with PKCS#7 padding under a 16, 24 or 32-byte key, as Base64.</summary>
    public static string Encrypt_128_ECB(string toEncrypt, byte[] key)
    {
        using var aes = Aes.Create();
        aes.Key = key; // another key length throws
        return EncryptWith(aes, toEncrypt);
    }

    /// <summary>The same under a random key made for this call and kept nowhere.</summary>
    public static string Encrypt_128_ECB(string toEncrypt)
    {
        using var aes = Aes.Create();
        return EncryptWith(aes, toEncrypt);
    }

    private static string EncryptWith(Aes aes, string toEncrypt)
    {
        var cipher = aes.EncryptEcb(Encoding.UTF8.GetBytes(toEncrypt ?? string.Empty), PaddingMode.PKCS7);
        var text = Convert.ToBase64String(cipher);
        // The cipher text is only for debugging eyes; release builds keep it out of the log.
        if (QVConfig.isDebug)
            Engine.Log.Info("data = " + text);
        return text;
    }

    private static byte[] Write(long value, int size, bool asc)
    {
        var bytes = new byte[size];
        for (int i = 0; i < size; i++)
        {
            bytes[asc ? size - 1 - i : i] = (byte)value;
            value >>= 8;
        }
        return bytes;
    }

    private static long Read(byte[] buf, int size, bool asc)
    {
        ArgumentNullException.ThrowIfNull(buf);
        if (buf.Length < size)
            throw new ArgumentException($"need {size} bytes, got {buf.Length}", nameof(buf));
        long value = 0;
        for (int i = 0; i < size; i++)
            value = (value << 8) | buf[asc ? i : size - 1 - i];
        return value;
    }
}
