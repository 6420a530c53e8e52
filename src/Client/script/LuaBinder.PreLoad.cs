/*
 * Defers the registration of four classes until a script asks for them. BindPreLoads files a
 * native opener under each dotted name, and when Lua calls an opener it hands its module, type and
 * wrapper to Open, which does the registration. These classes are left out of the direct Register
 * calls in Bind and BindEngine.
 */
using System.Runtime.InteropServices;
using Engine;
using Scripting;
using ScriptWraps;

namespace QVFramework;

public static unsafe partial class LuaBinder
{
    /// <summary>Rarely used classes: registered the first time the scripts require their dotted name.</summary>
    private static void BindPreLoads(ScriptState L)
    {
        L.BeginPreLoad();
        L.AddPreLoad("Engine.MeshRenderer", &OpenMeshRenderer, typeof(MeshRenderer));
        L.AddPreLoad("Engine.AnimationClip", &OpenAnimationClip, typeof(AnimationClip));
        L.AddPreLoad("Engine.RenderTexture", &OpenRenderTexture, typeof(RenderTexture));
        L.AddPreLoad("QVFramework.QVAssetsType", &OpenQVAssetsType, typeof(QVAssetsType));
        L.EndPreLoad();
    }

    /// <summary>
    /// Shared body of the openers. It reopens the parent module, runs the wrapper's Register inside
    /// it and closes it with the type's metatable reference, which is looked up only after Register
    /// has run.
    /// </summary>
    private static int Open(nint L, string module, Type type, Action<ScriptState> register)
    {
        try
        {
            var s = ScriptState.FromPointer(L)!;
            s.BeginPreModule(module);
            register(s);
            s.EndPreModule(L, s.GetMetaReference(type));
            // A native Lua function returns the number of its results, here one.
            return 1;
        }
        catch (Exception e)
        {
            return ScriptArgs.RaiseException(L, e);
        }
    }

    /// <summary>
    /// An UnmanagedCallersOnly method must be static and non-generic and has the fixed signature
    /// Lua calls, so it cannot be told which class to open. That is why each class has its own
    /// small opener.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int OpenMeshRenderer(nint L) => Open(L, "Engine", typeof(MeshRenderer), Engine_MeshRendererWrap.Register);

    [UnmanagedCallersOnly]
    private static int OpenAnimationClip(nint L) => Open(L, "Engine", typeof(AnimationClip), Engine_AnimationClipWrap.Register);

    [UnmanagedCallersOnly]
    private static int OpenRenderTexture(nint L) => Open(L, "Engine", typeof(RenderTexture), Engine_RenderTextureWrap.Register);

    [UnmanagedCallersOnly]
    private static int OpenQVAssetsType(nint L) =>
        Open(L, "QVFramework", typeof(QVAssetsType), QVFramework_QVAssetsTypeWrap.Register);
}
