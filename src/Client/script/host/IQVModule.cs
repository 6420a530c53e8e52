using Scripting;

namespace QVFramework;

/// <summary>A native object with one bound script table that acts as its script-side half.</summary>
public interface IQVModule
{
    bool hasScript();

    void attachScript(ScriptTable? table, bool callawake);

    ScriptFunction? getFunction(string methodName);

    ScriptTable? getTable();
}
