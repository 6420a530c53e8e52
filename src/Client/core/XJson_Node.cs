/*
 * Wraps one JSON node, or null for an invalid value, whose reads give defaults and whose writes do
 * nothing. Keyed reads find the node with Child and convert it in Read; reads of the value itself
 * go straight to the same converters, so both follow the same rules. Keyed writes end in SetChild,
 * and writes to the value itself in Replace. Wrappers handed out by getValue and getAt hold the
 * tree's own nodes, not copies, so a write through one shows in the whole tree.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace QVFramework;

/// <summary>
/// <see cref="XJson"/> over a node of the JSON node model. Reads are lenient: a child of another kind
/// reads as the type where it converts (a number's text, a numeric string) and as the default otherwise.
/// Array operations keep the base behaviour.
/// </summary>
public class XJson_Node : XJson
{
    /// <summary>
    /// Not fixed for the wrapper's life: Replace points it at the new node, while other wrappers of
    /// the old node keep the old one.
    /// </summary>
    protected JsonNode? mData;

    public XJson_Node(JsonNode? node) => mData = node;

    public override object? getData() => mData;

    public override bool isValid() => mData != null;

    /// <summary>
    /// True also for a key that holds JSON null, for which getValue returns false.
    /// </summary>
    public override bool hasKey(string keyName) => mData is JsonObject o && keyName != null && o.ContainsKey(keyName);

    /// <summary>
    /// Gives null for a missing key, for a key that holds JSON null and for a value that is not an
    /// object, so callers cannot tell these apart.
    /// </summary>
    private JsonNode? Child(string keyName) =>
        mData is JsonObject o && keyName != null && o.TryGetPropertyValue(keyName, out var child) ? child : null;

    public override bool getValue(string keyName, out int v) => Read(keyName, ToInt, 0, out v);
    public override bool getValue(string keyName, out int v, int defaltValue) => Read(keyName, ToInt, defaltValue, out v);
    public override bool getValue(string keyName, out float v) => Read(keyName, n => (float)ToDouble(n), 0f, out v);
    public override bool getValue(string keyName, out double v) => Read(keyName, ToDouble, 0.0, out v);
    public override bool getValue(string keyName, out long v) => Read(keyName, ToLong, 0L, out v);
    public override bool getValue(string keyName, out string v) => Read(keyName, ToText, string.Empty, out v);
    public override bool getValue(string keyName, out bool v) => Read(keyName, ToBool, false, out v);

    public override bool getValue(string keyName, out XJson? v)
    {
        var child = Child(keyName);
        v = child == null ? null : new XJson_Node(child);
        return child != null;
    }

    /// <summary>
    /// The fallback covers only an absent or null child. One that is present but does not convert
    /// gives the converter's own zero and true: with {"n":"abc"}, asking for n as an int with
    /// default 7 yields 0 and true.
    /// </summary>
    private bool Read<T>(string keyName, Func<JsonNode, T> convert, T fallback, out T v)
    {
        var child = Child(keyName);
        if (child == null)
        {
            v = fallback;
            return false;
        }
        v = convert(child);
        return true;
    }

    public override void setValue(string keyName, int v) => SetChild(keyName, JsonValue.Create(v));
    public override void setValue(string keyName, float v) => SetChild(keyName, JsonValue.Create(v));
    public override void setValue(string keyName, double v) => SetChild(keyName, JsonValue.Create(v));
    public override void setValue(string keyName, long v) => SetChild(keyName, JsonValue.Create(v));
    /// <summary>
    /// A null string makes a null node, so the key is stored with JSON null: hasKey then finds it,
    /// but getValue returns false.
    /// </summary>
    public override void setValue(string keyName, string v) => SetChild(keyName, JsonValue.Create(v));
    public override void setValue(string keyName, bool v) => SetChild(keyName, JsonValue.Create(v));

    public override void setValue(string keyName, XJson v)
    {
        // A null or invalid value leaves the key as it was rather than clearing it.
        if (v?.getData() is not JsonNode node)
            return;
        // A node has one parent; a node already placed elsewhere (or this tree's root) is copied.
        if (node.Parent != null || (mData != null && ReferenceEquals(node, mData.Root)))
            node = node.DeepClone();
        // A node without a parent is attached as it is, so later writes through v reach this tree;
        // after a copy they do not.
        SetChild(keyName, node);
    }

    public override void setIntValue(string keyName, int v) => setValue(keyName, v);
    public override void setFloatValue(string keyName, float v) => setValue(keyName, v);
    public override void setDoubleValue(string keyName, double v) => setValue(keyName, v);
    public override void setLongValue(string keyName, long v) => setValue(keyName, v);
    public override void setStringValue(string keyName, string v) => setValue(keyName, v);
    public override void setBoolValue(string keyName, bool v) => setValue(keyName, v);
    public override void setJsonValue(string keyName, XJson v) => setValue(keyName, v);

    private void SetChild(string keyName, JsonNode? node)
    {
        // Adds the key or overwrites it; on an array, a plain value or an invalid wrapper the
        // write is dropped.
        if (mData is JsonObject o && keyName != null)
            o[keyName] = node;
    }

    public override int getIntValue(string keyName) => getValue(keyName, out int v) ? v : 0;
    public override float getFloatValue(string keyName) => getValue(keyName, out float v) ? v : 0f;
    public override double getDoubleValue(string keyName) => getValue(keyName, out double v) ? v : 0.0;
    public override long getLongValue(string keyName) => getValue(keyName, out long v) ? v : 0L;
    public override string getStringValue(string keyName) => getValue(keyName, out string v) ? v : string.Empty;
    public override bool getBoolValue(string keyName) => getValue(keyName, out bool v) && v;
    public override XJson? getJsonValue(string keyName) => getValue(keyName, out XJson? v) ? v : null;

    public override int getInt() => mData == null ? 0 : ToInt(mData);
    public override double getDouble() => mData == null ? 0.0 : ToDouble(mData);
    public override float getFloat() => mData == null ? 0f : (float)ToDouble(mData);
    public override long getLong() => mData == null ? 0L : ToLong(mData);
    public override bool getBool() => mData != null && ToBool(mData);
    public override string getString() => mData == null ? string.Empty : ToText(mData);

    public override void setInt(int v) => Replace(JsonValue.Create(v));
    public override void setDouble(double v) => Replace(JsonValue.Create(v));
    public override void setFloat(float v) => Replace(JsonValue.Create(v));
    public override void setLong(long v) => Replace(JsonValue.Create(v));
    public override void setBool(bool v) => Replace(JsonValue.Create(v));
    public override void setString(string v) => Replace(JsonValue.Create(v));

    /// <summary>
    /// Nodes of the model cannot change kind in place: the new value takes the old node's place in its
    /// parent, so the tree sees the write too.
    /// </summary>
    private void Replace(JsonNode? value)
    {
        // An invalid wrapper stays invalid, and setString(null) changes nothing, unlike the keyed
        // setter, which stores JSON null.
        if (mData == null || value == null)
            return;
        // A root has no parent and matches neither case, so only this wrapper sees the new value.
        switch (mData.Parent)
        {
            case JsonObject parent:
                parent[mData.GetPropertyName()] = value;
                break;
            case JsonArray array:
                array[mData.GetElementIndex()] = value;
                break;
        }
        // Must come after the switch, which finds the slot through the old node; from here on a
        // second write finds its parent through the new one.
        mData = value;
    }

    public override int Count() => mData switch
    {
        JsonObject o => o.Count,
        JsonArray a => a.Count,
        _ => 0,
    };

    /// <summary>
    /// On an object the index follows the order of its properties. An element that is JSON null
    /// comes back as an invalid wrapper, not as null; null means the index is out of range.
    /// </summary>
    public override XJson? getAt(int index)
    {
        if (mData == null || index < 0 || index >= Count())
            return null;
        return mData switch
        {
            JsonObject o => new XJson_Node(o.GetAt(index).Value),
            JsonArray a => new XJson_Node(a[index]),
            _ => null,
        };
    }

    public override string ToJson() => mData?.ToJsonString() ?? "{ }";

    private static int ToInt(JsonNode n)
    {
        // Goes through long so that values too big for an int are clamped, not wrapped: 3000000000
        // reads as 2147483647.
        long l = ToLong(n);
        return l > int.MaxValue ? int.MaxValue : l < int.MinValue ? int.MinValue : (int)l;
    }

    // Values made in code and values parsed from text are different node kinds; their JSON text is
    // the one form every number shares, so numbers are read back from it.
    private static long ToLong(JsonNode n)
    {
        if (n is not JsonValue v)
            return 0L;
        // Whole numbers are parsed directly as long because a double would round large ones:
        // 9007199254740993 would become 9007199254740992.
        if (v.GetValueKind() == JsonValueKind.Number
            && long.TryParse(v.ToJsonString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out long l))
            return l;
        // Fractions, exponents, numeric strings and booleans come here and are cut toward zero:
        // 1.5 gives 1, -2.9 gives -2, 1e3 gives 1000 and true gives 1. The text "NaN" parses as a
        // double, hence the test.
        double d = ToDouble(n);
        return double.IsNaN(d) ? 0L : (long)d;
    }

    private static double ToDouble(JsonNode n)
    {
        if (n is not JsonValue v)
            return 0.0;
        double d;
        switch (v.GetValueKind())
        {
            case JsonValueKind.Number:
                // The invariant culture keeps the point as decimal separator whatever the
                // machine's settings; a group separator, as in the string "1,000", fails to parse
                // and gives 0.
                return double.TryParse(v.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture, out d) ? d : 0.0;
            case JsonValueKind.String:
                return double.TryParse(v.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture, out d) ? d : 0.0;
            case JsonValueKind.True:
                return 1.0;
            default:
                return 0.0;
        }
    }

    private static bool ToBool(JsonNode n)
    {
        if (n is not JsonValue v)
            return false;
        return v.GetValueKind() switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            JsonValueKind.String => bool.TryParse(v.GetValue<string>(), out bool b) && b,
            _ => ToDouble(n) != 0.0,
        };
    }

    private static string ToText(JsonNode n)
    {
        // A string is returned without quotes or escapes; everything else gives its JSON text, so
        // 5 reads as "5" and an object as its whole serialized form.
        if (n is JsonValue v && v.GetValueKind() == JsonValueKind.String)
            return v.GetValue<string>();
        return n.ToJsonString();
    }
}
