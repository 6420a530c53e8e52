using Scripting;

namespace QVFramework;

/// <summary>
/// The script functions a native object calls on its bound table, each looked up once per key and
/// kept, a missing one too (so a name the table lacks is not looked up again): by a name
/// ("onInit"), or by a prefix and a control's name ("OnButton_" and "Close"). Every kept function is
/// one counted hand-out, let go by <see cref="Release"/> or <see cref="ReleaseAll"/>. Main thread only.
/// </summary>
public sealed class ScriptHandlerCache<TKey> where TKey : notnull
{
    private readonly Dictionary<TKey, ScriptFunction?> _functions = [];

    /// <summary>What is kept for the key: none when it was not looked up, or the table lacks the function.</summary>
    public ScriptFunction? this[TKey key] => _functions.TryGetValue(key, out var func) ? func : null;

    public int Count => _functions.Count;

    public bool ContainsKey(TKey key) => _functions.ContainsKey(key);

    /// <summary>
    /// The table's function <paramref name="prefix"/> + <paramref name="name"/>, looked up at the first
    /// call for <paramref name="key"/> and kept. Without a table nothing is looked up or kept.
    /// </summary>
    public ScriptFunction? Find(ScriptTable? table, TKey key, string prefix, string? name)
    {
        if (_functions.TryGetValue(key, out var func)) return func;
        if (ScriptRefs.IsNone(table)) return null;
        func = table!.GetFunction(prefix + name);
        _functions[key] = func;
        return func;
    }

    /// <summary>The table's function <paramref name="name"/>, kept under <paramref name="key"/>.</summary>
    public ScriptFunction? Find(ScriptTable? table, TKey key, string name) => Find(table, key, "", name);

    /// <summary>Keeps <paramref name="func"/> (a hand-out the cache now owns) for the key, letting go of what was there.</summary>
    public void Set(TKey key, ScriptFunction? func)
    {
        // the same interned function handed out again is still one more hand-out: the old one goes
        if (_functions.Remove(key, out var old)) ScriptRefs.Release(old);
        _functions[key] = func;
    }

    /// <summary>Lets go of what is kept for the key; the next lookup for it finds the function anew.</summary>
    public void Release(TKey key)
    {
        if (_functions.Remove(key, out var func)) ScriptRefs.Release(func);
    }

    /// <summary>Lets go of every kept function; the cache starts empty.</summary>
    public void ReleaseAll()
    {
        foreach (var func in _functions.Values) ScriptRefs.Release(func);
        _functions.Clear();
    }

    /// <summary>
    /// Calls the function with the table first and then <paramref name="args"/>; nothing when either
    /// is none. A script error is raised to the caller.
    /// </summary>
    public static void Call(ScriptFunction? func, ScriptTable? table, object?[] args) => QVLua.callMethod(func, table, args);
}
