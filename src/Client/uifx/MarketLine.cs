/*
 * Draws small data charts as UI meshes: a dotted price line, a filled area under a price curve and
 * a five-axis radar shape. Each graphic keeps its input in public fields, and its OnPopulateMesh
 * clears the vertex helper and builds the whole mesh again from them. The price charts' SetValues
 * stores the array and then forces that rebuild through ChartMesh.Reshow. The radar takes its axis
 * values one at a time and waits for SetNativeVal to mark the vertices dirty. Chart coordinates
 * are centred on the object's origin.
 */
using Engine;
using Engine.UI;

namespace MarketLine
{
    /// <summary>
    /// A price line chart drawn as its own mesh: a disc at every value and a band between neighbours,
    /// values as chart fractions (0 the bottom, 1 the top), 13 intervals across <see cref="fW"/>
    /// whatever the number of values. No values draw nothing.
    /// </summary>
    public class DrawLinePoint : Graphic
    {
        public float fW = 366f;
        public float fH = 230f;
        public List<Vector3> mVertList = [];
        public float[]? pointArray = [0f];
        public float pointSize = 5f;
        public float lineSize = 3f;
        public int segments = 12;
        public int radius = 6;
        public int degree = 360;
        public Color mColor = new(0.45882353f, 0.32941177f, 0.21568628f, 1f);

        /// <summary>
        /// Only stores the size, which the mesh takes up at its next rebuild; call this before
        /// SetValues, which forces one.
        /// </summary>
        public void SetLineRenderWHValue(float fWValue, float fHValue)
        {
            fW = fWValue;
            fH = fHValue;
        }

        public void SetValues(float[]? arrayValue)
        {
            // The array is kept by reference, so a later change to its elements shows at the next
            // rebuild; null leaves the chart empty.
            pointArray = arrayValue;
            Log.Info(" pointArray " + (arrayValue is null ? "none" : string.Join(",", arrayValue)));
            ChartMesh.Reshow(GameObject);
        }

        protected override void OnPopulateMesh(VertexHelper vh)
        {
            vh.Clear();
            var values = pointArray;
            if (values is null || values.Length == 0) return;
            Color32 c = mColor;
            // The spacing is fixed, so 14 values span the chart: with fW 366 the step is about
            // 28.15, index 0 lies at x = -183 and index 13 at 183. Further values run past the
            // right edge.
            float dx = fW / 13f;
            Vector2 Point(int i) => new(dx * i - fW / 2f, fH * values[i] - fH / 2f);
            float a = degree * 0.017453292f;
            float step = segments > 0 ? a / segments : 0f;
            // One buffer serves all discs: slot 0 is the centre, slots 1 to segments the rim. Up
            // to 1024 segments it lives on the stack; larger counts go to the heap so they can't
            // overflow it. With zero or negative segments the size is still valid and the loop
            // below draws no discs.
            Span<Vector2> ring = segments > 0 && segments <= 1024 ? stackalloc Vector2[segments + 1] : new Vector2[Math.Max(segments, 0) + 1];
            for (int i = 0; i < values.Length && segments > 0; i++)
            {
                var p = Point(i);
                ring[0] = p;
                for (int j = 1; j <= segments; j++)
                {
                    ring[j] = p + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
                    // The angle runs on from disc to disc. With degree 360 and 12 segments the
                    // first rim goes from 360 down to 30 degrees and the second from 0 down to
                    // -330, which gives the same twelve corners.
                    a -= step;
                }
                for (int j = 1; j < segments; j++) ChartMesh.Triangle(vh, ring[0], ring[j], ring[j + 1], c);
                // Closes the disc between the last rim point and the first, which the loop above
                // leaves open.
                ChartMesh.Triangle(vh, ring[0], ring[segments], ring[1], c);
            }
            Log.Info(" startIdx " + vh.CurrentVertCount);
            for (int i = 0; i + 1 < values.Length; i++)
            {
                Vector2 pa = Point(i), pb = Point(i + 1);
                int k = vh.CurrentVertCount;
                // The offset is vertical, not perpendicular to the band: lineSize 3 makes it 6
                // units tall at any slope, so steep bands look thinner.
                ChartMesh.Vert(vh, new Vector2(pa.X, pa.Y - lineSize), c);
                ChartMesh.Vert(vh, new Vector2(pa.X, pa.Y + lineSize), c);
                ChartMesh.Vert(vh, new Vector2(pb.X, pb.Y + lineSize), c);
                ChartMesh.Vert(vh, new Vector2(pb.X, pb.Y - lineSize), c);
                vh.AddTriangle(k, k + 1, k + 2);
                vh.AddTriangle(k + 2, k + 3, k);
            }
        }
    }

