using System.Diagnostics;
using System.Text;

namespace Engine;

/// <summary>
/// The engine log. Callable from any thread: each line is written to the console and the log file
/// under <c>_writeLock</c>. <see cref="MessageReceived"/> is raised only for lines logged on the main
/// thread, synchronously; <see cref="MessageReceivedThreaded"/> for every line, on the logging thread.
/// </summary>
public static class Log
{
    private static readonly object _writeLock = new();
    private static StreamWriter? _file;
    [ThreadStatic] private static bool _inHandler;

    /// <summary>Main-thread lines; a handler that throws is reported on the console only.</summary>
    public static event LogHandler? MessageReceived;

    /// <summary>Every line, raised on the thread that logged it; handlers must be thread-safe.</summary>
    public static event LogHandler? MessageReceivedThreaded;

    public static bool ConsoleEnabled { get; set; } = true;

    public static string? FilePath { get; private set; }

    public static void Info(object? message) => Write(LogKind.Info, Text(message), string.Empty);

    public static void Warning(object? message) => Write(LogKind.Warning, Text(message), Stack());

    public static void Error(object? message) => Write(LogKind.Error, Text(message), Stack());

    public static void Assert(bool condition, object? message)
    {
        if (!condition) Write(LogKind.Assert, Text(message), Stack());
    }

    public static void Exception(Exception? exception)
    {
        if (exception is null) return;
        var stack = exception.StackTrace ?? string.Empty;
        for (var inner = exception.InnerException; inner is not null; inner = inner.InnerException)
            stack += "\n--- inner " + inner.GetType().Name + ": " + inner.Message + "\n" + inner.StackTrace;
        Write(LogKind.Exception, exception.GetType().Name + ": " + exception.Message, stack);
    }

    /// <summary>Size past which the log file is rotated to "*.prev" and started over; 0 or less is no limit.</summary>
    public static long MaxFileBytes { get; set; } = 16L * 1024 * 1024;

    /// <summary>
    /// Sends further lines to <paramref name="path"/>, keeping the previous run's file as "*.prev". When
    /// that rotation fails (a read-only directory) the file is appended to instead, with one line saying so.
    /// </summary>
    public static void OpenFile(string path)
    {
        string? rotationFault;
        lock (_writeLock)
        {
            CloseFileLocked();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // the directory may well exist and only be read-only
            }
            rotationFault = Rotate(path);
            OpenLocked(path, rotationFault is null ? FileMode.Create : FileMode.Append);
        }
        if (rotationFault is not null && _file is not null) Warning(rotationFault);
    }

    /// <summary>Moves the file to "*.prev"; null when done or nothing to move, else the fault.</summary>
    private static string? Rotate(string path)
    {
        try
        {
            if (File.Exists(path)) File.Move(path, path + ".prev", overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "Log file " + path + " not rotated to .prev: " + e.Message;
        }
    }

    private static void OpenLocked(string path, FileMode mode)
    {
        try
        {
            var stream = new FileStream(path, mode, FileAccess.Write, FileShare.ReadWrite);
            _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            FilePath = path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _file = null;
            FilePath = null;
            Console.Error.WriteLine("Log file " + path + " cannot be opened: " + e.Message);
        }
    }

    /// <summary>Past the size limit: rotate and start a new file; where rotation fails, start the same file over.</summary>
    private static void EnforceLimitLocked()
    {
        if (_file is null || MaxFileBytes <= 0 || _file.BaseStream.Position <= MaxFileBytes) return;
        string path = FilePath!;
        CloseFileLocked();
        string? fault = Rotate(path);
        OpenLocked(path, FileMode.Create);
        _file?.WriteLine(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff") + " [" + LogKind.Info + "] Log file passed "
            + MaxFileBytes + " bytes and was " + (fault is null ? "rotated to .prev" : "started over (" + fault + ")"));
    }

    public static void CloseFile()
    {
        lock (_writeLock) CloseFileLocked();
    }

    private static void CloseFileLocked()
    {
        _file?.Dispose();
        _file = null;
        FilePath = null;
    }

    private static string Text(object? message) => message?.ToString() ?? "Null";

    private static string Stack() => new StackTrace(2, false).ToString().TrimEnd();

    private static void Write(LogKind kind, string message, string stack)
    {
        var line = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff") + " [" + kind + "] " + message;
        var withStack = (kind is LogKind.Error or LogKind.Exception or LogKind.Assert) && stack.Length > 0
            ? line + "\n" + stack
            : line;
        lock (_writeLock)
        {
            try
            {
                if (ConsoleEnabled) Console.Out.WriteLine(withStack);
                if (_file is not null)
                {
                    _file.WriteLine(withStack);
                    EnforceLimitLocked();
                }
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // a full disk or closed console must not take the caller down
            }
        }
        if (_inHandler) return; // a handler's own lines are written but not fed back to handlers
        _inHandler = true;
        try
        {
            Raise(MessageReceivedThreaded, message, stack, kind);
            if (EngineLoop.IsMainThread) Raise(MessageReceived, message, stack, kind);
        }
        finally
        {
            _inHandler = false;
        }
    }

    private static void Raise(LogHandler? handlers, string message, string stack, LogKind kind)
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((LogHandler)d)(message, stack, kind);
            }
            catch (Exception e)
            {
                lock (_writeLock) Console.Error.WriteLine("Log handler failed: " + e);
            }
        }
    }

    /// <summary>Drops every subscription (tests).</summary>
    internal static void ClearSubscriptions()
    {
        MessageReceived = null;
        MessageReceivedThreaded = null;
    }
}
