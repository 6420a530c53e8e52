using Engine;

namespace QVFramework;

/// <summary>
/// Receiver of the platform side's messages ("code;payload") sent to the scene object "Platform Listener".
/// The engine delivers them on the main thread; each goes to the handler registered for its code.
/// </summary>
public class QVPlatformListener : QVBehaviour
{
    public delegate void PlatformCall(string code);

    public const string LISTENER_NAME = "Platform Listener";

    public static readonly Dictionary<int, PlatformCall> mDelegates = new();

    /// <summary>Makes the persistent listener object; called once by the application start.</summary>
    public static void init()
    {
        var obj = new GameObject(LISTENER_NAME);
        EngineObject.DontDestroyOnLoad(obj);
        obj.AddComponent<QVPlatformListener>();
    }

    public static void addListener(int funcCode, PlatformCall call) => mDelegates[funcCode] = call;

    /// <summary>Handler of a platform message: the code before the first ";" selects the handler.</summary>
    public void onPlatformFuncReceive(string funcStr)
    {
        int split = funcStr.IndexOf(';');
        if (split < 0) return;
        // A code that is not a 32-bit decimal fails here; the engine's message dispatch logs it.
        int code = int.Parse(funcStr.AsSpan(0, split), System.Globalization.NumberStyles.Integer,
            System.Globalization.CultureInfo.InvariantCulture);
        if (code > 0 && mDelegates.TryGetValue(code, out var call) && call is not null)
            call(funcStr[(split + 1)..]);
    }
}
