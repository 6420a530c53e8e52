using Engine;
using Engine.UI;

namespace QVFramework.FastUI;

/// <summary>An invisible hit target: a graphic that draws nothing and is never rebuilt.</summary>
public class NonDrawingGraphic : Graphic
{
    public NonDrawingGraphic()
    {
        Color = Color.White;
        RaycastTarget = true;
    }

    public override void SetMaterialDirty() { }

    public override void SetVerticesDirty() { }

    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();
}
