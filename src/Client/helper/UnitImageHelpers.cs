using Engine;
using Engine.UI;

namespace Game;

/// <summary>Sets the fill of an experience ball: the "_Clip" of the material of the first image under the object of an id.</summary>
public class FillExpHelper : Behaviour
{
    public void SetFillExpValue(int objID, float val)
    {
        if (FirstImage(objID) is { } image && image.Material is { } m && m && m.Shader.Name == "FX/ExpBall") m.SetFloat("_Clip", val);
    }

    /// <summary>Kept for the scripts that call it; it has nothing to do.</summary>
    public void SetFillDoubleExpValue(int obj, float Num) { }

    /// <summary>The first UI image on the object of the id or its descendants, inactive ones included.</summary>
    internal static Image? FirstImage(int objID)
    {
        var obj = HX_StaticeHelper.getRefByObjectID(objID);
        return obj ? obj!.GetComponentInChildren<Image>(true) : null;
    }
}

/// <summary>Sets the "_Progress" of the material of the first image under the object of an id (a curtain opening).</summary>
public class ShaderParameterSet : Behaviour
{
    public void SetUICurtain(int objID, float val)
    {
        if (FillExpHelper.FirstImage(objID) is { } image && image.Material is { } m && m) m.SetFloat("_Progress", val);
    }
}
