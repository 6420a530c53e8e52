namespace QVFramework;

/// <summary>
/// A lazily created plain object, shared by every thread: created once under <c>lockObj</c>, checked
/// before and after taking it; later reads take no lock.
/// </summary>
public class Singleton<T> where T : class, new()
{
    private static T? mInstance;
    private static readonly object lockObj = new();

    public static T Instance
    {
        get
        {
            var instance = Volatile.Read(ref mInstance);
            if (instance != null)
                return instance;
            lock (lockObj)
            {
                instance = mInstance;
                if (instance == null)
                {
                    instance = new T();
                    Volatile.Write(ref mInstance, instance);
                }
                return instance;
            }
        }
    }

    /// <summary>Forgets the instance (the client's reset); the next use makes a new one.</summary>
    internal static void ResetInstance()
    {
        lock (lockObj) Volatile.Write(ref mInstance, null);
    }
}
