namespace QVFramework;

/// <summary>
/// A lazily created service object, made on first access without a lock (main thread only) and not
/// registered by that access: whether it registers is the subclass's choice.
/// </summary>
public class QVSingletion<T> : QVObject where T : QVSingletion<T>, new()
{
    private static T? _instance;

    public static T Instance => _instance ??= new T();
}
