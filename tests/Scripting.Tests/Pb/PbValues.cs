/*
 * Builds the messages, maps, lists and byte strings that tests expect or encode, and renders such
 * values recursively as text. Tests compare the text, so nested contents are checked without
 * relying on equality of the containers.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Scripting.Modules.Pb;

namespace Scripting.Tests.Pb;

/// <summary>Builders and a canonical text form for codec values, so expected and decoded values compare as text.</summary>
internal static class PbValues
{
    public static byte[] B(string text) => Encoding.UTF8.GetBytes(text);

    public static List<object?> List(params object?[] items) => new(items);

    public static PbMessage Msg(params (string Key, object? Value)[] fields)
    {
        var m = new PbMessage();
        foreach (var (k, v) in fields) m[k] = v;
        return m;
    }

    public static PbMap Map(params (object Key, object? Value)[] entries)
    {
        var m = new PbMap();
        foreach (var (k, v) in entries) m[k] = v;
        return m;
    }

    /// <summary>
    /// Type tags keep equal numbers of different types apart: 5L gives L5, 5UL gives U5. Message
    /// fields and map entries are sorted so their order cannot matter, while lists keep theirs. The
    /// IEnumerable arm has to stay below the byte[], string, message and map arms, which it would
    /// otherwise swallow.
    /// </summary>
    public static string Render(object? value) => value switch
    {
        null => "nil",
        long l => "L" + l.ToString(CultureInfo.InvariantCulture),
        ulong u => "U" + u.ToString(CultureInfo.InvariantCulture),
        double d => "D" + d.ToString("R", CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        byte[] b => "b'" + Convert.ToHexString(b) + "'",
        string s => "s'" + s + "'",
        PbMessage m => "{" + string.Join(",", m.OrderBy(kv => kv.Key, StringComparer.Ordinal)
            .Select(kv => kv.Key + "=" + Render(kv.Value))) + "}",
        PbMap map => "map{" + string.Join(",", map.Select(kv => Render(kv.Key) + "=" + Render(kv.Value))
            .Order(StringComparer.Ordinal)) + "}",
        IEnumerable list => "[" + string.Join(",", list.Cast<object?>().Select(Render)) + "]",
        _ => value.GetType().Name + ":" + value,
    };
}
