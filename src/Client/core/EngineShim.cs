// TEMPORARY until the engine core lands; removed on merge.
namespace Engine;

public enum LogKind { Info, Warning, Error, Exception }

public delegate void LogHandler(string message, string stack, LogKind kind);

public static class Log
{
    /// <summary>
    /// Handlers run synchronously on the thread that logs, so an exception from one reaches the
    /// logging caller.
    /// </summary>
    public static event LogHandler? MessageReceivedThreaded;
    /// <summary>
    /// A null message goes out as the text "Null" with an empty stack; without a subscriber the
    /// call does nothing.
    /// </summary>
    public static void Info(object? message) => MessageReceivedThreaded?.Invoke(message?.ToString() ?? "Null", "", LogKind.Info);
    public static void Warning(object? message) => MessageReceivedThreaded?.Invoke(message?.ToString() ?? "Null", "", LogKind.Warning);
    public static void Error(object? message) => MessageReceivedThreaded?.Invoke(message?.ToString() ?? "Null", "", LogKind.Error);
}

public static class Application
{
    public static bool IsEditor => false;
    public static string DataPath => "data";
    public static string PersistentDataPath => "persistent";
    public static string StreamingAssetsPath => "streaming";
}

public static class EngineLoop
{
    public static bool IsMainThread => true;
}

public abstract class EngineObject
{
    /// <summary>
    /// HX_EventSystem.Instance hands out its cached bus only while this is false.
    /// </summary>
    public bool IsDestroyed { get; set; }
    /// <summary>
    /// Takes null, which desyInstance relies on because it passes the bus's GameObject.
    /// </summary>
    public static void DestroyImmediate(EngineObject? obj) { }
    public static void DontDestroyOnLoad(EngineObject? obj) { }
}

public sealed class GameObject : EngineObject
{
    public GameObject(string name) { }
    public T AddComponent<T>() where T : Component, new() => new T();
}

public abstract class Component : EngineObject
{
    public GameObject GameObject => null!;
}

public abstract class Behaviour : Component
{
    protected virtual void Update() { }
    /// <summary>
    /// HX_EventSystem overrides this to drop its queue, listeners and time-outs and to forget
    /// itself as the cached instance.
    /// </summary>
    protected virtual void OnDestroy() { }
}
