using System.Runtime.InteropServices;
using Scripting;

namespace QVFramework;

/// <summary>Script forms of members the generated wrappers cannot express (engine callbacks).</summary>
internal static unsafe class ExtraWraps
{
    /// <summary>Adds them to the class tables already registered in the root module.</summary>
    public static void RegisterRoot(ScriptState L)
    {
        // the bus's engine callbacks, callable by the scripts as functions
        L.BeginModule("HX_EventSystem");
        L.RegisterFunction("Update", &BusUpdate);
        L.RegisterFunction("OnDestroy", &BusOnDestroy);
        L.EndModule();

        // the blur's and the screen effects' engine callbacks, callable by the scripts as functions
        L.BeginModule("GaussianBlur");
        L.RegisterFunction("Awake", &BlurAwake);
        L.RegisterFunction("Start", &BlurStart);
        L.RegisterFunction("OnEnable", &BlurOnEnable);
        L.RegisterFunction("OnDisable", &BlurOnDisable);
        L.RegisterFunction("Update", &BlurUpdate);
        L.EndModule();
        L.BeginModule("SceenDistortion");
        L.RegisterFunction("Awake", &DistortionAwake);
        L.EndModule();
        L.BeginModule("ScreenWaterWave");
        L.RegisterFunction("Awake", &WaveAwake);
        L.EndModule();

        // the screen effects' creation and disable steps
        L.BeginModule("HX_BrokenScreen");
        L.RegisterFunction("OnDisable", &BrokenScreenOnDisable);
        L.EndModule();
        L.BeginModule("HX_GrayCameraEffect");
        L.RegisterFunction("Awake", &GrayAwake);
        L.EndModule();

        // the boards' start steps
        L.BeginModule("HX_Map");
        L.RegisterFunction("Start", &MapStart);
        L.EndModule();
        L.BeginModule("HX_BezierNode");
        L.RegisterFunction("Start", &BezierStart);
        L.EndModule();

        // the delayed effects' start and fixed steps
        L.BeginModule("EffectDlay");
        L.RegisterFunction("Start", &DelayStart);
        L.RegisterFunction("FixedUpdate", &DelayFixedUpdate);
        L.EndModule();

        // the buff effect's start step (a capture that fills only empty maps)
        L.BeginModule("Game");
        L.BeginModule("BattleUnitMatEffect");
        L.RegisterFunction("Start", &BuffStart);
        L.EndModule();
        L.EndModule();
    }

    [UnmanagedCallersOnly]
    private static int BlurAwake(nint L) => Call<GaussianBlur>(L, "GaussianBlur", "Awake", static b => b.awake());

    [UnmanagedCallersOnly]
    private static int BlurStart(nint L) => Call<GaussianBlur>(L, "GaussianBlur", "Start", static b => b.start());

    [UnmanagedCallersOnly]
    private static int BlurOnEnable(nint L) => Call<GaussianBlur>(L, "GaussianBlur", "OnEnable", static b => b.onEnable());

    [UnmanagedCallersOnly]
    private static int BlurOnDisable(nint L) => Call<GaussianBlur>(L, "GaussianBlur", "OnDisable", static b => b.onDisable());

    [UnmanagedCallersOnly]
    private static int BlurUpdate(nint L) => Call<GaussianBlur>(L, "GaussianBlur", "Update", static b => b.update());

    [UnmanagedCallersOnly]
    private static int DistortionAwake(nint L) => Call<SceenDistortion>(L, "SceenDistortion", "Awake", static e => e.awake());

    [UnmanagedCallersOnly]
    private static int WaveAwake(nint L) => Call<ScreenWaterWave>(L, "ScreenWaterWave", "Awake", static e => e.awake());

    [UnmanagedCallersOnly]
    private static int BrokenScreenOnDisable(nint L) => Call<HX_BrokenScreen>(L, "HX_BrokenScreen", "OnDisable", static e => e.onDisable());

    [UnmanagedCallersOnly]
    private static int GrayAwake(nint L) => Call<HX_GrayCameraEffect>(L, "HX_GrayCameraEffect", "Awake", static e => e.awake());

    [UnmanagedCallersOnly]
    private static int MapStart(nint L) => Call<HX_Map>(L, "HX_Map", "Start", static m => m.start());

    [UnmanagedCallersOnly]
    private static int BezierStart(nint L) => Call<HX_BezierNode>(L, "HX_BezierNode", "Start", static b => b.checkRoad());

    [UnmanagedCallersOnly]
    private static int DelayStart(nint L) => Call<Game.EffectDlay>(L, "EffectDlay", "Start", static d => d.start());

    [UnmanagedCallersOnly]
    private static int DelayFixedUpdate(nint L) => Call<Game.EffectDlay>(L, "EffectDlay", "FixedUpdate", static d => d.fixedUpdate());

    [UnmanagedCallersOnly]
    private static int BuffStart(nint L) => Call<Game.BattleUnitMatEffect>(L, "BattleUnitMatEffect", "Start", static e => e.start());

    /// <summary>bus:Update(): one per-frame pass (queued events, then due time-outs).</summary>
    [UnmanagedCallersOnly]
    private static int BusUpdate(nint L) => Call<HX_EventSystem>(L, "HX_EventSystem", "Update", static bus => bus.runPass());

    /// <summary>bus:OnDestroy(): what the bus's destruction does (listeners and queues cleared, instance let go).</summary>
    [UnmanagedCallersOnly]
    private static int BusOnDestroy(nint L) => Call<HX_EventSystem>(L, "HX_EventSystem", "OnDestroy", static bus => bus.destroyed());

    /// <summary>obj:Name() on one live object of the class, as the generated methods check their arguments.</summary>
    private static int Call<T>(nint L, string className, string name, Action<T> call) where T : class
    {
        try
        {
            T? target = Scripting.Interop.LuaApi.lua_gettop(L) == 1 ? ScriptArgs.ToObject<T>(L, 1) : null;
            if (target is null)
                return ScriptArgs.RaiseError(L, "invalid arguments to method: " + className + "." + name);
            call(target);
            return 0;
        }
        catch (Exception e)
        {
            return ScriptArgs.RaiseException(L, e);
        }
    }
}
