/*
 * Generator input that wraps delegates of several shapes while offering only two bridges, one for
 * no arguments and no result, the other for a result alone. Fine fits the first.
 */
using Scripting;

[assembly: ScriptDelegateBridges(typeof(Host.Factory), typeof(Host.Act), typeof(Host.Fn<>))]
[assembly: ScriptWrap(typeof(Host.Fine), Module = "Host")]
[assembly: ScriptWrap(typeof(Host.ByRef), Module = "Host")]
[assembly: ScriptWrap(typeof(Host.TooMany), Module = "Host")]
[assembly: ScriptWrap(typeof(Host.Spans), Module = "Host")]
[assembly: ScriptWrap(typeof(System.Func<>), Module = "Host")]

namespace Host
{
    public delegate void Fine();
    /// <summary>
    /// A ref parameter, a two-argument signature, a span and an open generic delegate each fall
    /// outside what Act and Fn&lt;TR&gt; can call.
    /// </summary>
    public delegate void ByRef(ref int value);
    public delegate bool TooMany(int a, int b);
    public delegate void Spans(System.ReadOnlySpan<byte> bytes);

    public class Bridge { }
    public sealed class Act : Bridge { public void Call() { } }
    public sealed class Fn<TR> : Bridge { public TR Call() => default!; }

    public static class Factory
    {
        public static void Register<TDelegate, TBridge>(TDelegate nop) where TDelegate : System.Delegate where TBridge : Bridge, new() { }
    }
}
