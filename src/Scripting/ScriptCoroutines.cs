/*
 * Holds suspended script threads by registry reference and resumes them when their wait ends. Add
 * files a waiter in one of three lists, or hands it to NativeWait, whose callback resumes it
 * outside the lists. Each frame step swaps its list for a new one before walking it, so a
 * coroutine that waits again while being resumed is queued for a later step. Resume and Drop both
 * free the reference, so a waiter may pass through only one of them, once.
 */
using System.Collections;
using static Scripting.Interop.LuaApi;

namespace Scripting;

/// <summary>
/// Coroutines suspended by "WaitForSeconds", "WaitForFixedUpdate", "WaitForEndOfFrame" and "Yield",
/// resumed by the frame step through <see cref="ScriptBeats"/>. Main-thread only.
/// </summary>
internal sealed unsafe class ScriptCoroutines
{
    private const int KindSeconds = 1, KindFixed = 2, KindEndOfFrame = 3, KindYield = 4;

    private sealed class Waiter
    {
        public int ThreadRef;
        public nint Thread;
        public double Remaining;
        public IEnumerator? Routine;
        public bool Stopped;
    }

    private readonly ScriptState _state;
    private List<Waiter> _update = new(), _fixed = new(), _endOfFrame = new();

    public ScriptCoroutines(ScriptState state) => _state = state;

    public int Waiting => _update.Count + _fixed.Count + _endOfFrame.Count + _native;

    private int _native;

    /// <summary>
    /// Set by the engine-side driver: waits on an engine yield value (a routine, a wait instruction)
    /// and then calls the given resume action. Without it such values wait one frame.
    /// </summary>
    public Action<object, Action>? NativeWait { get; set; }

    public void Add(nint L, int threadIndex, int kind, object? arg)
    {
        lua_pushvalue(L, threadIndex);
        var w = new Waiter { ThreadRef = luaL_ref(L, RegistryIndex), Thread = lua_tothread(L, threadIndex) };
        switch (kind)
        {
            case KindSeconds:
                // Without a number the wait is 0, which ends at the next OnUpdate.
                w.Remaining = arg is double d ? d : 0;
                _update.Add(w);
                break;
            case KindFixed: _fixed.Add(w); break;
            case KindEndOfFrame: _endOfFrame.Add(w); break;
            default:
                if (arg is not null and not double && NativeWait is { } hook)
                {
                    // Such a waiter sits in no list, so this count is what makes it show in
                    // Waiting.
                    _native++;
                    hook(arg, () =>
                    {
                        _native--;
                        if (w.Stopped) { Drop(w); return; }
                        ScriptException? error = null;
                        Resume(w, ref error);
                        // There is no walk to collect the error here, so it goes straight to
                        // whoever invoked the callback.
                        if (error is not null) throw error;
                    });
                    break;
                }
                // OnUpdate tests Routine first, so this mark counts only when the argument is no
                // IEnumerator; a routine is instead stepped once per update until it ends.
                w.Remaining = double.NegativeInfinity; // next frame
                w.Routine = arg as IEnumerator;
                _update.Add(w);
                break;
        }
    }

    private readonly List<Waiter> _all = new();

    /// <summary>
    /// Only marks the waiter; the next walk of its list drops it without resuming.
    /// </summary>
    public void Stop(nint thread)
    {
        foreach (var list in new[] { _update, _fixed, _endOfFrame, _all })
            foreach (Waiter w in list)
                if (w.Thread == thread) w.Stopped = true;
    }

    /// <summary>Resumes what waits on this frame's update (timers in scaled time, next frame, finished routines).</summary>
    public void OnUpdate(double deltaTime)
    {
        List<Waiter> current = _update;
        _update = new List<Waiter>();
        ScriptException? first = null;
        foreach (Waiter w in current)
        {
            if (w.Stopped) { Drop(w); continue; }
            bool due;
            if (w.Routine is not null)
            {
                bool more;
                // A routine that throws counts as finished, so its coroutine is still resumed and
                // the other waiters get their turn.
                try { more = w.Routine.MoveNext(); }
                catch (Exception e) { first ??= e as ScriptException ?? new ScriptException(e.Message, e); more = false; }
                due = !more;
            }
            else if (double.IsNegativeInfinity(w.Remaining)) due = true;
            else
            {
                // With 0.05 left and steps of 0.02, the third update brings it below zero and
                // resumes.
                w.Remaining -= deltaTime;
                due = w.Remaining <= 0;
            }
            if (due) Resume(w, ref first);
            else _update.Add(w);
        }
        if (first is not null) throw first;
    }

    public void OnFixedUpdate() => ResumeAll(ref _fixed);

    public void OnEndOfFrame() => ResumeAll(ref _endOfFrame);

    private void ResumeAll(ref List<Waiter> list)
    {
        List<Waiter> current = list;
        list = new List<Waiter>();
        ScriptException? first = null;
        foreach (Waiter w in current)
        {
            if (w.Stopped) Drop(w);
            else Resume(w, ref first);
        }
        if (first is not null) throw first;
    }

    private void Resume(Waiter w, ref ScriptException? first)
    {
        nint L = _state.Handle;
        if (L == 0) return;
        int top = lua_gettop(L);
        _state.PushTraceback();
        lua_rawgeti(L, RegistryIndex, _state.ResumeRef);
        lua_rawgeti(L, RegistryIndex, w.ThreadRef);
        // The thread is already on the stack as the call's argument, so it stays reachable;
        // freeing the reference before the call means a failing coroutine leaves none behind.
        luaL_unref(L, RegistryIndex, w.ThreadRef);
        int status = _state.MarkedPCall("a coroutine resumed by the frame loop", 1, 0, top + 1);
        if (status != Ok)
        {
            string msg = _state.PopError();
            // Later errors of the same walk are discarded.
            first ??= new ScriptException(msg);
        }
        lua_settop(L, top);
    }

    private void Drop(Waiter w)
    {
        nint L = _state.Handle;
        if (L != 0) luaL_unref(L, RegistryIndex, w.ThreadRef);
    }
}