    /// <summary>An area chart of <see cref="values"/> with optional column lines and top edges; fewer than two values draw nothing.</summary>
    public class LineRender : MaskableGraphic
    {
        public float[]? values = [0f];
        public Color BottomColor = Color.White;
        public Color TopColor = Color.White;
        public bool useEdge;
        public bool useLine;
        public float lineWidth = 1f;
        public float edgeWidth = 1f;
        public Color lineColor = Color.Black;
        public Color edgeColor = Color.Black;

        public void SetValues(float[]? arrayValue)
        {
            values = arrayValue;
            ChartMesh.Reshow(GameObject);
        }

        public void SetTestData() => SetValues([0.2f, 0.3f]);

        /// <summary>A straight band <paramref name="lwidth"/> wide from <paramref name="start"/> to <paramref name="end"/>.</summary>
        public UIVertex[] GetLine(Vector2 start, Vector2 end, Color lcolor, float lwidth)
        {
            var d = end - start;
            // Perpendicular to d: for d = (4, 2) this is (1, -2), and 4 × 1 + 2 × -2 = 0. A
            // horizontal line would divide by zero, so it gets the straight-up offset instead.
            var offset = d.Y == 0f ? new Vector2(0f, 1f) : new Vector2(1f, -d.X / d.Y);
            offset = offset.Normalized * (lwidth * 0.5f);
            Color32 c = lcolor;
            return
            [
                ChartMesh.UiVert(start + offset, c, new Vector2(0f, 0f)),
                ChartMesh.UiVert(end + offset, c, new Vector2(0f, 1f)),
                ChartMesh.UiVert(end - offset, c, new Vector2(1f, 0f)),
                ChartMesh.UiVert(start - offset, c, new Vector2(1f, 1f)),
            ];
        }

        protected override void OnPopulateMesh(VertexHelper vh)
        {
            vh.Clear();
            if (values is not { } v) return;
            var r = RectTransform.Rect;
            float w = r.Width, h = r.Height, dx = w / 13f, bottom = -h / 2f;
            int n = v.Length;
            for (int i = 0; i + 1 < n; i++)
            {
                float xL = dx * i - w / 2f, xR = xL + dx, yL = h * v[i] - h / 2f, yR = h * v[i + 1] - h / 2f;
                Vector2 p0 = new(xL, yL), p1 = new(xL, bottom), p2 = new(xR, bottom), p3 = new(xR, yR);
                if (useLine)
                {
                    // Each interval draws only its right column; the first also draws the left
                    // one, so shared columns aren't drawn twice. Three values give three columns.
                    if (i == 0) vh.AddUIVertexQuad(GetLine(p0, p1, lineColor, lineWidth));
                    vh.AddUIVertexQuad(GetLine(p2, p3, lineColor, lineWidth));
                }
                vh.AddUIVertexQuad(
                [
                    ChartMesh.UiVert(p3, Color.Lerp(BottomColor, TopColor, v[i + 1]), new Vector2((i + 1f) / n, v[i + 1])),
                    ChartMesh.UiVert(p2, BottomColor, new Vector2((i + 1f) / n, 0f)),
                    ChartMesh.UiVert(p1, BottomColor, new Vector2((float)i / n, 0f)),
                    ChartMesh.UiVert(p0, Color.Lerp(BottomColor, TopColor, v[i]), new Vector2((float)i / n, v[i])),
                ]);
                if (useEdge) vh.AddUIVertexQuad(GetLine(p0, p3, edgeColor, edgeWidth));
            }
        }
    }

