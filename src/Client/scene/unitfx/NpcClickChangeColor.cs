using Engine;

namespace Game;

/// <summary>
/// Switches a rim light on and off on the skinned materials of a character that use the shader
/// "StandardCharacter"; works on the renderers' own instances, so units sharing the assets are
/// untouched. Plain script calls, not bound to input. Main thread only.
/// </summary>
public class NpcClickChangeColor : Behaviour
{
    public void OnPointerDown(GameObject? obj, float r, float g, float b, float addValue)
    {
        Log.Info("!!! NpcClickChangeColor OnPointerDown");
        foreach (var m in RimMaterials(obj))
        {
            m.SetFloat("_fresnel", 1f);
            m.SetFloat("_fresnel_add", addValue);
            m.SetColor("_rimcolor", new Color(r, g, b, 1f));
        }
    }

    public void OnPointerUp(GameObject? obj)
    {
        Log.Info("!!! NpcClickChangeColor OnPointerUp");
        foreach (var m in RimMaterials(obj)) m.SetFloat("_fresnel", 0f);
    }

    private static IEnumerable<Material> RimMaterials(GameObject? obj)
    {
        if (!obj) yield break;
        foreach (var r in obj!.GetComponentsInChildren<SkinnedMeshRenderer>())
            foreach (var m in r.Materials)
                if (m && m!.Shader.Name == "StandardCharacter") yield return m;
    }
}
