using static Scripting.Interop.LuaApi;

namespace Scripting;

/// <summary>
/// The per-frame beat driver: at its first frame it looks up the script tables "UpdateBeat",
/// "LateUpdateBeat" and "FixedUpdateBeat" and from then on calls them (they are callable event
/// tables) each frame, and resumes suspended coroutines. Main-thread only.
/// </summary>
public sealed unsafe class ScriptBeats : IDisposable
{
    private readonly ScriptState _state;
    private ScriptTable? _update, _late, _fixed;
    private bool _started;

    public ScriptBeats(ScriptState state) => _state = state;

    public ScriptState State => _state;

    /// <summary>Looks the three tables up; a missing one fails the start with a missing-table error.</summary>
    private void Start()
    {
        _started = true;
        _update = _state.GetTable("UpdateBeat", logMiss: false);
        _late = _state.GetTable("LateUpdateBeat", logMiss: false);
        _fixed = _state.GetTable("FixedUpdateBeat", logMiss: false);
        string? missing = _update is null ? "UpdateBeat" : _late is null ? "LateUpdateBeat" : _fixed is null ? "FixedUpdateBeat" : null;
        if (missing is not null) throw new ScriptException("Lua table " + missing + " not exists");
    }

    /// <summary>The update step: "UpdateBeat"(deltaTime, unscaledDeltaTime), queued releases, then resumed coroutines.</summary>
    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        if (_state.IsDisposed) return;
        if (!_started) Start();
        try
        {
            Fire(_update, "UpdateBeat", deltaTime, unscaledDeltaTime, 2);
        }
        finally
        {
            _state.ProcessPendingReleases();
        }
        _state.Coroutines.OnUpdate(deltaTime);
    }

    public void LateUpdate()
    {
        if (_state.IsDisposed) return;
        if (!_started) Start();
        Fire(_late, "LateUpdateBeat", 0, 0, 0);
    }

    public void FixedUpdate(float fixedDeltaTime)
    {
        if (_state.IsDisposed) return;
        if (!_started) Start();
        Fire(_fixed, "FixedUpdateBeat", fixedDeltaTime, 0, 1);
        _state.Coroutines.OnFixedUpdate();
    }

    /// <summary>Resumes the coroutines waiting for the end of the frame.</summary>
    public void EndOfFrame()
    {
        if (_state.IsDisposed) return;
        _state.Coroutines.OnEndOfFrame();
    }

    private void Fire(ScriptTable? beat, string name, double a, double b, int nargs)
    {
        if (beat is null || !beat.IsAlive) return;
        nint L = _state.Handle;
        int top = lua_gettop(L);
        _state.PushTraceback();
        lua_rawgeti(L, RegistryIndex, _state.FireRef);
        beat.Push(L);
        if (nargs > 0) lua_pushnumber(L, a);
        if (nargs > 1) lua_pushnumber(L, b);
        int status = _state.MarkedPCall(name, nargs + 1, 0, top + 1);
        if (status != Ok)
        {
            string msg = _state.PopError();
            lua_settop(L, top);
            throw new ScriptException(msg);
        }
        lua_settop(L, top);
    }

    public void Dispose()
    {
        if (!_state.IsDisposed)
        {
            _update?.Release();
            _late?.Release();
            _fixed?.Release();
        }
        _update = _late = _fixed = null;
    }
}
