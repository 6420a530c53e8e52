/*
 * Checks the script functions for anchors, sizes, layout groups and loop lists. Plain value cases
 * run wholly in Lua through the global helper rect; the other tests build their objects in C#,
 * hand them over as script globals, and then assert on the C# components that the script calls
 * changed. Missing ids are part of the contract here: they give zeros, and some also write a log
 * line.
 */
using Engine;
using Engine.EventSystems;
using Engine.UI;
using QVFramework.FastUI;

namespace Client.Tests.helper;

/// <summary>The layout family from scripts: anchors, sizes, layout groups and the loop lists' handlers.</summary>
public sealed class LayoutScriptTests : HelperScriptFixture
{
    /// <summary>
    /// The function is global because a local one would end with this chunk and the tests' chunks
    /// could not call it. It returns the object and its id, so a case can pass either form.
    /// </summary>
    public LayoutScriptTests() => State.DoString("""
        function rect(name, parent)
          local g = Engine.GameObject.New(name)
          g:AddComponent(typeof(Engine.RectTransform))
          if parent then g.Transform:SetParent(parent.Transform, false) end
          return g, H.genGameObjectID(g)
        end
        """);

    /// <summary>
    /// Lua cuts a call to its first value unless it comes last, so the final case reads 1 + 1 + 2
    /// values. The cube measures 2, 3, 4 by id but four zeros by object; formatting to three places
    /// and adding 0 removes float noise and prints 2 rather than 2.000.
    /// </summary>
    [Theory]
    [InlineData("local g, id = rect('r') local t = g.Transform t.AnchorMin = Engine.Vector2.New(0, 0) t.AnchorMax = Engine.Vector2.New(1, 1) " +
        "H.setAnchorMiddleDown(id) return t.AnchorMin.X, t.AnchorMin.Y, t.AnchorMax.X, t.AnchorMax.Y, t.Pivot.X, t.Pivot.Y", "0.5 0 0.5 0 0.5 0")]
    [InlineData("local g, id = rect('r') H.setObjectSize(id, 30, 40) local a = {H.getObjectSize(id)} H.fullScreen(id) " +
        "local w, h = H.getObjectSize(g) return a[1], a[2], a[3], a[4], w, h", "30 40 0.5 0.5 0 0")]
    [InlineData("local c = Engine.GameObject.CreatePrimitive(Engine.PrimitiveType.Cube) c.Transform.LocalScale = Engine.Vector3.New(2, 3, 4) " +
        "local a = {H.getObjectSize(H.genGameObjectID(c))} for i = 1, 3 do a[i] = string.format('%.3f', a[i]) + 0 end " +
        "return a[1], a[2], a[3], a[4], H.getObjectSize(c)", "2 3 4 0 0 0 0 0")]
    [InlineData("local g, id = rect('r') return H.getTextPreferredSize(id), H.getOrder(id), H.getTextPreferredSize(0)", "0 0 0 0")]
    public void Anchors_sizes_and_groups(string chunk, string expected) => Assert.Equal(expected, Run(chunk));

    [Fact]
    public void Measuring_activates_the_object_and_missing_ids_log()
    {
        var box = new GameObject("box", typeof(RectTransform));
        var fitter = box.AddComponent<ContentSizeFitter>();
        // Both axes must follow the preferred size, and the group must control its child, for the
        // child's 50 x 20 to become the size of the box.
        fitter.HorizontalFit = fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var group = box.AddComponent<HorizontalLayoutGroup>();
        group.ChildControlWidth = group.ChildControlHeight = true;
        var child = new GameObject("child", typeof(RectTransform));
        child.Transform.SetParent(box.Transform, false);
        var element = child.AddComponent<LayoutElement>();
        (element.PreferredWidth, element.PreferredHeight) = (50f, 20f);
        // The box starts inactive so that the "true" below proves that measuring switched it on.
        box.SetActive(false);
        State.SetGlobal("box", box);
        Assert.Equal("true 50 20 0 0", Run("""
            local size = H.getContentFilterRealSize(H.genGameObjectID(box))
            local none = H.getContentFilterRealSize(0)
            return box.ActiveSelf, size.X, size.Y, none.X, none.Y
            """));
        Assert.Contains("objectNil:0", Sandbox.Log.Lines);

        // Only the call with side 4 passes 3, so side 4 is the bottom. The value 10 ends up in the
        // left padding alone, so neither side 5 nor side 1 touches the right or the top.
        Run("local id = H.genGameObjectID(box) H.SetHorizontalPadding(id, 5, 10) H.SetHorizontalPadding(id, 1, 10) " +
            "H.SetHorizontalPadding(id, 4, 3) H.setHVLayoutSpace(id, 6) H.SetHorizontalPadding(0, 1, 1)");
        Assert.Equal((10, 0, 0, 3, 6f), (group.Padding.Left, group.Padding.Right, group.Padding.Top, group.Padding.Bottom, group.Spacing));
        // This message has a space that the measuring function's message lacks, so the two checks
        // can't satisfy each other.
        Assert.Contains("object Nil:0", Sandbox.Log.Lines);
    }

    [Fact]
    public void Loop_list_handlers_add_up_and_drag_handlers_by_id_get_their_own_ids()
    {
        var listObject = new GameObject("list", typeof(RectTransform));
        var list = listObject.AddComponent<LoopVerticalScrollRect>();
        State.SetGlobal("list", listObject);
        // The same pair of handlers is set twice on purpose: the second call adds to the first, so
        // one press and one release count 2 each.
        State.DoString("""
            presses = 0 releases = 0
            local down = function(id, x, y) presses = presses + 1 end
            local up = function(id, x, y) releases = releases + 1 end
            H.SetLoopScrollPointerHandler(list, down, up)
            H.SetLoopScrollPointerHandler(list, down, up)
            H.SetLoopScrollTotalCount(list, 12)
            H.SetLoopScrollMovementType(list, 2)
            """);
        Assert.Equal(12, list.totalCount);
        Assert.NotNull(list.onPointerDown);
        var press = new PointerEventData(null) { PointerId = 1 };
        list.OnPointerDown(press);
        list.OnPointerUp(press);
        Assert.Equal("2 2", Run("return presses, releases"));
        Assert.Equal((12, LoopScrollRect.MovementType.Clamped), (list.totalCount, list.movementType));
        // Two calls on one list give two different ids that resolve to two different objects in
        // the registry read by getRefByID. Id 0 gives 0 and adds nothing, which leaves the two
        // components counted below.
        Assert.Equal("true true 0", Run("""
            local id = H.genGameObjectID(list)
            local f = function() end
            local a, b = H.AddTouchDragHandlerByID(id, f, f, f), H.AddTouchDragHandlerByID(id, f, f, f)
            return a ~= b and a > 0, H.getRefByID(a) ~= H.getRefByID(b), H.AddTouchDragHandlerByID(0, f, f, f)
            """));
        Assert.Equal(2, listObject.GetComponents<ObjectDragHander2>().Length);
    }
}
