using Engine;

namespace Game;

/// <summary>
/// A geometric outline: every renderer of the unit gets one extra material slot drawn with
/// "VerticesOutline_Normal.shader"; <see cref="OnStateEnd"/> puts the captured lists back. A second
/// <see cref="setEffect"/> without an end captures the first outline with the lists, so one slot stays
/// after the end. Destroying the component restores nothing. Main thread only.
/// </summary>
public class OutLineEffect : Behaviour
{
    public readonly Dictionary<SkinnedMeshRenderer, Material?[]> mSMRChangeDict = [];
    public readonly Dictionary<MeshRenderer, Material?[]> mMRChangeDict = [];

    public void setEffect()
    {
        Log.Info("do set effect");
        mSMRChangeDict.Clear();
        mMRChangeDict.Clear();
        var shader = UnitMaterialFrame.LoadShader("VerticesOutline_Normal.shader");
        if (shader is null)
        {
            Log.Info("outLineEffect setEffect VerticesOutline_Normal is null ");
            return;
        }
        foreach (var r in UnitMaterialFrame.SkinnedRenderers(GameObject)) AddSlot(r, mSMRChangeDict, shader);
        foreach (var r in UnitMaterialFrame.MeshRenderers(GameObject)) AddSlot(r, mMRChangeDict, shader);
    }

    private void AddSlot<TRenderer>(TRenderer r, Dictionary<TRenderer, Material?[]> captured, Shader shader) where TRenderer : Renderer
    {
        UnitMaterialFrame.Capture(captured, r);
        var instances = r.Materials;
        var slots = new Material?[instances.Length + 1];
        instances.CopyTo(slots, 0);
        var outline = new Material(shader) { Name = string.Format("{0}_outline", GameObject.Name) };
        outline.SetFloat("_OutlineFactor", 1f);
        outline.SetColor("_OutlineColor", new Color(1f, 0.36862746f, 0f, 1f));
        outline.SetFloat("_OutlineWidth", 0.06f);
        outline.SetFloat("_BodyAlpha", 0f);
        slots[^1] = outline;
        r.SharedMaterials = slots;
    }

    public void OnStateEnd() => UnitMaterialFrame.Restore(mSMRChangeDict, mMRChangeDict);
}
