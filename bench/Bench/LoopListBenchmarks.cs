/*
 * Measures the frame cost of a recycling list in motion against a still canvas with the same kind
 * of cells. Setup opens the window, builds both canvases and warms each up, leaving the list
 * active and the static canvas off. Both benchmarks rely on that state: the static one swaps the
 * canvases and swaps them back, the list one just scrolls. Frame is the unit of work for both, and
 * ListFrame adds a wheel event before it. Cleanup prints the counts of the last list run and
 * closes the window.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using Engine;
using Engine.EventSystems;
using Engine.Raylib;
using Engine.UI;
using QVFramework.FastUI;

namespace Bench;

/// <summary>
/// A loop list of 10,000 items scrolled by the wheel for 600 frames in a window (Xvfb), its cells
/// refilled from a table of texts as they recycle, beside the same cells drawn as a static canvas.
/// Every frame is a whole engine step (update, late step, canvas update, drawing). Needs a display.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3, invocationCount: 1)]
public class LoopListBenchmarks
{
    /// <summary>
    /// Cells are 60 high with a gap of 4, so a view of 660 can touch at most 12 of them at once; 14
    /// leave two to spare.
    /// </summary>
    public const int Frames = 600, Items = 10000, Cells = 14;

    private RaylibWindow _window = null!;
    private GameObject _listCanvas = null!, _staticCanvas = null!;
    private LoopVerticalScrollRect _list = null!;
    private PointerEventData _wheel = null!;
    private readonly string[] _texts = new string[Items];
    /// <summary>
    /// Counts from the first warm-up frame on and is not reset between runs.
    /// </summary>
    private int _fills;
    /// <summary>
    /// Maps a cell to its label, so that a refill needs no search through the cell's children.
    /// </summary>
    private readonly Dictionary<LoopScrollCell, Text> _labels = [];

    /// <summary>Cells filled and objects in the list's tree after the last run (the pool never grows).</summary>
    public static int Fills, ListObjects;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Initialize();
        _window = RaylibWindow.Open(1280, 720, "Loop list benchmark", resizable: false, targetFps: -1);
        RenderPipeline.Install(_window.Backend);
        for (int i = 0; i < Items; i++) _texts[i] = "第 " + i + " 项 Item " + i;
        _listCanvas = BuildList();
        _staticCanvas = BuildStatic();
        // One event object with a constant downward delta is reused for each frame.
        _wheel = new PointerEventData(null) { ScrollDelta = new Vector2(0f, -12f) };
        // Only one canvas is active at a time, so neither adds to the other's frames.
        _staticCanvas.SetActive(false);
        // Warm up: fill the view and the glyph atlas.
        for (int i = 0; i < 120; i++) ListFrame();
        // The warm-up has scrolled the list away from the top, so it is put back to item 0.
        _list.RefillCells(0);
        _staticCanvas.SetActive(true);
        _listCanvas.SetActive(false);
        for (int i = 0; i < 10; i++) Frame();
        _staticCanvas.SetActive(false);
        _listCanvas.SetActive(true);
    }

    private static RectTransform Element(string name, Transform parent, Vector2 size)
    {
        // The cast holds because the object is created with a RectTransform.
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).Transform;
        rt.SetParent(parent, false);
        rt.SizeDelta = size;
        return rt;
    }

    private static GameObject Canvas(string name)
    {
        var root = new GameObject(name, typeof(RectTransform));
        root.AddComponent<Canvas>();
        return root;
    }

    private static void Cell(RectTransform rt, string text)
    {
        rt.GameObject.AddComponent<Image>().Color = new Engine.Color(0.2f, 0.25f, 0.35f, 1f);
        rt.GameObject.AddComponent<LayoutElement>().PreferredHeight = 60f;
        var label = Element("Label", rt, new Vector2(380f, 50f));
        var t = label.GameObject.AddComponent<Text>();
        t.FontSize = 22;
        t.text = text;
    }

    private GameObject BuildList()
    {
        var root = Canvas("List canvas");
        var view = Element("List", root.Transform, new Vector2(400f, 660f));
        // The view stays inactive while it is put together, so the list first becomes active with
        // its content, pool, item count and callback in place.
        view.GameObject.SetActive(false);
        view.GameObject.AddComponent<Image>().Color = new Engine.Color(0.1f, 0.1f, 0.1f, 1f);
        view.GameObject.AddComponent<RectMask2D>();
        _list = view.GameObject.AddComponent<LoopVerticalScrollRect>();
        _list.horizontal = false;
        var content = Element("Content", view, Vector2.Zero);
        (content.AnchorMin, content.AnchorMax, content.Pivot) = (new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f));
        var layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        (layout.ChildControlHeight, layout.ChildControlWidth, layout.ChildForceExpandHeight, layout.Spacing) = (true, true, false, 4f);
        // The content takes the height its cells ask for: 12 cells give 12 * 60 + 11 * 4 = 764.
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        _list.content = content;
        var pool = new GameObject("Pool").Transform;
        pool.SetParent(view, false);
        for (int i = 0; i < Cells; i++)
        {
            var cell = Element("Cell", pool, new Vector2(400f, 60f));
            Cell(cell, "");
            // The view is still inactive here, so the search has to include inactive objects to
            // find the label.
            _labels[cell.GameObject.AddComponent<LoopScrollCell>()] = cell.GetComponentInChildren<Text>(true)!;
        }
        _list.poolNode = pool;
        _list.totalCount = Items;
        _list.movementType = LoopScrollRect.MovementType.Clamped;
        // Runs when a cell is given another item; the cell's data index then selects the text to
        // show.
        _list.onScrollCellIndexChange = (_, cell, _) =>
        {
            _fills++;
            _labels[cell].text = _texts[cell.dataIndex];
        };
        view.GameObject.SetActive(true);
        return root;
    }

    // The same view's content as it stands after the warm-up: the cells laid out once, nothing moving.
    private GameObject BuildStatic()
    {
        var root = Canvas("Static canvas");
        var view = Element("View", root.Transform, new Vector2(400f, 660f));
        view.GameObject.AddComponent<Image>().Color = new Engine.Color(0.1f, 0.1f, 0.1f, 1f);
        view.GameObject.AddComponent<RectMask2D>();
        var content = Element("Content", view, Vector2.Zero);
        (content.AnchorMin, content.AnchorMax, content.Pivot) = (new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f));
        var layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        (layout.ChildControlHeight, layout.ChildControlWidth, layout.ChildForceExpandHeight, layout.Spacing) = (true, true, false, 4f);
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        // Twelve cells are 764 high in a view of 660, so the mask clips the last ones as it does
        // in the list.
        for (int i = 0; i < 12; i++) Cell(Element("Cell", content, new Vector2(400f, 60f)), _texts[i]);
        return root;
    }

    private void Frame()
    {
        _window.BeginFrame();
        // The step includes the drawing, so it has to run between the window's begin and end of
        // frame.
        EngineLoop.Step(1f / 60f);
        _window.EndFrame();
    }

    private void ListFrame()
    {
        // The wheel event comes before the step, so the same frame already handles the movement.
        _list.OnScroll(_wheel);
        Frame();
    }

    [Benchmark(Baseline = true, Description = "Static canvas: the same cells, 600 frames")]
    [BenchmarkCategory("Loop list")]
    public void Static_canvas()
    {
        _listCanvas.SetActive(false);
        _staticCanvas.SetActive(true);
        for (int f = 0; f < Frames; f++) Frame();
        // Restores the state Setup left, which the list benchmark expects without checking.
        _staticCanvas.SetActive(false);
        _listCanvas.SetActive(true);
    }

    [Benchmark(Description = "Loop list of 10,000 scrolled by the wheel, 600 frames")]
    [BenchmarkCategory("Loop list")]
    public void Loop_list_scrolled()
    {
        // A clamped list at its end would stand still and refill nothing, so a run that would
        // start within the last 200 items goes back to the top: an end of 9,801 does so, 9,800
        // does not.
        if (_list.LastEnd() > Items - 200) _list.RefillCells(0);
        for (int f = 0; f < Frames; f++) ListFrame();
        Fills = _fills;
        // Cells move between pool and content, so only the sum shows whether the list has created
        // more than the 14 it was given.
        ListObjects = _list.poolNode!.ChildCount + _list.content!.ChildCount;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // LastEnd is one past the last shown item, hence the subtraction.
        Console.WriteLine($"// loop list: {Fills} cell fills, {ListObjects} cell objects (pool and content), last shown item {_list.LastEnd() - 1}");
        RenderPipeline.Uninstall();
        // The backend's resources are released while the window that they were made for is still
        // open.
        _window.Backend.ReleaseAll();
        _window.Dispose();
    }
}
