/*
 * Builds the line, area and radar charts as Graphics on bare objects, gives them values and reads
 * single vertices from the rebuilt mesh. The line and area charts are rebuilt directly with
 * Rebuild, the radar through a canvas update. Most expectations rest on the order in which a chart
 * writes its vertices, so a change in that order moves the indices used here even if the picture
 * looks the same.
 */
using Client.Tests.core;
using Engine;
using Engine.UI;
using MarketLine;
using QVFramework;
using Scripting;

namespace Client.Tests.uifx;

/// <summary>The line, area and radar charts' meshes; the line chart driven from a script on a real state.</summary>
public sealed class ChartTests : IDisposable
{
    private readonly LogCapture _log;

    public ChartTests()
    {
        // The capture starts after the reset and ends before the next one, so it holds the log of
        // the test itself.
        EngineLoop.Reset();
        _log = new LogCapture();
    }

    public void Dispose()
    {
        _log.Dispose();
        EngineLoop.Reset();
    }

    /// <summary>
    /// The RectTransform is created with the object, since a Graphic takes its size from it.
    /// </summary>
    private static T On<T>() where T : Graphic => new GameObject(typeof(T).Name, typeof(RectTransform)).AddComponent<T>();

    [Fact]
    public void LinePointsFromAScriptTableDrawDiscsThenBands()
    {
        var chart = On<DrawLinePoint>();
        using var state = new ScriptState();
        LuaBinder.Bind(state);
        state.SetGlobal("chart", chart);
        state.DoString("chart:SetValues({0, 0.5, 1})");
        chart.Rebuild();
        var vh = chart.Mesh;
        // Each point is a disc of 36 vertices and each gap between neighbours a band of 4: three
        // values give 108 + 8 = 116.
        Assert.Equal(3 * 36 + 2 * 4, vh.CurrentVertCount);
        (float X, float Y)[] points = [(-183f, -115f), (-154.846f, 0f), (-126.692f, 115f)];
        for (int i = 0; i < 3; i++)
        {
            // The discs come first, so vertex 36 × i is the centre of disc i. Values run over a
            // height of 230 around zero: 0 gives -115, 0.5 gives 0 and 1 gives 115.
            var p = vh.GetVertex(36 * i).Position;
            Assert.Equal(points[i].X, p.X, 3);
            Assert.Equal(points[i].Y, p.Y, 3);
        }
        // The first band starts right after the three discs, 3 units below the first point.
        Assert.Equal(new Vector3(-183f, -118f, 0f), vh.GetVertex(108).Position);
        Assert.Equal(new Color32(117, 84, 55, 255), vh.GetVertex(0).Color);
        Assert.Contains(_log.Lines, l => l.Contains(" startIdx 108"));
        Assert.Contains(_log.Lines, l => l.StartsWith(" pointArray "));

        // the disc angle runs on from point to point: over half turns the second disc starts where the first stopped
        chart.degree = 180;
        chart.Rebuild();
        // The vertex after a centre is the first on the rim: 6 to the left on the first disc and,
        // half a turn on, 6 to the right on the second.
        Assert.Equal(-183f - 6f, chart.Mesh.GetVertex(1).Position.X, 3);
        Assert.Equal(-154.846f + 6f, chart.Mesh.GetVertex(36 + 1).Position.X, 3);

        // An empty table must clear the earlier mesh, not leave it standing.
        state.DoString("chart:SetLineRenderWHValue(260, 100) chart:SetValues({})");
        chart.Rebuild();
        Assert.Equal((260f, 100f, 0), (chart.fW, chart.fH, chart.Mesh.CurrentVertCount));
        // A single value has no neighbour, so it draws one disc and no band. It sits at the left
        // edge, -260 / 2, and at the top, 100 / 2.
        state.DoString("chart:SetValues({1})");
        chart.Rebuild();
        Assert.Equal((36, -130f, 50f), (chart.Mesh.CurrentVertCount, chart.Mesh.GetVertex(0).Position.X, chart.Mesh.GetVertex(0).Position.Y));
    }

