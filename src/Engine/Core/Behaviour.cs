using System.Collections;

namespace Engine;

/// <summary>
/// A component with an enabled flag, life-cycle callbacks and routines.
/// Creation (<see cref="Awake"/>) runs on the object's first activation; <see cref="Start"/> runs
/// before the first update; a callback that throws is logged and the frame goes on. Main thread only.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Awakened { get; private set; }

    /// <summary>Enable callback has run and disable has not run since.</summary>
    internal bool Live { get; private set; }

    internal bool Started { get; private set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            RefreshActivation();
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnApplicationQuit() { }
    protected virtual void OnTransformParentChanged() { }
    protected virtual void OnTransformChildrenChanged() { }

    /// <summary>Runs the routine up to its first yield now, then resumes it as its yields ask.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed || !GameObject.ActiveInHierarchy)
        {
            Log.Warning("Routine not started: " + Name + " is inactive or destroyed");
            return Routine.Finished(this);
        }
        return RoutineScheduler.Start(this, routine);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && ReferenceEquals(routine.Owner, this)) RoutineScheduler.Stop(routine);
    }

    public void StopAllRoutines() => RoutineScheduler.StopAll(this);

    /// <summary>
    /// Calls the parameterless method named <paramref name="methodName"/> on this behaviour after
    /// <paramref name="time"/> seconds of game time (at the earliest the next frame). Like a routine
    /// it is dropped when the object is deactivated or destroyed; a missing method is logged.
    /// </summary>
    public void Invoke(string methodName, float time) => InvokeRepeating(methodName, time, -1f);

    /// <summary>As <see cref="Invoke"/>, then again every <paramref name="repeatRate"/> seconds (none when not above 0).</summary>
    public void InvokeRepeating(string methodName, float time, float repeatRate)
    {
        var method = MessageDispatch.FindParameterless(GetType(), methodName);
        if (method is null)
        {
            Log.Error("Invoke: " + GetType().Name + " has no method " + methodName + " without arguments");
            return;
        }
        var routine = StartRoutine(Invoker(method, time, repeatRate));
        _invokes ??= new List<(string, Routine)>();
        _invokes.RemoveAll(i => i.Routine.IsDone);
        if (!routine.IsDone) _invokes.Add((methodName, routine));
    }

    public void CancelInvoke()
    {
        if (_invokes is null) return;
        foreach (var (_, r) in _invokes.ToArray()) StopRoutine(r);
        _invokes.Clear();
    }

    public void CancelInvoke(string methodName)
    {
        if (_invokes is null) return;
        foreach (var (name, r) in _invokes.ToArray())
        {
            if (name == methodName) StopRoutine(r);
        }
        _invokes.RemoveAll(i => i.Name == methodName);
    }

    public bool IsInvoking(string methodName) => _invokes?.Any(i => i.Name == methodName && !i.Routine.IsDone) ?? false;

    private List<(string Name, Routine Routine)>? _invokes;

    private IEnumerator Invoker(System.Reflection.MethodInfo method, float time, float repeatRate)
    {
        yield return new WaitForSeconds(time);
        while (true)
        {
            try
            {
                method.Invoke(this, null);
            }
            catch (System.Reflection.TargetInvocationException e)
            {
                Log.Exception(e.InnerException ?? e);
            }
            if (repeatRate <= 0f) yield break;
            yield return new WaitForSeconds(repeatRate);
        }
    }

    internal override void RefreshActivation()
    {
        if (IsDestroyed) return;
        var go = GameObject;
        if (!Awakened && go.ActiveInHierarchy && !go.Destroying)
        {
            Awakened = true;
            SceneGraph.Register(this);
            Call(Awake);
            if (IsDestroyed) return;
        }
        var shouldLive = Awakened && _enabled && go.ActiveInHierarchy && !go.Destroying;
        if (shouldLive && !Live)
        {
            Live = true;
            if (!Started) SceneGraph.QueueStart(this);
            CallOnEnable();
        }
        else if (!shouldLive && Live)
        {
            Live = false;
            CallOnDisable();
        }
        if (!go.ActiveInHierarchy) RoutineScheduler.StopAll(this);
    }

    internal override void TeardownDisable()
    {
        if (!Live) return;
        Live = false;
        CallOnDisable();
    }

    internal override void TeardownDestroy()
    {
        RoutineScheduler.StopAll(this);
        if (Awakened) Call(OnDestroy);
        RoutineScheduler.StopAll(this);
    }

    internal void RunStart()
    {
        Started = true;
        Call(Start);
    }

    // Frequent callbacks (every frame; cells switched off and on as lists recycle them; re-parenting)
    // go through static lambdas, which are made once, instead of a delegate per call.
    internal void RunUpdate() => Call(this, static b => b.Update());
    internal void RunLateUpdate() => Call(this, static b => b.LateUpdate());
    internal void RunFixedUpdate() => Call(this, static b => b.FixedUpdate());
    internal void RunTriggerEnter(Collider other) => Call(() => OnTriggerEnter(other));
    internal void RunTriggerExit(Collider other) => Call(() => OnTriggerExit(other));
    internal void RunApplicationPause(bool paused) => Call(() => OnApplicationPause(paused));
    internal void RunApplicationFocus(bool focused) => Call(() => OnApplicationFocus(focused));
    internal void RunApplicationQuit() => Call(OnApplicationQuit);
    internal void RunTransformParentChanged() => Call(this, static b => b.OnTransformParentChanged());
    internal void RunTransformChildrenChanged() => Call(this, static b => b.OnTransformChildrenChanged());
    private void CallOnEnable() => Call(this, static b => b.OnEnable());
    private void CallOnDisable() => Call(this, static b => b.OnDisable());

    private static void Call(Behaviour behaviour, Action<Behaviour> callback)
    {
        try
        {
            callback(behaviour);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private static void Call(Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
