using Scripting;

namespace QVFramework;

/// <summary>A script function of the binding layer as the core services hold it. Main thread only.</summary>
public sealed class QVScriptFunction : IQVScriptFunction
{
    private ScriptFunction? mFunction;

    public QVScriptFunction(ScriptFunction function) => mFunction = function;

    public ScriptFunction? function => mFunction;

    public bool isAlive() => !ScriptReference.IsNone(mFunction);

    public void call(string[] args) => mFunction?.Call(args);

    public void release()
    {
        mFunction?.Release();
        mFunction = null;
    }
}
