namespace QVFramework;

/// <summary>
/// A script function as the core services hold it (a bus listener, for one). The script host supplies
/// it over the binding layer's function reference. Main thread only, like the script state.
/// </summary>
public interface IQVScriptFunction
{
    /// <summary>False once the binding layer has released the function or its state.</summary>
    bool isAlive();

    /// <summary>Calls the function in protected mode with the strings as separate arguments; a script
    /// error comes back as an exception carrying the script's text.</summary>
    void call(string[] args);

    /// <summary>Gives up this holder's reference.</summary>
    void release();
}
