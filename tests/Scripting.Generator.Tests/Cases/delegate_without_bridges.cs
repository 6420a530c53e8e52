/*
 * Generator input that wraps a delegate while declaring no ScriptDelegateBridges.
 */
using Scripting;

[assembly: ScriptWrap(typeof(Host.Tick), Module = "Host")]

namespace Host
{
    public delegate void Tick();
}
