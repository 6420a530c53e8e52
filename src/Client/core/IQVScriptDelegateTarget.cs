namespace QVFramework;

/// <summary>
/// The target of a delegate made from a script function: calling it runs script code, which belongs
/// to the main thread. The binding registry's delegate bridges are these; services below it test for
/// the mark rather than for the bridges.
/// </summary>
public interface IQVScriptDelegateTarget
{
}
