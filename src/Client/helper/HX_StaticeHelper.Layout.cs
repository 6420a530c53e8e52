using Engine;

/// <summary>
/// The layout family: anchors and sizes of UI rectangles, sizes the layout system computes, layout
/// groups, UI touch, pointer-drag handlers and the recycling scroll lists.
/// </summary>
public partial class HX_StaticeHelper
{
    /// <summary>Local rotation identity, then local scale 1, then local position 0.</summary>
    public static void resetObject(int id) => resetObject(Live(id));

    public static void resetObject(GameObject? obj)
    {
        if (!obj) return;
        var t = obj!.Transform;
        t.LocalRotation = Quaternion.Euler(0f, 0f, 0f);
        t.LocalScale = Vector3.One;
        t.LocalPosition = Vector3.Zero;
    }
}
