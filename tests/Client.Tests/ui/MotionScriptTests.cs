/*
 * Runs Lua code against the carousel, scroll rect and scroll view components in a real script
 * state and checks what comes back. The event tests build their objects in C#, let a function of
 * the packed script bind a component to a Lua table, then drive clicks, drags or engine frames.
 * The table's methods append lines to the Lua list heard, which Heard reads back as an array. The
 * scroll view test goes the other way: the script calls the component and C# checks where the
 * content stands. The constructor must have started the script host before a body runs, and
 * Dispose ends it.
 */
using Client.Tests.script;
using Engine;
using Engine.EventSystems;
using Engine.UI;
using Game;
using QVFramework;

namespace Client.Tests.ui;

/// <summary>The UI motion classes from a script on a real script state: the carousel helper's events, the script-driven scroll rect and the scroll view.</summary>
public sealed class MotionScriptTests : IDisposable
{
    /// <summary>
    /// Several methods log whether self is their own table, which holds only if C# passes the table
    /// as the first argument. BindCarousel reads GetIsLerp before it registers anything, so it
    /// returns the answer of an unbound helper. In BindTo, "withTable and cards or nil" hands over
    /// nil when withTable is false. The helper is a global, so later chunks and Eval calls can
    /// reach it.
    /// </summary>
    private const string Script = """
        heard = {}
        local function note(s) heard[#heard + 1] = s end
        cards = {}
        function cards:OnEnhanceItemClick(index, centre) note("click " .. index .. " " .. tostring(centre) .. " " .. tostring(self == cards)) end
        function cards:OnItemShow(index) note("show " .. index) end
        function cards:OnAllShowEnd() note("all") end
        function BindCarousel()
            local go = Engine.GameObject.New("Helper")
            helper = go:AddComponent(typeof(Game.EnhanceScrollHelper))
            local before = helper:GetIsLerp()
            helper:RegistLuaTable(Engine.GameObject.Find("Carousel"), cards)
            helper:SetItemRotateValue(0.55)
            return before
        end
        stages = {}
        function stages:OnItemPreEffectShow(index) note("pre " .. index .. " " .. tostring(self == stages)) end
        function stages:OnItemXuLiEffectShow(index) note("xuli " .. index .. " " .. tostring(self == stages)) end
        function stages:OnItemShow(index) note("show " .. index) end
        function stages:OnAllShowEnd() note("all") end
        function ShowAllStages()
            helper = Engine.GameObject.New("Helper"):AddComponent(typeof(Game.EnhanceScrollHelper))
            helper:RegistLuaTable(Engine.GameObject.Find("Carousel"), stages)
            helper:SetItemXuLiTime(2, 0.21)
            helper:SetItemRotateValue(0.51)
            helper:ShowAll()
            return helper:GetIsLerp()
        end
        function BindTo(name, withTable)
            helper = Engine.GameObject.New("Helper"):AddComponent(typeof(Game.EnhanceScrollHelper))
            helper:RegistLuaTable(Engine.GameObject.Find(name), withTable and cards or nil)
        end
        drags = {}
        function drags:OnScrollViewBeginDrag(id, x, y) note("begin " .. id .. " " .. x .. " " .. y) end
        function drags:OnScrollViewEndDrag(id, x, y) note("end " .. id) end
        function BindScroll()
            local ext = Engine.GameObject.Find("Canvas/Scroll"):GetComponent(typeof(Game.ScrollViewExt))
            ext:RegistOnEnterWarp(drags)
            return Engine.UI.LoopScrollRect.MovementType.IntToEnum(2) == Engine.UI.LoopScrollRect.MovementType.Clamped
        end
        function Steps()
            local view = Engine.GameObject.Find("Canvas/View"):GetComponent(typeof(UIScrollView))
            view.scrollStep = 40
            view:ScrollDown()
            view:SetY(-5)
            view:ScrollDown()
            return view.content.AnchoredPosition.Y
        end
        """;

    private readonly ScriptHostFixture _f = new();

