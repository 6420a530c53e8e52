using Scripting;

namespace QVFramework;

/// <summary>
/// The per-frame beat driver component beside the Lua host: fires the scripts' beat tables at update,
/// late update and every fixed step, resumes scripts waiting for the end of the frame or on engine
/// yield values. The binding layer's driver does the work; this is the host's name for it.
/// Main thread only.
/// </summary>
public sealed class LuaLooper : ScriptBeatDriver
{
    public ScriptState? luaState => State;

    public void Init(ScriptState state) => Attach(state);
}
