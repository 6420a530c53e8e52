// Temporary stand-ins for the engine core's types until that branch is merged; removed on merge.
namespace Engine;

/// <summary>
/// Gives engine objects a name and a one-way destroyed flag, and offers a log event and two base
/// folders. Destroying runs the object's OnAssetDestroy hook and then sets the flag, which the
/// operators read so that a destroyed object passes for null. Log stores nothing: a call raises
/// MessageReceived at once, and without a subscriber the text is dropped.
/// </summary>
public abstract class EngineObject
{
    private string _name;
    protected EngineObject(string? name = null) { _name = name ?? string.Empty; }
    public virtual string Name { get => _name; set => _name = value ?? string.Empty; }
    public bool IsDestroyed { get; private set; }
    public static void Destroy(EngineObject? obj, float delay = 0f) => DestroyImmediate(obj);
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        // The hook runs before the flag is set, so inside it the object still counts as alive in
        // comparisons.
        obj.OnAssetDestroy();
        obj.IsDestroyed = true;
    }
    protected virtual void OnAssetDestroy() { }
    protected virtual EngineObject CopyAsset() => throw new NotSupportedException();
    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        // Pattern tests are used because == here would call this operator again. A destroyed
        // object equals null and any other destroyed object.
        var aNone = a is null || a.IsDestroyed;
        var bNone = b is null || b.IsDestroyed;
        if (aNone || bNone) return aNone && bNone;
        return ReferenceEquals(a, b);
    }
    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);
    public static implicit operator bool(EngineObject? obj) => obj is not null && !obj.IsDestroyed;
    /// <summary>
    /// Unlike ==, two different destroyed objects are not equal here.
    /// </summary>
    public override bool Equals(object? obj) => obj is null ? IsDestroyed : ReferenceEquals(this, obj);
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
}

public enum LogKind { Info, Warning, Error, Exception }

public static class Log
{
    public static event Action<string, string, LogKind>? MessageReceived;
    public static void Info(object message) => MessageReceived?.Invoke(message?.ToString() ?? "", "", LogKind.Info);
    public static void Warning(object message) => MessageReceived?.Invoke(message?.ToString() ?? "", "", LogKind.Warning);
    public static void Error(object message) => MessageReceived?.Invoke(message?.ToString() ?? "", "", LogKind.Error);
    public static void Exception(Exception e) => MessageReceived?.Invoke(e.Message, e.StackTrace ?? "", LogKind.Exception);
}

public static class Application
{
    public static string StreamingAssetsPath { get; set; } = AppContext.BaseDirectory;
    public static string PersistentDataPath { get; set; } = AppContext.BaseDirectory;
}
