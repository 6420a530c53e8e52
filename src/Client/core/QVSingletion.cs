namespace QVFramework;

/// <summary>
/// A lazily created service object, made on first access without a lock (main thread only) and not
/// registered by that access: whether it registers is the subclass's choice.
/// </summary>
public class QVSingletion<T> : QVObject where T : QVSingletion<T>, new()
{
    private static T? _instance;

    public static T Instance => _instance ??= new T();

    /// <summary>The instance if one was made, without making it.</summary>
    protected static T? Current => _instance;

    /// <summary>Forgets the instance, so that the next access makes a new one (a reset of the client).</summary>
    protected static void ResetInstance() => _instance = null;
}
