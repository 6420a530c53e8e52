using System.Text;
using Engine;

namespace QVFramework;

public static partial class QVEngineTools
{
    // Besides every byte outside the printable range, these are escaped so that a stored text never
    // carries a separator, quote or escape character of its own.
    private const string Reserved = "@&;:<>=?\"'/\\!#%+$,{}|^[]`";

    public static bool hasData(string k) => Prefs.HasKey(k);

    public static void setDataStr(string k, string v) => Prefs.SetString(k, EscapeText(v ?? string.Empty));

    public static void setDataInt(string k, int v) => Prefs.SetInt(k, v);

    public static void setDataFloat(string k, float v) => Prefs.SetFloat(k, v);

    public static void saveData() => Prefs.Save();

    public static string getDataStr(string k)
    {
        string raw = Prefs.GetString(k);
        return raw.Length == 0 ? string.Empty : UnescapeText(raw);
    }

    public static int getDataInt(string k) => Prefs.GetInt(k);

    public static float getDataFloat(string k) => Prefs.GetFloat(k);

    /// <summary>The URL-escaped form: UTF-8 bytes, space as "+", reserved and unprintable bytes as "%xx".</summary>
    internal static string EscapeText(string v)
    {
        var sb = new StringBuilder(v.Length);
        foreach (byte b in Encoding.UTF8.GetBytes(v))
        {
            if (b == (byte)' ') sb.Append('+');
            else if (b < 32 || b > 126 || Reserved.Contains((char)b)) sb.Append('%').Append(b.ToString("x2"));
            else sb.Append((char)b);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Reverses <see cref="EscapeText"/>. A "%" not followed by two hexadecimal digits is kept as it
    /// is, so texts stored by older versions or by hand read back instead of failing.
    /// </summary>
    internal static string UnescapeText(string raw)
    {
        var bytes = new List<byte>(raw.Length);
        var source = Encoding.UTF8.GetBytes(raw);
        for (int i = 0; i < source.Length; i++)
        {
            byte b = source[i];
            if (b == (byte)'+') bytes.Add((byte)' ');
            else if (b == (byte)'%' && i + 2 < source.Length && IsHex(source[i + 1]) && IsHex(source[i + 2]))
            {
                bytes.Add((byte)(HexValue(source[i + 1]) * 16 + HexValue(source[i + 2])));
                i += 2;
            }
            else bytes.Add(b);
        }
        return Encoding.UTF8.GetString([.. bytes]);
    }

    private static bool IsHex(byte c) => c is >= (byte)'0' and <= (byte)'9' or >= (byte)'a' and <= (byte)'f' or >= (byte)'A' and <= (byte)'F';

    private static int HexValue(byte c) => c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10;
}
