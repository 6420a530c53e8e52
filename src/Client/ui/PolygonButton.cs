/*
 * Narrows the hit area of an element from its rectangle to the mesh that PolygonImage built for
 * it. The first test that finds the image's vertex and triangle lists keeps them; a test then
 * turns the screen point into the rectangle's local space and tries the triangles one by one until
 * one contains it.
 */
using Engine;
using Engine.UI;

namespace QVFramework.FastUI;

/// <summary>Lets a press hit only inside the triangles of the polygon image on the same element.</summary>
public class PolygonButton : Behaviour, ICanvasRaycastFilter
{
    public RectTransform? rectTransform;
    public List<int>? triangles;
    public List<UIVertex>? vertices;
    public PolygonImage? polygonImage;

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        rectTransform ??= (RectTransform)Transform;
        polygonImage ??= GetComponent<PolygonImage>();
        try
        {
            if (triangles is null || vertices is null)
            {
                triangles = polygonImage!.GetImageTriangles();
                vertices = polygonImage.GetImageVetices();
                if (triangles is null || vertices is null) throw new InvalidOperationException("the polygon image has built no mesh yet");
            }
        }
        catch (Exception e)
        {
            // Both lists go back to null so the next test tries to fetch them again; until that
            // works the whole rectangle takes the press.
            triangles = null;
            vertices = null;
            Log.Error("Using click PolygonImage Error " + e.Message);
            return true;
        }
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, screenPoint, eventCamera, out var local);
        var p = new Vector3(local.X, local.Y, 0f);
        for (int i = 0; i + 2 < triangles.Count; i += 3)
            if (InTriangle(p, vertices[triangles[i]].Position, vertices[triangles[i + 1]].Position, vertices[triangles[i + 2]].Position)) return true;
        return false;
    }

    /// <summary>Inside when, for every edge, the point lies on the same side as the third corner; on an edge counts as outside.</summary>
    public static bool InTriangle(Vector3 target, Vector3 a, Vector3 b, Vector3 c) =>
        SameSide(a, b, c, target) && SameSide(b, c, a, target) && SameSide(c, a, b, target);

    private static bool SameSide(Vector3 from, Vector3 to, Vector3 third, Vector3 p)
    {
        var edge = to - from;
        var n1 = Vector3.Cross(edge, p - from).Normalized;
        var n2 = Vector3.Cross(edge, third - from).Normalized;
        // For the edge (0,0) to (4,0) with third corner (0,4), point (1,1) gives cross products
        // with z 4 and 16, both normalised to 1, so the dot is 1; point (1,-1) gives -1. The
        // tolerance absorbs rounding.
        return Vector3.Dot(n1, n2) == 1f || MathF.Abs(Vector3.Dot(n1, n2) - 1f) < 1e-6f && n1.SqrMagnitude > 0f;
    }
}
