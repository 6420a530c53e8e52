// TEMPORARY until the engine core lands; removed on merge.
namespace Engine;

internal enum LogKind { Info, Warning, Error, Exception }

internal static class Log
{
    public static event Action<string, string, LogKind>? MessageReceived;
    public static void Info(object message) => MessageReceived?.Invoke(message?.ToString() ?? "Null", "", LogKind.Info);
    public static void Warning(object message) => MessageReceived?.Invoke(message?.ToString() ?? "Null", "", LogKind.Warning);
    public static void Error(object message) => MessageReceived?.Invoke(message?.ToString() ?? "Null", "", LogKind.Error);
}

internal static class Application
{
    public static bool IsEditor => false;
    public static string DataPath => "data";
    public static string PersistentDataPath => "persistent";
    public static string StreamingAssetsPath => "streaming";
}