    public MotionScriptTests()
    {
        // The package has to be in place before Start, which runs it. Main is empty because the
        // tests call the script's functions themselves, once their objects exist for
        // GameObject.Find.
        _f.Package(new Dictionary<string, string> { ["Main.lua"] = ScriptHostFixture.Beats + Script + "\nfunction Main() end" });
        _f.Start();
        // The drag test relies on this size: its pointer path at x = 640 runs down the middle of a
        // screen 1280 wide.
        Screen.SetSize(1280, 720);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// An empty log joins to an empty string, which Split would turn into one empty entry; dropping
    /// empty entries makes it an empty array. No logged line may contain the separator '|'.
    /// </summary>
    private static string[] Heard() => QVLua.DoString<string>("return table.concat(heard, '|')", "test")!.Split('|', StringSplitOptions.RemoveEmptyEntries);

    // Three cards at track places 1/6, 1/2 and 5/6, the reveal point off.
    private EnhanceScrollView Carousel()
    {
        var root = new GameObject("Carousel", typeof(RectTransform));
        // Inactive until the curve and the list are filled, so the view first wakes with its three
        // cards in place.
        root.SetActive(false);
        var view = root.AddComponent<EnhanceScrollView>();
        // Place t on the track maps to t - 0.5, so the cards at 1/6, 1/2 and 5/6 lie at about
        // -0.33, 0 and 0.33.
        view.positionCurve = AnimationCurve.Linear(0f, -0.5f, 1f, 0.5f);
        view.startCenterIndex = -1;
        view.mItemRotateXPos = -1f;
        for (int i = 0; i < 3; i++)
        {
            var card = new GameObject("Card" + i, typeof(RectTransform));
            card.Transform.SetParent(root.Transform, false);
            card.AddComponent<Button>();
            // The order of this list gives the index the script hears: the card at position 1
            // reports "click 1".
            view.listEnhanceItems.Add(card.AddComponent<MyUIEnhanceItem>());
        }
        root.SetActive(true);
        _f.Step();
        return view;
    }

    /// <summary>
    /// Covers the path from a click through the helper to the table, then the show events that the
    /// glide sets off. Card 1 stands at the centre and card 2 does not, which gives the two values
    /// of the centre argument.
    /// </summary>
    [Fact]
    public void Carousel_events_reach_the_script_table()
    {
        var view = Carousel();
        Assert.False(_f.Eval<bool>("BindCarousel()"));
        ((MyUIEnhanceItem)view.listEnhanceItems[1]).OnClickUIButton();
        ((MyUIEnhanceItem)view.listEnhanceItems[2]).OnClickUIButton();
        Assert.True(_f.Eval<bool>("helper:GetIsLerp()"));
        // The reveal point at 0.55 shows cards as the glide passes; the last one's full turn ends the show.
        for (int i = 0; i < 400; i++) EngineLoop.Step(0.02f);
        // The 400 frames of 0.02 s come to 8 s, enough for the glide and the last card's turn to
        // finish before the log is read.
        var heard = Heard();
        // The first flag is the centre argument, the second tells that self was the cards table.
        Assert.Equal(["click 1 true true", "click 2 false true"], heard.Where(h => h.StartsWith("click", StringComparison.Ordinal)));
        Assert.Contains("show 2", heard);
        Assert.Equal("all", heard[^1]);
    }

    /// <summary>
    /// Checks the log at exact frames, so the step size of 0.02 s and the reveal values in
    /// ShowAllStages belong together; a change to one moves the counts below.
    /// </summary>
    [Fact]
    public void Carousel_reveal_stages_reach_the_script_table_in_order()
    {
        var view = Carousel();
        Assert.True(_f.Eval<bool>("ShowAllStages()"));
        // Show-all from 0.5 at 0.008 a step: cards 0 and 1 pass the reveal point 0.51 in the first step, the
        // last card in the 41st, where its charge-up of 0.21 s holds the row before its effect and turn.
        for (int i = 0; i < 40; i++) EngineLoop.Step(0.02f);
        // Without a charge-up time a card logs "show" and then "pre" in the same step, and no
        // "xuli" line.
        Assert.Equal(["show 0", "pre 0 true", "show 1", "pre 1 true"], Heard());
        EngineLoop.Step(0.02f);
        Assert.Equal(["xuli 2 true", "pre 2 true"], Heard()[4..]);
        // The row is held for the charge-up, and dragging is barred meanwhile.
        Assert.False(view.GetIsCanDrag());
        for (int i = 0; i < 10; i++) EngineLoop.Step(0.02f);
        // Ten frames make 0.20 s, still short of the 0.21 s charge-up, so nothing new is logged;
        // the eleventh makes 0.22 s and lets the card show.
        Assert.Equal(6, Heard().Length);
        EngineLoop.Step(0.02f);
        Assert.Equal("show 2", Heard()[^1]);
        for (int i = 0; i < 100; i++) EngineLoop.Step(0.02f);
        // "all" waits for the last card's turn to end, so it follows "show 2" some frames later.
        Assert.Equal(["show 2", "all"], Heard()[6..]);
    }

    /// <summary>
    /// Guards against leaked script references, using the state's own reference count: it may not
    /// grow through rebinding and must fall when the helper is destroyed.
    /// </summary>
    [Fact]
    public void Carousel_helper_rebound_or_destroyed_lets_its_tables_go()
    {
        var view = Carousel();
        _f.Eval<bool>("BindCarousel()");
        var state = LuaClient.GetMainState()!;
        // Taken after the first binding, so it includes what one bound helper holds and serves as
        // the ceiling for the rebinds.
        int bound = state.ReferenceCount;
        QVLua.DoString("for i = 1, 200 do helper:RegistLuaTable(Engine.GameObject.Find('Carousel'), cards) end", "test");
        Assert.InRange(state.ReferenceCount, 0, bound);
        ((MyUIEnhanceItem)view.listEnhanceItems[1]).OnClickUIButton();
        // The last of the 201 registrations still works, so releasing the earlier ones did not cut
        // off the table in use.
        Assert.Contains("click 1 true true", Heard());
        var t = GameObject.Find("Helper")!.GetComponent<EnhanceScrollHelper>()!.mLuaTable!;
        // The table is fetched before the helper goes, as the helper can no longer be asked for it
        // afterwards.
        Assert.Equal(1, t.Count);
        // DestroyImmediate acts within the call, so the checks need no frame in between.
        QVLua.DoString("Engine.Object.DestroyImmediate(helper.GameObject)", "test");
        Assert.False(t.IsAlive);
        // At least one reference fewer than with the helper bound.
        Assert.InRange(state.ReferenceCount, 0, bound - 1);
    }

    /// <summary>
    /// The two failures differ in what stays connected. With no carousel on the object the helper
    /// has nothing to ask and reports no glide; with a carousel but a nil table it still follows
    /// the carousel and just has nobody to tell.
    /// </summary>
    [Theory]
    // object bound to, with the table or nil, the log line, whether the helper then sees the glide of a click
    [InlineData("Plain", true, "EnhanceScrollHelper RegistLuaTable EnhanceScrollView is null", false)]
    [InlineData("Carousel", false, "mLuaTable is null ", true)]
    public void Carousel_helper_logs_a_missing_carousel_or_table_and_the_script_hears_nothing(string name, bool withTable, string line, bool seesGlide)
    {
        var view = Carousel();
        _ = new GameObject("Plain");
        QVLua.DoString($"BindTo('{name}', {(withTable ? "true" : "false")})", "test");
        ((MyUIEnhanceItem)view.listEnhanceItems[2]).OnClickUIButton();
        // The carousel glides in both cases, so a false from the helper comes from its missing
        // link and not from a click without effect.
        Assert.True(view.IsInLerp());
        Assert.Equal(seesGlide, _f.Eval<bool>("helper:GetIsLerp()"));
        // Exactly one line: the click afterwards does not log the problem again.
        Assert.Equal(1, _f.Log.Lines.Count(l => l == line));
        Assert.Empty(Heard());
    }

    /// <summary>
    /// The content is 1000 high in a rect of 400, so an ordinary scroll rect would move it with
    /// this drag. Here the drag must end up in the table's methods and leave the content at zero.
    /// </summary>
    [Fact]
    public void Scroll_rect_drags_go_to_the_script_and_the_content_stays()
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        canvas.GameObject.AddComponent<GraphicRaycaster>();
        var es = new GameObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
        var scroll = new GameObject("Scroll", typeof(RectTransform));
        scroll.Transform.SetParent(canvas.Transform, false);
        ((RectTransform)scroll.Transform).SizeDelta = new Vector2(400f, 400f);
        // Gives the raycaster a graphic to hit; without one the drag would not find the scroll
        // rect.
        scroll.AddComponent<Image>();
        var content = (RectTransform)new GameObject("Content", typeof(RectTransform)).Transform;
        content.SetParent(scroll.Transform, false);
        content.SizeDelta = new Vector2(400f, 1000f);
        var ext = scroll.AddComponent<ScrollViewExt>();
        ext.Content = content;
        EngineLoop.Step(0.02f);
        Assert.True(_f.Eval<bool>("BindScroll()"));
        LoopListFixture.Drag(new Vector2(640f, 300f), new Vector2(640f, 420f));
        var heard = Heard();
        // The y value is left open, since it depends on where along the path the drag is taken to
        // begin.
        Assert.StartsWith("begin -1 640 ", heard[0]);
        Assert.Equal("end -1", heard[^1]);
        Assert.Equal(Vector2.Zero, content.AnchoredPosition);
    }