    [Fact]
    public void AreaChartColumnsFillFromBottomToTopWithLinesAndEdges()
    {
        var area = On<LineRender>();
        ((RectTransform)area.Transform).SizeDelta = new Vector2(130f, 100f);
        (area.BottomColor, area.TopColor, area.useLine, area.useEdge) = (Color.Blue, Color.Red, true, true);
        area.SetValues([1f, 1f, 1f]);
        // Three values make two columns. The second leaves out the line on its left side, which
        // the first has already drawn, so there are 4 + 3 quads.
        area.Rebuild();
        // column 0: line p0-p1, line p2-p3, fill, edge; column 1: line p2-p3, fill, edge
        Assert.Equal(7 * 4, area.Mesh.CurrentVertCount);
        // Skips the two line quads of column 0, 8 vertices, to reach its fill. The corners run top
        // right, bottom right, bottom left, top left, which gives the colour order red, blue,
        // blue, red.
        var fill = Enumerable.Range(8, 4).Select(area.Mesh.GetVertex).ToArray();
        Assert.Equal([new Vector3(-55f, 50f, 0f), new Vector3(-55f, -50f, 0f), new Vector3(-65f, -50f, 0f), new Vector3(-65f, 50f, 0f)], fill.Select(v => v.Position));
        Assert.Equal([(Color32)Color.Red, Color.Blue, Color.Blue, Color.Red], fill.Select(v => v.Color));
        // A line of width 2 is moved half its width to each side, so an upright one starts at x =
        // 1.
        var line = area.GetLine(new Vector2(0, 0), new Vector2(0, 10), Color.Black, 2f);
        Assert.Equal(new Vector3(1f, 0f, 0f), line[0].Position);

        // A column needs two values, so one value draws nothing, and null is taken in the same
        // way.
        area.SetValues([0.5f]);
        area.Rebuild();
        Assert.Equal(0, area.Mesh.CurrentVertCount);
        area.SetValues(null);
        area.Rebuild();
        Assert.Equal(0, area.Mesh.CurrentVertCount);
    }

    [Fact]
    public void RadarIsARegularPentagonAndTakesAxisValuesOnRebuild()
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var radar = On<DrawImge>();
        radar.Transform.SetParent(canvas.Transform, false);
        Canvas.ForceUpdateCanvases();
        var vh = radar.Mesh;
        // Five corners are filled by three triangles, hence 9 indices.
        Assert.Equal((5, 9), (vh.CurrentVertCount, vh.CurrentIndexCount));
        Assert.Equal(new Vector3(0f, 50f, 0f), vh.GetVertex(4).Position);
        // The corners lie 72 degrees apart on a radius of 50 with vertex 4 at the top: -50 × sin
        // 72° = -47.5528.
        Assert.Equal(-47.552826f, vh.GetVertex(0).Position.X, 4);
        Assert.Equal(new Color32(17, 255, 255, 66), vh.GetVertex(2).Color);
        Assert.All(Enumerable.Range(0, 5), k => Assert.Equal(50f, vh.GetVertex(k).Position.Magnitude, 3));

        radar.SetRaidoVal(4, 0.5f);
        // Only axes 0 to 4 exist; an index on either side of them logs a warning and changes no
        // value.
        radar.SetRaidoVal(5, 9f);
        radar.SetRaidoVal(-1, 9f);
        Assert.Equal([1f, 1f, 1f, 1f, 0.5f], radar.raido);
        Assert.Equal(2, _log.Warnings.Count);
        // Storing a value doesn't redraw the chart: the corner stays at 50 through this canvas
        // update and moves to 50 × 0.5 = 25 only after SetNativeVal.
        Canvas.ForceUpdateCanvases();
        Assert.Equal(50f, radar.Mesh.GetVertex(4).Position.Y, 4);
        radar.SetNativeVal();
        Canvas.ForceUpdateCanvases();
        Assert.Equal(25f, radar.Mesh.GetVertex(4).Position.Y, 4);
    }
}
