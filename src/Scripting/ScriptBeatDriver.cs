using System.Collections;
using Engine;

namespace Scripting;

/// <summary>
/// The engine component that runs a state's beats from the frame step: update (frame and unscaled
/// frame time, then queued releases and resumed coroutines), late update, fixed update (fixed step),
/// and the end-of-frame coroutines. Give it the state with <see cref="Attach"/>. Main-thread only.
/// </summary>
public class ScriptBeatDriver : Behaviour
{
    private ScriptBeats? _beats;
    private Routine? _endOfFrame;

    public ScriptState? State => _beats?.State;

    /// <summary>Starts driving the state; the beat tables are looked up at the first frame.</summary>
    public void Attach(ScriptState state)
    {
        _beats?.Dispose();
        _beats = new ScriptBeats(state);
        state.Coroutines.NativeWait = (value, resume) => StartRoutine(WaitThen(value, resume));
        if (IsActiveAndEnabled && _endOfFrame is null) _endOfFrame = StartRoutine(EndOfFrameLoop());
    }

    protected override void OnEnable()
    {
        if (_beats is not null && _endOfFrame is null) _endOfFrame = StartRoutine(EndOfFrameLoop());
    }

    protected override void OnDisable()
    {
        if (_endOfFrame is not null) StopRoutine(_endOfFrame);
        _endOfFrame = null;
    }

    protected override void Update() => _beats?.Update(Time.DeltaTime, Time.UnscaledDeltaTime);

    protected override void LateUpdate() => _beats?.LateUpdate();

    protected override void FixedUpdate() => _beats?.FixedUpdate(Time.FixedDeltaTime);

    protected override void OnDestroy()
    {
        if (_beats?.State is { IsDisposed: false } s) s.Coroutines.NativeWait = null;
        _beats?.Dispose();
        _beats = null;
    }

    private IEnumerator EndOfFrameLoop()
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
                Log.Exception(e);
            }
        }
    }

    private static IEnumerator WaitThen(object value, Action resume)
    {
        yield return value;
        try
        {
            resume();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
