using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Stored key/value settings of the application, kept in one file, "prefs.json", in the writable
/// data directory, as three maps ("strings", "ints", "floats"). Loaded on first use; <see cref="Save"/>
/// writes through a temporary file so a crash never leaves half a file. A key holds one kind of
/// value; reading it as another kind gives the default. Main thread only.
/// </summary>
public static class Prefs
{
    public const string FileName = "prefs.json";

    private static Dictionary<string, object>? _values;
    private static bool _dirty;

    private static Dictionary<string, object> Values => _values ??= Load();

    public static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    public static bool HasKey(string key) => Values.ContainsKey(key ?? string.Empty);

    public static void SetString(string key, string value) => Set(key, value ?? string.Empty);

    public static void SetInt(string key, int value) => Set(key, value);

    public static void SetFloat(string key, float value) => Set(key, value);

    public static string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(key ?? string.Empty, out var v) && v is string s ? s : defaultValue;

    public static int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key ?? string.Empty, out var v) && v is int i ? i : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        Values.TryGetValue(key ?? string.Empty, out var v) && v is float f ? f : defaultValue;

    public static void DeleteKey(string key)
    {
        if (Values.Remove(key ?? string.Empty)) _dirty = true;
    }

    public static void DeleteAll()
    {
        Values.Clear();
        _dirty = true;
    }

    /// <summary>Writes pending changes; a failure is logged and the changes stay pending.</summary>
    public static void Save()
    {
        if (!_dirty || _values is null) return;
        var path = FilePath;
        try
        {
            var strings = new JsonObject();
            var ints = new JsonObject();
            var floats = new JsonObject();
            foreach (var (k, v) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                switch (v)
                {
                    case string s: strings[k] = s; break;
                    case int i: ints[k] = i; break;
                    case float f: floats[k] = f; break;
                }
            }
            var root = new JsonObject { ["strings"] = strings, ["ints"] = ints, ["floats"] = floats };
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            ReplacingWrite.WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true })));
            _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Settings not saved to " + path + ": " + e.Message);
        }
    }

    private static void Set(string key, object value)
    {
        Values[key ?? string.Empty] = value;
        _dirty = true;
    }

    private static Dictionary<string, object> Load()
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        var path = FilePath;
        if (!File.Exists(path)) return values;
        try
        {
            if (JsonNode.Parse(File.ReadAllText(path)) is not JsonObject root) throw new JsonException("not a JSON object");
            if (root["strings"] is JsonObject strings)
                foreach (var (k, v) in strings) values[k] = v?.GetValue<string>() ?? string.Empty;
            if (root["ints"] is JsonObject ints)
                foreach (var (k, v) in ints) values[k] = v?.GetValue<int>() ?? 0;
            if (root["floats"] is JsonObject floats)
                foreach (var (k, v) in floats) values[k] = v?.GetValue<float>() ?? 0f;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever the reader refuses (bad JSON, a repeated key, a value of the wrong kind) is the same
            // case: a settings file that cannot be taken must not make every settings call fail.
            // Kept for inspection instead of being lost to the next save.
            Log.Error("Settings file " + path + " unreadable, starting empty: " + e.Message);
            values.Clear();
            try { File.Copy(path, path + ".bad", overwrite: true); }
            catch (Exception copyError) when (copyError is IOException or UnauthorizedAccessException) { }
        }
        return values;
    }

    /// <summary>Forgets the loaded values (unsaved ones too); the next use reads the file of the current data directory.</summary>
    internal static void Reload()
    {
        _values = null;
        _dirty = false;
    }
}
