/*
 * Swaps the four-vertex quad of a simple image for the sprite's own mesh when ModifyMesh runs, and
 * keeps the resulting vertex and triangle lists for PolygonButton to test presses against.
 */
using Engine;
using Engine.UI;

namespace QVFramework.FastUI;

/// <summary>Replaces a simple image's quad with its sprite's outline mesh, stretched over the rectangle.</summary>
public class PolygonImage : BaseMeshEffect
{
    private static readonly Vector3[] fourCorners = new Vector3[4];
    private static UIVertex vertice;
    public RectTransform? rectTransform;
    public Image? image;
    public List<int>? triangles;
    public List<UIVertex>? vertices;

    public List<UIVertex>? GetImageVetices() => vertices;

    public List<int>? GetImageTriangles() => triangles;

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled) return;
        rectTransform ??= (RectTransform)Transform;
        image ??= GetComponent<Image>();
        if (image is null || image.ImageType != Image.Type.Simple) return;
        var sprite = image.OverrideSprite;
        // Six indices make just two triangles, which is taken as a plain quad, so the incoming
        // mesh stays as it is.
        if (sprite is null || sprite.Triangles.Length == 6 || vh.CurrentVertCount != 4) return;
        rectTransform.GetLocalCorners(fourCorners);
        var (centre, size) = sprite.MeshBounds;
        var uvs = sprite.MeshUv;
        var list = new List<UIVertex>();
        var v = sprite.Vertices;
        for (int i = 0; i < v.Length; i++)
        {
            // Turns the vertex into a fraction of the sprite's bounds: centre 10, size 40 and x 0
            // give 0.25, a quarter of the way from corner 0 to corner 2. A zero size takes the
            // middle instead of dividing by zero.
            float tx = size.X == 0f ? 0.5f : (v[i].X - centre.X) / size.X + 0.5f;
            float ty = size.Y == 0f ? 0.5f : (v[i].Y - centre.Y) / size.Y + 0.5f;
            vertice = UIVertex.SimpleVert;
            vertice.Position = new Vector3(Mathf.Lerp(fourCorners[0].X, fourCorners[2].X, tx), Mathf.Lerp(fourCorners[0].Y, fourCorners[2].Y, ty), 0f);
            vertice.Color = image.Color;
            vertice.Uv0 = uvs[i];
            list.Add(vertice);
        }
        vertices = list;
        triangles = [.. sprite.Triangles.Select(t => (int)t)];
        vh.Clear();
        vh.AddUIVertexStream(vertices, triangles);
    }
}