    /// <summary>
    /// Content of 350 in a viewport of 300 leaves a range of 0 to 50, small enough for two steps of
    /// 40 to meet the limit.
    /// </summary>
    [Fact]
    public void Scroll_view_steps_from_a_script_within_its_range()
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var root = new GameObject("View", typeof(RectTransform));
        root.SetActive(false);
        root.Transform.SetParent(canvas.Transform, false);
        var viewport = (RectTransform)new GameObject("Viewport", typeof(RectTransform)).Transform;
        viewport.SetParent(root.Transform, false);
        viewport.SizeDelta = new Vector2(300f, 300f);
        var content = (RectTransform)new GameObject("Content", typeof(RectTransform)).Transform;
        content.SetParent(viewport, false);
        content.SizeDelta = new Vector2(300f, 350f);
        var view = root.AddComponent<UIScrollView>();
        (view.content, view.viewport) = (content, viewport);
        root.SetActive(true);
        // The first step gives 40, SetY(-5) is clamped to 0, and the second step gives 40 again.
        // Without the clamp the result would be 35.
        Assert.Equal(40.0, _f.Eval<double>("Steps()"), 3);
        Assert.Equal(40f, content.AnchoredPosition.Y);
        QVLua.DoString("Engine.GameObject.Find('Canvas/View'):GetComponent(typeof(UIScrollView)):ScrollDown()", "test");
        // The step of 40 set by the script is still in force: 40 + 40 = 80 is cut to the end of
        // the range, 50.
        Assert.Equal(50f, content.AnchoredPosition.Y);
    }
}
