using System.Runtime.CompilerServices;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The canvas-update step of the frame: root canvases are scaled and placed, marked layouts are
/// rebuilt (sizes bottom-up, then placement top-down) with the registered canvas elements' layout
/// phases around them, every element is brought to its parent's rectangle, cross-fades advance, marked graphics rebuild their meshes, and the frame's UI draw list is built. It runs from the
/// engine loop's canvas hook and from <see cref="Canvas.ForceUpdateCanvases"/>. Main thread only.
/// </summary>
public static class CanvasUpdateRegistry
{
    private static readonly List<Graphic> _graphics = [];
    private static readonly List<Graphic> _rebuild = [];
    private static readonly List<Graphic> _fades = [];
    private static readonly List<ICanvasElement> _layoutElements = [];
    private static int _elementsInStep;
    private static bool _updating;
    private static readonly UIDrawList _drawList = new();

    // The toolkit's installer, run as the assembly loads (before any of its types is used): its frame
    // passes and its part of the engine's reset.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        EngineLoop.Subscribe(FramePhase.CanvasUpdate, FrameOrder.CanvasRebuild, PerformUpdate, "CanvasUpdateRegistry.PerformUpdate");
        Canvas.UpdateHandler = PerformUpdate;
        RenderPipeline.UIProvider = static () => _drawList;
        EngineLoop.Subscribe(FramePhase.InputEvents, FrameOrder.EventSystem, EventSystems.EventSystem.TickCurrent, "EventSystem.Tick");
        EngineLoop.AddResetHandler(ResetToolkit);
    }

    // Everything process-wide of the toolkit, dropped with the engine's reset.
    private static void ResetToolkit()
    {
        Reset();
        EventSystems.EventSystem.ResetAll();
        EventSystems.BaseRaycaster.ResetAll();
        Selectable.ResetAll();
    }

    private static void Reset()
    {
        _graphics.Clear();
        _rebuild.Clear();
        _fades.Clear();
        _layoutElements.Clear();
        _elementsInStep = 0;
        _drawList.Clear();
        LayoutRebuilder.Reset();
        _updating = false;
    }

    /// <summary>Enabled graphics, in order of enabling.</summary>
    public static IReadOnlyList<Graphic> Graphics => _graphics;

    internal static void AddGraphic(Graphic g) => _graphics.Add(g);

    internal static void RemoveGraphic(Graphic g) => _graphics.Remove(g);

    public static void RegisterGraphicForRebuild(Graphic g) => _rebuild.Add(g);

    internal static void RegisterFade(Graphic g)
    {
        if (!_fades.Contains(g)) _fades.Add(g);
    }

    /// <summary>Queues <paramref name="element"/> for the layout phases of the next step (once, however often asked).</summary>
    public static void RegisterCanvasElementForLayoutRebuild(ICanvasElement element)
    {
        // While the step runs, the elements it is rebuilding are done with; asking again queues for the next step.
        if (_layoutElements.IndexOf(element, _elementsInStep) < 0) _layoutElements.Add(element);
    }

    /// <summary>Takes <paramref name="element"/> out of the queue; one the running step has taken up finishes that step.</summary>
    public static void UnRegisterCanvasElementForRebuild(ICanvasElement element)
    {
        for (int i = _layoutElements.Count - 1; i >= _elementsInStep; i--)
            if (ReferenceEquals(_layoutElements[i], element)) _layoutElements.RemoveAt(i);
    }

    /// <summary>True while the step runs (a rebuild asked for then waits for the next step).</summary>
    public static bool IsRebuildingLayout => _updating;

    /// <summary>Runs the whole canvas update now.</summary>
    public static void PerformUpdate()
    {
        if (_updating) return;
        _updating = true;
        try
        {
            Canvas.RaiseWillRender();
            var canvases = Canvas.All;
            for (int i = 0; i < canvases.Count; i++)
            {
                var c = canvases[i];
                if (!c.IsRootCanvas) continue;
                c.GetComponent<CanvasScaler>()?.Apply();
                c.UpdateRootPlacement();
            }
            int elements = _elementsInStep = _layoutElements.Count;
            RebuildElements(elements, CanvasUpdate.Prelayout);
            LayoutRebuilder.RebuildMarked();
            RebuildElements(elements, CanvasUpdate.Layout);
            for (int i = 0; i < canvases.Count; i++)
                if (canvases[i].IsRootCanvas) Follow(canvases[i].Transform, default, false);
            RebuildElements(elements, CanvasUpdate.PostLayout);
            for (int i = 0; i < elements; i++)
                if (Live(_layoutElements[i])) _layoutElements[i].LayoutComplete();
            for (int i = _fades.Count - 1; i >= 0; i--)
            {
                var g = _fades[i];
                if (!g || !g.StepFade()) _fades.RemoveAt(i);
            }
            for (int i = 0; i < _rebuild.Count; i++)
            {
                var g = _rebuild[i];
                if (!g || !g.IsActive() || !g.VerticesDirty) continue;
                try
                {
                    g.Rebuild();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
            _rebuild.Clear();
            for (int i = 0; i < elements; i++)
                if (Live(_layoutElements[i])) _layoutElements[i].GraphicUpdateComplete();
            _layoutElements.RemoveRange(0, elements);
            // Drawing order is settled here, so raycasts of the next frame see what this frame drew.
            _drawList.Clear();
            CanvasDrawer.Fill(_drawList);
        }
        finally
        {
            _updating = false;
            _elementsInStep = 0;
        }
    }

    private static bool Live(ICanvasElement e) => e is not EngineObject o || !o.IsDestroyed;

    private static void RebuildElements(int count, CanvasUpdate phase)
    {
        for (int i = 0; i < count; i++)
        {
            var e = _layoutElements[i];
            if (!Live(e)) continue;
            try
            {
                e.Rebuild(phase);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    // Brings every element to its parent's rectangle, then hands the clippables the clip of the
    // enabled 2D rectangle masks above them (a mask clips its own object's graphic as well).
    private static void Follow(Transform t, Rect clip, bool clipped)
    {
        if (!t.GameObject.ActiveSelf) return;
        if (t is RectTransform rt)
        {
            rt.ForceUpdateRectTransforms();
            var g = t.GameObject.GetComponent<Graphic>();
            if (g is not null && g.Enabled) g.CheckRect();
            var group = t.GameObject.GetComponent<LayoutGroup>();
            if (group is not null && group.Enabled) group.CheckRect();
            var mask = t.GameObject.GetComponent<RectMask2D>();
            if (mask is not null && mask.Enabled)
            {
                var r = mask.CanvasRect;
                clip = clipped ? Intersect(clip, r) : r;
                clipped = true;
            }
            if (g is MaskableGraphic mg && mg.Enabled) MaskableGraphic.ApplyClip(mg, clip, clipped && mg.Maskable);
        }
        for (int i = 0; i < t.ChildCount; i++) Follow(t.GetChild(i), clip, clipped);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.XMin, b.XMin), y0 = MathF.Max(a.YMin, b.YMin);
        return Rect.MinMaxRect(x0, y0, MathF.Max(x0, MathF.Min(a.XMax, b.XMax)), MathF.Max(y0, MathF.Min(a.YMax, b.YMax)));
    }
}
