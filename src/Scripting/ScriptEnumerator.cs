using System.Collections;

namespace Scripting;

/// <summary>A script function seen as a native routine: each step calls it; it continues while the function returns true.</summary>
public sealed class ScriptEnumerator : IEnumerator
{
    private readonly ScriptFunction _function;

    internal ScriptEnumerator(ScriptFunction function) => _function = function;

    public object? Current => null;

    public bool MoveNext()
    {
        if (!_function.IsAlive) return false;
        bool more = _function.Invoke<bool>();
        if (!more) _function.Release();
        return more;
    }

    public void Reset() { }
}
