using Engine;
using Scripting;

namespace QVFramework;

/// <summary>
/// The per-frame beat driver component beside the Lua host: fires the scripts' beat tables at update,
/// late update and every fixed step, and resumes scripts waiting for the end of the frame.
/// Main thread only.
/// </summary>
public sealed class LuaLooper : Behaviour
{
    private ScriptBeats? _beats;
    private Routine? _endOfFrame;

    public ScriptState? luaState { get; private set; }

    public void Init(ScriptState state)
    {
        luaState = state;
        _beats = new ScriptBeats(state);
        _endOfFrame = StartRoutine(EndOfFrameLoop());
    }

    protected override void Update() => _beats?.Update(Time.DeltaTime, Time.UnscaledDeltaTime);

    protected override void LateUpdate() => _beats?.LateUpdate();

    protected override void FixedUpdate() => _beats?.FixedUpdate(Time.FixedDeltaTime);

    private System.Collections.IEnumerator EndOfFrameLoop()
    {
        var wait = new WaitForEndOfFrame();
        while (true)
        {
            yield return wait;
            try
            {
                _beats?.EndOfFrame();
            }
            catch (Exception e)
            {
                QVLog.LogError(e.Message);
            }
        }
    }

    protected override void OnDestroy()
    {
        if (_endOfFrame is not null) StopRoutine(_endOfFrame);
        _beats?.Dispose();
        _beats = null;
        luaState = null;
    }
}
