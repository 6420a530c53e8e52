/*
 * Generator input in which each delegate has a bridge of its shape: Tick fits Act, Named fits
 * Act<T1> and Check fits Fn<T1, TR>. The bridge bodies are only compiled by the test, not run.
 */
using Scripting;

[assembly: ScriptDelegateBridges(typeof(Host.Factory), typeof(Host.Act), typeof(Host.Fn<>))]
[assembly: ScriptWrap(typeof(Host.Tick), Module = "Host", Order = 10)]
[assembly: ScriptWrap(typeof(Host.Named), Module = "Host", Order = 20)]
[assembly: ScriptWrap(typeof(Host.Check), Module = "Host.Rules", Order = 30)]

namespace Host
{
    public delegate void Tick();
    public delegate void Named(string name);
    public delegate bool Check(int value);

    public class Bridge { }
    public sealed class Act : Bridge { public void Call() { } }
    public sealed class Act<T1> : Bridge { public void Call(T1 a) { } }
    public sealed class Fn<TR> : Bridge { public TR Call() => default!; }
    public sealed class Fn<T1, TR> : Bridge { public TR Call(T1 a) => default!; }

    public static class Factory
    {
        public static void Register<TDelegate, TBridge>(TDelegate nop) where TDelegate : System.Delegate where TBridge : Bridge, new() { }
    }
}

namespace ScriptWraps
{
    internal static partial class ScriptRegistry
    {
        /// <summary>
        /// This is only the implementing half of a partial method. The generated half of
        /// ScriptRegistry has to declare it with the same signature, or the case does not compile.
        /// </summary>
        private static partial int ConstructDelegate(nint L, System.Type type, string path) => 0;
    }
}
