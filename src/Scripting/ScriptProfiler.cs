using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Scripting.Interop;
using static Scripting.Interop.LuaApi;

namespace Scripting;

/// <summary>
/// Samples the script calls of a state by function, through the state's debug hook: between
/// <see cref="Begin()"/> and <see cref="End()"/> every call counts for its function (name, source and
/// line) with the time until it returns, and <see cref="Report()"/> lists them, the most expensive first.
/// The compiler is off while sampling (compiled code runs no hooks) and back on afterwards. Call counts
/// are exact; times include the hook's own cost, and calls cut short by a yield or an error are not timed.
/// The members without a state act on the running state. Main thread only.
/// </summary>
public static unsafe class ScriptProfiler
{
    private const int JitModeEngine = 0, JitOff = 0x0000, JitOn = 0x0100, JitFlush = 0x0200;
    // Tail calls enter without a matching return: a run of them must not grow the stack without end.
    private const int MaxDepth = 4096;

    private sealed class Sample(string name, string where)
    {
        public readonly string Name = name;
        public readonly string Where = where;
        public int Calls;
        public long Ticks;
    }

    private sealed class Session
    {
        public readonly Dictionary<string, Sample> Samples = new(StringComparer.Ordinal);
        public readonly Stack<(Sample Sample, long Start)> Open = new();
        public bool Running;
        public bool JitWasOn;
    }

    private static readonly ConditionalWeakTable<ScriptState, Session> _sessions = new();

    /// <summary>Whether the running state is being sampled.</summary>
    public static bool IsRunning => ScriptState.Running is { } s && IsRunningOn(s);

    [ScriptIgnore]
    public static bool IsRunningOn(ScriptState state) => _sessions.TryGetValue(state, out var s) && s.Running;

    public static void Begin() => Begin(Current());

    /// <summary>Starts sampling <paramref name="state"/>, keeping what earlier runs gathered; a second start does nothing.</summary>
    [ScriptIgnore]
    public static void Begin(ScriptState state)
    {
        var session = _sessions.GetOrCreateValue(state);
        if (session.Running) return;
        session.JitWasOn = state.JitStatus.On;
        luaJIT_setmode(state.Handle, 0, JitModeEngine | JitFlush);
        luaJIT_setmode(state.Handle, 0, JitModeEngine | JitOff);
        session.Open.Clear();
        session.Running = true;
        lua_sethook(state.Handle, &Hook, LuaDebug.MaskCall | LuaDebug.MaskReturn, 0);
    }

    public static void End() => End(Current());

    /// <summary>Stops sampling; what was gathered stays for the report.</summary>
    [ScriptIgnore]
    public static void End(ScriptState state)
    {
        if (!_sessions.TryGetValue(state, out var session) || !session.Running) return;
        lua_sethook(state.Handle, null, 0, 0);
        session.Running = false;
        session.Open.Clear();
        if (session.JitWasOn) luaJIT_setmode(state.Handle, 0, JitModeEngine | JitOn);
    }

    public static void Clear() => Clear(Current());

    /// <summary>Forgets what was gathered (sampling goes on if it runs).</summary>
    [ScriptIgnore]
    public static void Clear(ScriptState state)
    {
        if (_sessions.TryGetValue(state, out var session)) session.Samples.Clear();
    }

    public static int CallCount(string name) => CallCount(Current(), name);

    /// <summary>Calls sampled of the functions named <paramref name="name"/> (as the caller named them).</summary>
    [ScriptIgnore]
    public static int CallCount(ScriptState state, string name) =>
        _sessions.TryGetValue(state, out var s) ? s.Samples.Values.Where(x => x.Name == name).Sum(x => x.Calls) : 0;

    public static string Report() => Report(Current());

    /// <summary>One line per sampled function: "name (source:line) calls, total ms", the largest total first.</summary>
    [ScriptIgnore]
    public static string Report(ScriptState state)
    {
        var sb = new StringBuilder();
        var samples = _sessions.TryGetValue(state, out var s) ? s.Samples.Values.ToList() : new List<Sample>();
        sb.Append("script profile: ").Append(samples.Count).Append(" functions\n");
        foreach (var x in samples.OrderByDescending(x => x.Ticks).ThenBy(x => x.Name, StringComparer.Ordinal))
            sb.Append(x.Name).Append(" (").Append(x.Where).Append(") ").Append(x.Calls).Append(" calls, ")
              .Append((x.Ticks * 1000.0 / Stopwatch.Frequency).ToString("0.000", System.Globalization.CultureInfo.InvariantCulture))
              .Append(" ms\n");
        return sb.ToString();
    }

    private static ScriptState Current() =>
        ScriptState.Running ?? throw new InvalidOperationException("no script state is running");

    [UnmanagedCallersOnly]
    private static void Hook(nint L, LuaDebug* ar)
    {
        try
        {
            if (ScriptState.FromPointer(L) is not { } state || !_sessions.TryGetValue(state, out var session) || !session.Running)
                return;
            long now = Stopwatch.GetTimestamp();
            if (ar->Event == LuaDebug.HookCall)
            {
                fixed (byte* what = "nS"u8) lua_getinfo(L, what, ar);
                string name = ar->Name != null ? Marshal.PtrToStringUTF8((nint)ar->Name)! : "?";
                string where = Marshal.PtrToStringUTF8((nint)ar->ShortSource)! + (ar->LineDefined > 0 ? ":" + ar->LineDefined : "");
                string key = name + "\0" + where;
                if (!session.Samples.TryGetValue(key, out var sample)) session.Samples[key] = sample = new Sample(name, where);
                sample.Calls++;
                if (session.Open.Count >= MaxDepth) session.Open.Clear();
                session.Open.Push((sample, now));
            }
            else if (ar->Event is LuaDebug.HookReturn or LuaDebug.HookTailReturn && session.Open.TryPop(out var open))
            {
                open.Sample.Ticks += now - open.Start;
            }
        }
        catch (Exception e)
        {
            Engine.Log.Error("script profiler: " + e.Message);
        }
    }
}
