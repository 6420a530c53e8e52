namespace Scripting;

/// <summary>A script error that reached native code: the script's message followed by its traceback.</summary>
public sealed class ScriptException : Exception
{
    public ScriptException(string message) : base(message) { }

    public ScriptException(string message, Exception inner) : base(message, inner) { }
}