    /// <summary>Holds the chart's child objects for the templates; no behaviour.</summary>
    public class DrawMarketLine : Behaviour
    {
        public GameObject?[]? childNode;
    }

    /// <summary>Redraws the <see cref="LineRender"/> beside it with test data once <see cref="doTest"/> is set.</summary>
    public class LineTest : Behaviour
    {
        public bool doTest;

        protected override void Update()
        {
            if (!doTest) return;
            // Cleared before the lookup, so one request is used up even when there is no
            // LineRender on this object.
            doTest = false;
            GetComponent<LineRender>()?.SetTestData();
        }
    }

    /// <summary>Mesh pieces the charts share.</summary>
    internal static class ChartMesh
    {
        /// <summary>Rebuilds a chart's mesh by switching its object off and on.</summary>
        public static void Reshow(GameObject go)
        {
            // An object that was inactive before the call ends up active.
            go.SetActive(false);
            go.SetActive(true);
        }

        public static UIVertex UiVert(Vector2 p, Color32 c, Vector2 uv)
        {
            // Starting from the engine's template vertex keeps its defaults for the fields not set
            // here.
            var v = UIVertex.SimpleVert;
            v.Position = new Vector3(p.X, p.Y, 0f);
            v.Color = c;
            v.Uv0 = new Vector4(uv.X, uv.Y, 0f, 0f);
            return v;
        }

        public static void Vert(VertexHelper vh, Vector2 p, Color32 c) => vh.AddVert(new Vector3(p.X, p.Y, 0f), c, Vector4.Zero);

        /// <summary>Three fresh vertices and the triangle over them.</summary>
        public static void Triangle(VertexHelper vh, Vector2 a, Vector2 b, Vector2 c, Color32 color)
        {
            // Read before the vertices are added, so k is the index of the first. Nothing is
            // shared between triangles: a 12-segment disc takes 36 vertices.
            int k = vh.CurrentVertCount;
            Vert(vh, a, color);
            Vert(vh, b, color);
            Vert(vh, c, color);
            vh.AddTriangle(k, k + 1, k + 2);
        }
    }
}

/// <summary>A five-axis radar polygon replacing the image's own mesh: vertex k at <see cref="radius"/> × <see cref="raido"/>[k] along its axis.</summary>
public class DrawImge : Image
{
    /// <summary>
    /// Unit vectors 72 degrees apart, counter-clockwise from the upper left (162 degrees) to
    /// straight up at index 4. The triangle indices in OnPopulateMesh rely on this order.
    /// </summary>
    private static readonly Vector2[] Axes =
    [
        new(-0.95105654f, 0.30901697f), new(-0.58778524f, -0.80901700f), new(0.58778524f, -0.80901700f),
        new(0.95105654f, 0.30901697f), new(0f, 1f),
    ];

    public float[] raido = [1f, 1f, 1f, 1f, 1f];
    public float radius = 50f;

    /// <summary>Sets one axis value (0 to 4; others are refused); drawn at the next rebuild.</summary>
    public void SetRaidoVal(int index, float val)
    {
        if (index < 0 || index >= 5 || raido is null || index >= raido.Length)
        {
            Log.Warning($"DrawImge {Name}: axis {index} is not one of 0 to 4");
            return;
        }
        // The value is stored unclamped and nothing is redrawn here, so several axes can be set
        // before one SetNativeVal call.
        raido[index] = val;
    }

    public void SetNativeVal() => SetVerticesDirty();

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var c = new Color32(17, 255, 255, 66);
        for (int k = 0; k < 5; k++)
        {
            // A missing entry counts as 0 and puts its vertex at the centre, so there are always
            // five vertices for the triangles below. With radius 50 and 0.5 on axis 4 the vertex
            // is at (0, 25).
            float r = raido is not null && k < raido.Length ? raido[k] : 0f;
            var p = Axes[k] * (radius * r);
            vh.AddVert(new Vector3(p.X, p.Y, 0f), c, Vector4.Zero);
        }
        // Three triangles sharing vertex 2 cover the outline 0-1-2-3-4 without a centre vertex.
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 4);
        vh.AddTriangle(2, 4, 0);
    }
}
