/*
 * Drives the widgets as the scripts do: events go out over the script bus or through the H
 * helpers, frames are stepped, and the tests then read the widget's fields, the log or the events
 * heard. The constructor registers Lua listeners that append to the table shown, and seen()
 * returns that record and empties it, so each call reports only what arrived since the last one.
 * Coin builds a widget by hand and Frame lets queued messages and layout take effect. The toggle
 * test is separate and compares a node tree written out as text.
 */
using Engine;
using Engine.UI;

namespace Client.Tests.helper;

/// <summary>The coin, helper-info and reward widgets against the bus, as the scripts feed them; the toggle effect's standard structure.</summary>
public sealed class CoinWidgetTests : HelperScriptFixture
{
    /// <summary>
    /// Set by Coin; a test that switches the widget off and on needs Coin to have run first.
    /// </summary>
    private GameObject? _widget;

    /// <summary>
    /// The listeners are in place before a widget exists, so its first announcements are recorded
    /// too.
    /// </summary>
    public CoinWidgetTests() => State.DoString("""
        bus = HX_EventSystem.Instance()
        shown = {}
        function listen(name) bus:addListener(name, function(a, b) shown[#shown + 1] = name .. ' ' .. a .. ' ' .. b end, 0) end
        function seen() local s = table.concat(shown, ', ') shown = {} return s end
        listen('COIN_SHOW') listen('EVENT_CREATE_HELPER_INFO_BT') listen('EVENT_TO_OPEN_COMMON_REWARD_SHOW')
        """);

