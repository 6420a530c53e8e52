using Engine;

namespace Game;

/// <summary>
/// Outlines the object of an object id while it is pressed: the colour and scale of the outline go on
/// the renderers' own material instances on press and off again, on the object of the last press, on
/// release. Used only through its statics. Main thread only.
/// </summary>
public class OutLineHelper : Behaviour
{
    public static int mObjId;

    /// <summary><paramref name="rim"/> is accepted and has no effect.</summary>
    public static void SetClickNpcDown(int objID, float scale, float rim, float cX, float cY, float cZ, float cA)
    {
        mObjId = objID;
        Write(HX_StaticeHelper.getRefByObjectID(objID), new Color(cX, cY, cZ, cA), scale);
    }

    public static void SetClickNpcUp() => Write(HX_StaticeHelper.getRefByObjectID(mObjId), new Color(0f, 0f, 0f, 0f), 0f);

    private static void Write(GameObject? obj, Color colour, float scale)
    {
        if (!obj) return;
        foreach (var r in obj!.GetComponentsInChildren<SkinnedMeshRenderer>()) Write(r, colour, scale);
        foreach (var r in obj.GetComponentsInChildren<MeshRenderer>()) Write(r, colour, scale);
    }

    private static void Write(Renderer r, Color colour, float scale)
    {
        foreach (var m in r.Materials)
        {
            if (!m) continue;
            m!.SetColor("_OutlineColor", colour);
            m.SetFloat("_OutlineScale", scale);
        }
    }
}
