/*
 * Turns the engine's callbacks into journal strings, so that tests can compare which ones ran and
 * in what order; each override goes through Note, which appends to the shared Journal.
 */
namespace Engine.Tests;

/// <summary>Behaviour that writes each life-cycle callback to the journal as "name.Callback".</summary>
public class Recorder : Behaviour
{
    public string Label = "";

    /// <summary>
    /// An empty Label falls back to Name, which gives entries such as a.Quit for an object named a.
    /// </summary>
    private void Note(string what) => Journal.Add((Label.Length > 0 ? Label : Name) + "." + what);

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnApplicationPause(bool paused) => Note("Pause:" + paused);
    protected override void OnApplicationQuit() => Note("Quit");
}