    /// <summary>
    /// Parented without keeping the world position, and sized explicitly because the gold digits'
    /// width enters the background width that is checked later.
    /// </summary>
    private static GameObject Part(string name, GameObject parent, float width = 0f)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.Transform.SetParent(parent.Transform, false);
        ((RectTransform)go.Transform).SizeDelta = new Vector2(width, 20f);
        return go;
    }

    /// <summary>A coin widget as its template builds it: icons and digit texts, gold digits 100 wide.</summary>
    private HX_CommonCoinShow Coin(int type, int item)
    {
        _widget = new GameObject("coin", typeof(RectTransform));
        // Kept inactive until the ids, icons and digits are assigned, so that its first activation
        // already finds them.
        _widget.SetActive(false);
        var coin = _widget.AddComponent<HX_CommonCoinShow>();
        (coin._coinType, coin._itemId) = (type, item);
        foreach (var metal in new[] { "gold", "silver", "copper" })
        {
            var icon = Part(metal + "Icon", _widget);
            var digits = Part(metal + "Num", _widget, metal == "gold" ? 100f : 30f);
            digits.AddComponent<Text>();
            // The fields are looked up by name among the public ones; a renamed field makes
            // GetField return null and the test fails here.
            typeof(HX_CommonCoinShow).GetField("_" + metal + "Icon")!.SetValue(coin, icon);
            typeof(HX_CommonCoinShow).GetField("_" + metal + "Num")!.SetValue(coin, digits);
        }
        _widget.SetActive(true);
        return coin;
    }

    private static void Frame() => EngineLoop.Step(1f / 60f);

    /// <summary>
    /// Writes the three metals, then the width of the gold digits and of the background. A metal
    /// gets a leading dash unless both its icon and its digits are active.
    /// </summary>
    private static string Shown(HX_CommonCoinShow c)
    {
        string Metal(GameObject? icon, GameObject? digits) =>
            (icon!.ActiveSelf && digits!.ActiveSelf ? "" : "-") + digits!.GetComponent<Text>()!.text;
        return $"{Metal(c._goldIcon, c._goldNum)} {Metal(c._silverIcon, c._silverNum)} {Metal(c._copperIcon, c._copperNum)} " +
            $"{c._goldNunRect!.SizeDelta.X} {c._bgRect!.SizeDelta.X}";
    }

    [Theory]
    [InlineData(6, 2, "6,2,12345,7", "7 23 45 100 264")]
    [InlineData(6, 2, "6,2,99,0", "- - 99 0 164")] // gold and silver hidden
    [InlineData(6, 2, "6,2,150,0", "- 1 50 0 164")]
    [InlineData(6, 1, "6,1,500", "500   100 180")]
    [InlineData(6, 2, "3,9,42", "   100 100")] // another widget's amount
    [InlineData(6, 2, "6,x,1,1", "   100 100")] // malformed: logged and dropped
    [InlineData(6, 2, "6,2,5", "   100 100")]
    public void Amounts_show_as_metals_and_size_the_background(int type, int item, string data, string expected)
    {
        // For item 2 the gold comes from the fourth value, and silver and copper from the third:
        // 12345 with 7 shows 7, 23 and 45, the ten-thousands being left out. The background is 164
        // plus the gold width, so 264 with gold and 164 with gold hidden at width 0. For item 1
        // the amount stands alone and the width is 100 + 80 = 180. Ignored messages leave the
        // texts empty and both widths at their initial 100.
        var coin = Coin(type, item);
        Frame();
        // The commas become quoted separators, so 6,2,99,0 reaches the bus as a table of four
        // strings. The COIN_SHOW sent right behind it proves that a malformed update does not stop
        // later messages.
        State.DoString($"bus:dispatchMessage('COIN_UPDATE', {{ '{data.Replace(",", "', '")}' }}) bus:dispatchMessage('COIN_SHOW', {{ 'after', 'it' }})");
        Frame(); // delivered; the width follows at the frame's end
        Frame();
        // A hidden metal counts as a single dash, whether its text is empty or itself a dash.
        Assert.Equal(expected, Shown(coin).Replace("--", "-"));
        Assert.EndsWith("COIN_SHOW after it", Run("return seen()")); // the bus went on delivering
        // The log line is expected when an update for 6, 2 has fewer than four values, when
        // another has fewer than three, or when a value is not a number; 3,9,42 is well formed and
        // must not be logged.
        Assert.Equal(data.Split(',').Length < (data.StartsWith("6,2") ? 4 : 3) || data.Contains('x'),
            Sandbox.Log.Lines.Any(l => l.Contains("COIN_UPDATE ignored")));
    }

    [Fact]
    public void A_coin_widget_asks_twice_on_its_first_activation_and_once_on_each_later_one()
    {
        Coin(6, 2);
        Frame();
        Frame();
        Assert.Equal("COIN_SHOW 6 2, COIN_SHOW 6 2", Run("return seen()"));
        // Switching on again asks once with the old ids, and setting new ids asks once more with
        // those, hence 6 2 followed by 3 9.
        _widget!.SetActive(false);
        _widget.SetActive(true);
        State.DoString("H.setCommonCoinShow(H.genGameObjectID(Engine.GameObject.Find('coin')), 3, 9)");
        Frame();
        Assert.Equal("COIN_SHOW 6 2, COIN_SHOW 3 9", Run("return seen()"));
    }

    [Fact]
    public void Helper_info_announces_its_id_and_keeps_it_on_refresh()
    {
        var info = new GameObject("info").AddComponent<HX_HelperInfo>();
        int id = info.gameObjectID;
        Assert.NotEqual(0, id);
        State.DoString($"H.refreshHX_HelperInfo({id}, 5)");
        Frame();
        Assert.Equal($"EVENT_CREATE_HELPER_INFO_BT 0 {id}, EVENT_CREATE_HELPER_INFO_BT 5 {id}", Run("return seen()"));
        Assert.Equal(id, info.gameObjectID);
        EngineObject.DestroyImmediate(info); // gives one of its two references (creation, refresh) back
        Assert.NotNull(HX_StaticeHelper.getRefByObjectID(id));
        // Hands back the last reference, after which the id must no longer resolve.
        HX_StaticeHelper.releaseGameObject(id);
        Assert.Null(HX_StaticeHelper.getRefByObjectID(id));
    }

    [Fact]
    public void A_reward_show_announces_at_creation_and_refresh_and_keeps_every_reference()
    {
        var show = new GameObject("reward").AddComponent<HX_CommonRewardShow>();
        int id = show.gameObjectID;
        Assert.NotEqual(0, id);
        show.Refresh(5);
        Frame();
        Assert.Equal($"EVENT_TO_OPEN_COMMON_REWARD_SHOW 0 {id}, EVENT_TO_OPEN_COMMON_REWARD_SHOW 5 {id}", Run("return seen()"));
        Assert.Equal((5, id), (show.showID, show.gameObjectID));
        Assert.Single(Sandbox.Log.Lines, l => l.Contains("rewardshow")); // its one debug word as it starts
        EngineObject.DestroyImmediate(show); // gives nothing back: both references stay
        // Creation and Refresh took one reference each, so the id still resolves after the first
        // release and is gone only after the second.
        HX_StaticeHelper.releaseGameObject(id);
        Assert.NotNull(HX_StaticeHelper.getRefByObjectID(id));
        HX_StaticeHelper.releaseGameObject(id);
        Assert.Null(HX_StaticeHelper.getRefByObjectID(id));
    }

    /// <summary>
    /// The first string lists the node paths that exist beforehand, separated by blanks, with a
    /// slash for nesting. The second is the resulting tree and the toggle's two graphics; a graphic
    /// is assigned only when its node had to be made, so existing nodes leave it at none.
    /// </summary>
    public static TheoryData<string, string> ToggleStructures => new()
    {
        { "", "Background(Checkmark) effectNode | check Checkmark target Background" },
        { "Background", "Background(Checkmark) effectNode | check Checkmark target none" }, // only the missing mark
        { "Background/Checkmark effectNode", "Background(Checkmark) effectNode | check none target none" }, // complete: nothing made
    };

    [Theory]
    [MemberData(nameof(ToggleStructures))]
    public void A_toggle_effect_builds_only_the_missing_parts_of_the_standard_structure(string existing, string expected)
    {
        var root = new GameObject("t", typeof(RectTransform));
        foreach (var path in existing.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parent = root.Transform;
            foreach (var name in path.Split('/'))
            {
                // Find reuses a node already made by an earlier path, so paths with a common start
                // share their parents.
                var child = parent.Find(name) ?? new GameObject(name, typeof(RectTransform)).Transform;
                child.SetParent(parent, false);
                parent = child;
            }
        }
        var effect = root.AddComponent<HX_ToggleChange>();
        effect.checkNodes();
        effect.checkNodes(); // a second call finds everything there
        string Tree(Transform t) => string.Join(" ", Enumerable.Range(0, t.ChildCount).Select(i => t.GetChild(i))
            .Select(c => c.ChildCount == 0 ? c.Name : $"{c.Name}({Tree(c)})"));
        // The test adds no Toggle itself; it has to arrive with the effect.
        var toggle = root.GetComponent<Toggle>()!;
        Assert.Equal(expected, $"{Tree(root.Transform)} | check {toggle.Graphic?.Name ?? "none"} target {toggle.TargetGraphic?.Name ?? "none"}");
        // A mark made by the effect must have a neutral local position, scale and rotation under
        // its parent.
        var mark = root.Transform.Find("Background/Checkmark")!;
        if (existing == "")
            Assert.Equal((Vector3.Zero, Vector3.One, Quaternion.Identity), (mark.LocalPosition, mark.LocalScale, mark.LocalRotation));
    }
}
