using System.Reflection;
using Engine;
using QVFramework;

namespace Platform.Desktop;

/// <summary>
/// The desktop stand-in of the phone's platform side, behind the client's one bridge interface. It
/// answers every call the client makes with desktop defaults (no real keys; a stored random device id),
/// plays the login and payment scenarios it was given, records every call, runs listener callbacks on
/// a thread of its own and sends platform messages to "Platform Listener" through the engine's
/// cross-thread message queue. Installing and restarting are only logged as host events. Calls come
/// on the main thread; the records and host events are guarded by a lock.
/// </summary>
public sealed partial class DesktopPlatform : IPlatformBridge, IDisposable
{
    private readonly Dictionary<string, DesktopObject> _classes = new(StringComparer.Ordinal);
    private readonly List<PlatformCallRecord> _calls = new();
    private readonly List<string> _hostEvents = new();
    private readonly CallbackThread _callbacks = new();
    private readonly DesktopPlatformOptions _options;
    private readonly UrlOpener _opener;

    public DesktopPlatform(DesktopPlatformOptions options)
    {
        _options = options;
        _opener = new UrlOpener(options.StartProcess);
        DeviceIdentifier = DeviceId.LoadOrCreate(options.DataDirectory);
        AddSdkFacade();
        AddActivity();
        AddSdkManager();
        AddDeviceHelper();
    }

    /// <summary>The stored device id of this installation.</summary>
    public string DeviceIdentifier { get; }

    public bool IsLoggedIn { get; private set; }

    public bool IsSdkInited { get; private set; }

    public string Clipboard { get; private set; } = "";

    /// <summary>Managed id of the thread listener callbacks run on.</summary>
    public int CallbackThreadId => _callbacks.ManagedThreadId;

    public IReadOnlyList<PlatformCallRecord> Calls
    {
        get { lock (_calls) return _calls.ToArray(); }
    }

    public IReadOnlyList<string> HostEvents
    {
        get { lock (_hostEvents) return _hostEvents.ToArray(); }
    }

    /// <summary>Makes this the client's platform side and the engine's opener of addresses; the device id becomes the engine's.</summary>
    public void Install()
    {
        PlatformBridge.Current = this;
        Application.UrlOpener = url => _opener.Open(url);
        SystemInfo.DeviceUniqueIdentifier = DeviceIdentifier;
    }

    /// <summary>Sends a platform message ("code;payload") to the listener object; any thread.</summary>
    public void SendPlatformMessage(int code, string payload) =>
        MainThreadMessages.Post(QVPlatformListener.LISTENER_NAME, "onPlatformFuncReceive",
            code.ToString(System.Globalization.CultureInfo.InvariantCulture) + ";" + payload);

    /// <summary>Waits until the callbacks queued so far have run.</summary>
    public bool DrainCallbacks(TimeSpan timeout) => _callbacks.Drain(timeout);

    public object? CallStatic(string className, string method, params object?[] args) =>
        Invoke(_classes.TryGetValue(className ?? "", out var c) ? c : throw new PlatformCallException("Class not found: " + className),
            method, args);

    public object? Call(object instance, string method, params object?[] args) =>
        Invoke(instance as DesktopObject ?? throw new PlatformCallException("Not an object of the platform side: " + instance),
            method, args);

    public object? GetStatic(string className, string field)
    {
        if (!_classes.TryGetValue(className ?? "", out var c)) throw new PlatformCallException("Class not found: " + className);
        return c.Fields.TryGetValue(field, out var value) ? value : throw new PlatformCallException("Field not found: " + className + "." + field);
    }

    public void Dispose()
    {
        _callbacks.Dispose();
        if (PlatformBridge.Current == this) PlatformBridge.Current = null!;
    }

    private object? Invoke(DesktopObject target, string method, object?[]? args)
    {
        args ??= [];
        lock (_calls) _calls.Add(new PlatformCallRecord(target.ClassName, method, args.ToArray()));
        if (!target.TryGet(method ?? "", out var m))
            throw new PlatformCallException("Method not found: " + target.ClassName + "." + method);
        if (m.Arity >= 0 && m.Arity != args.Length)
            throw new PlatformCallException($"Method {target.ClassName}.{method} takes {m.Arity} arguments, not {args.Length}");
        try
        {
            return m.Body(args);
        }
        catch (Exception e) when (e is not PlatformCallException)
        {
            throw new PlatformCallException(target.ClassName + "." + method + " failed: " + e.Message, e);
        }
    }

    private void HostEvent(string text)
    {
        lock (_hostEvents) _hostEvents.Add(text);
        Log.Info("Host event: " + text);
    }

    /// <summary>Calls a listener proxy's method by name with string arguments, on the callback thread.</summary>
    private void CallBack(object? proxy, string method, params string[] args)
    {
        if (proxy is null)
        {
            Log.Warning("No listener for " + method);
            return;
        }
        _callbacks.Post(() => InvokeProxy(proxy, method, args));
    }

    // On the callback thread only.
    private static void InvokeProxy(object proxy, string method, string[] args)
    {
        var types = Enumerable.Repeat(typeof(string), args.Length).ToArray();
        var m = proxy.GetType().GetMethod(method, BindingFlags.Public | BindingFlags.Instance, types)
            ?? throw new MissingMethodException(proxy.GetType().Name, method);
        m.Invoke(proxy, args);
    }

    private static string Text(object? value) => Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "";
}
