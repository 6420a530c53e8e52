/*
 * Converts records to and from JSON by reflection, with SerializedFields.Of choosing the fields in
 * both directions. Writing recurses between WriteObject, which lists fields, and WriteValue, which
 * picks the form of one value. Reading parses the whole text first, then recurses between Fill,
 * which sets fields by name, and Read, which converts one node to the field's type. Both carry a
 * depth that grows by one per field or list item. A value that cannot be read costs only the
 * nearest enclosing field, which Fill logs and leaves as it was.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// JSON form of plain records: one object whose keys are the stored fields' names in declaration
/// order (the fields copies and templates carry). Enumerations are written as integers, engine
/// object references as {"instanceID": id}. Reading fills the fields present and keeps the others'
/// values; keys of no field are ignored. Any thread, as long as the record is not shared.
/// </summary>
public static class JsonUtility
{
    /// <summary>
    /// Writing gives an object at depth 32 as {} without its fields, which ends a cycle of records.
    /// Reading still accepts that {}, and refuses a value at depth 33.
    /// </summary>
    private const int MaxDepth = 32;

    public static string ToJson(object? obj, bool prettyPrint = false)
    {
        if (obj is null) return string.Empty;
        var buffer = new MemoryStream();
        // The writer must be disposed before the buffer is read, as disposing flushes what it
        // still holds.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions
               {
                   Indented = prettyPrint,
                   IndentSize = 4,
                   Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
               }))
        {
            WriteObject(w, obj, 0);
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>A new record filled from the text; null (logged) when the text is not a JSON object.</summary>
    public static T? FromJson<T>(string json) => (T?)FromJson(json, typeof(T));

    public static object? FromJson(string json, Type type)
    {
        var obj = Parse(json, type);
        if (obj is null) return null;
        // The constructor runs first, so fields missing from the text keep the values it gave
        // them. A struct is filled inside its box, which is then returned.
        var value = Activator.CreateInstance(type, nonPublic: true)!;
        Fill(obj, value, 0);
        return value;
    }

    /// <summary>Fills the fields of an existing record (a component included) from the text.</summary>
    public static void FromJsonOverwrite(string json, object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        // A struct arrives here as a boxed copy, so filling it would leave the caller's own value
        // unchanged.
        if (target.GetType().IsValueType) throw new ArgumentException("A struct cannot be filled in place; use FromJson", nameof(target));
        var obj = Parse(json, target.GetType());
        if (obj is not null) Fill(obj, target, 0);
    }

    private static JsonObject? Parse(string json, Type type)
    {
        try
        {
            if (JsonNode.Parse(json ?? string.Empty) is JsonObject obj) return obj;
            Log.Error("JSON for " + type.Name + " is not an object");
        }
        catch (JsonException e)
        {
            Log.Error("JSON for " + type.Name + " is not valid: " + e.Message);
        }
        return null;
    }

    private static void WriteObject(Utf8JsonWriter w, object obj, int depth)
    {
        w.WriteStartObject();
        if (depth < MaxDepth)
        {
            foreach (var f in SerializedFields.Of(obj.GetType()))
            {
                w.WritePropertyName(f.Name);
                WriteValue(w, f.GetValue(obj), f.FieldType, depth + 1);
            }
        }
        w.WriteEndObject();
    }

    private static void WriteValue(Utf8JsonWriter w, object? value, Type type, int depth)
    {
        switch (value)
        {
            case null when type == typeof(string):
                w.WriteStringValue(string.Empty);
                return;
            case null when typeof(EngineObject).IsAssignableFrom(type):
                w.WriteStartObject();
                w.WriteNumber("instanceID", 0);
                w.WriteEndObject();
                return;
            case null when type.IsArray || typeof(IList).IsAssignableFrom(type):
                w.WriteStartArray();
                w.WriteEndArray();
                return;
            case null:
                // A null record is written as a newly constructed one, with its default values.
                // Depth carries on, so a type with a null field of its own type stops at MaxDepth.
                // Abstract types and interfaces cannot be built, and CreateInstance gives null for
                // a nullable value type; these are written as null.
                var fresh = type.IsAbstract ? null : Activator.CreateInstance(type, nonPublic: true);
                if (fresh is null) w.WriteNullValue();
                else WriteObject(w, fresh, depth);
                return;
            case string s: w.WriteStringValue(s); return;
            case bool b: w.WriteBooleanValue(b); return;
            case float f: w.WriteNumberValue(f); return;
            case double d: w.WriteNumberValue(d); return;
            case decimal m: w.WriteNumberValue(m); return;
            // Written as its code, 'A' as 65, which Read turns back through the whole-number path.
            case char c: w.WriteNumberValue(c); return;
            case EngineObject o:
                w.WriteStartObject();
                w.WriteNumber("instanceID", o.GetInstanceId());
                w.WriteEndObject();
                return;
            case Enum e:
                w.WriteNumberValue(System.Convert.ToInt64(e, CultureInfo.InvariantCulture));
                return;
            case IList list:
                // The element type matters for null items, which have no type of their own: a null
                // in a List<string> is written as an empty string.
                var element = type.IsArray ? type.GetElementType()! : type.IsGenericType ? type.GetGenericArguments()[0] : typeof(object);
                w.WriteStartArray();
                foreach (var item in list) WriteValue(w, item, element, depth + 1);
                w.WriteEndArray();
                return;
        }
        if (value.GetType().IsPrimitive)
        {
            // Converting a ulong above long.MaxValue to Int64 would overflow, so it is written
            // directly.
            if (value is ulong u) w.WriteNumberValue(u);
            else w.WriteNumberValue(System.Convert.ToInt64(value, CultureInfo.InvariantCulture));
            return;
        }
        WriteObject(w, value, depth);
    }

    private static void Fill(JsonObject obj, object target, int depth)
    {
        var type = target.GetType();
        foreach (var (name, node) in obj)
        {
            var f = SerializedFields.Of(type).FirstOrDefault(x => x.Name == name);
            if (f is null) continue;
            try
            {
                // The current value goes along so that Read can keep it or fill a nested record in
                // place.
                f.SetValue(target, Read(node, f.FieldType, f.GetValue(target), depth + 1));
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException or ArgumentException)
            {
                // The other fields are still read. With [1, "x"] for an int[] the whole old array
                // stays, whereas a bad number inside a nested record is caught by that record's
                // own Fill.
                Log.Warning("JSON field " + type.Name + "." + name + " kept: " + e.Message);
            }
        }
    }

    private static object? Read(JsonNode? node, Type type, object? current, int depth)
    {
        if (depth > MaxDepth) throw new InvalidOperationException("nested too deeply");
        if (typeof(EngineObject).IsAssignableFrom(type)) return current; // references do not travel as text
        // A JSON null clears a string, list or record, but leaves a value type as it is.
        if (node is null) return type.IsValueType ? current : null;
        if (type == typeof(string)) return node.GetValue<string>();
        if (type == typeof(bool)) return node.GetValue<bool>();
        if (type.IsEnum) return Enum.ToObject(type, node.GetValue<long>());
        // Fractional types go through double and the rest through long; ChangeType then checks the
        // range, so 300 for a byte throws and the field is kept.
        if (type.IsPrimitive || type == typeof(decimal))
            return type == typeof(float) || type == typeof(double) || type == typeof(decimal)
                ? System.Convert.ChangeType(node.GetValue<double>(), type, CultureInfo.InvariantCulture)
                : System.Convert.ChangeType(node.GetValue<long>(), type, CultureInfo.InvariantCulture);
        if (type.IsArray)
        {
            var items = node.AsArray();
            var element = type.GetElementType()!;
            // Arrays and lists are built anew, not merged with the current items. Each item starts
            // from its type's default, so [1, null, 3] read as int[] gives 1, 0, 3.
            var array = Array.CreateInstance(element, items.Count);
            for (var i = 0; i < items.Count; i++) array.SetValue(Read(items[i], element, Default(element), depth + 1), i);
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in node.AsArray()) list.Add(Read(item, element, Default(element), depth + 1));
            return list;
        }
        // An existing record is reused, so its fields missing from the text survive. For a struct
        // this is a boxed copy, which takes effect when the caller stores the returned value.
        var target = current ?? Activator.CreateInstance(type, nonPublic: true)!;
        Fill(node.AsObject(), target, depth);
        return target;
    }

    private static object? Default(Type t) => t.IsValueType ? Activator.CreateInstance(t) : null;
}
