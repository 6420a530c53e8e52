using QVFramework;
using Client.Tests.core;
using Engine;
using Engine.UI;

namespace Client.Tests.ui;

/// <summary>The card carousel's layout, glide counted in physics steps, clicks and drags, on a headless engine.</summary>
public sealed class CarouselTests : IDisposable
{
    private readonly List<string> _events = [];

    public CarouselTests()
    {
        ClientState.Reset();
        Log.ConsoleEnabled = false;
        Time.FixedDeltaTime = 0.02f;
    }

    public void Dispose()
    {
        ClientState.Reset();
        Log.ConsoleEnabled = true;
    }

    // One frame of 0.02 s is one physics step.
    private static void Steps(int n) { for (int i = 0; i < n; i++) EngineLoop.Step(0.02f); }

    private EnhanceScrollView Carousel(int cards, Action<EnhanceScrollView>? configure = null)
    {
        var root = new GameObject("Carousel", typeof(RectTransform));
        root.SetActive(false);
        var view = root.AddComponent<EnhanceScrollView>();
        view.positionCurve = AnimationCurve.Linear(0f, -0.5f, 1f, 0.5f);
        view.scaleCurve = new AnimationCurve(new Keyframe(0f, 0.5f, 0f, 2f), new Keyframe(0.5f, 1f, 0f, 0f), new Keyframe(1f, 0.5f, -2f, 0f));
        view.cellWidth = 200f;
        view.mItemRotateXPos = -1f;
        view.startCenterIndex = -1; // out of range: the middle card
        for (int i = 0; i < cards; i++)
        {
            var card = new GameObject("Card" + i, typeof(RectTransform));
            card.Transform.SetParent(root.Transform, false);
            card.AddComponent<Button>();
            view.listEnhanceItems.Add(card.AddComponent<MyUIEnhanceItem>());
        }
        view.onItemClick = (i, centre) => _events.Add($"click {i} {centre}");
        view.onItemShow = i => _events.Add($"show {i}");
        configure?.Invoke(view);
        root.SetActive(true);
        Steps(1);
        return view;
    }

    [Theory]
    [InlineData(5, 0.2f, 2)]
    [InlineData(4, 0.25f, 1)]
    [InlineData(3, 0.3333f, 1)]
    public void Start_spaces_the_cards_and_centres_the_start_card(int cards, float spacing, int centre)
    {
        var view = Carousel(cards);
        Assert.Equal(spacing, view.dFactor, 5);
        Assert.Equal(centre, view.mCenterIndex);
        Assert.Equal(Enumerable.Range(0, cards).Select(i => MathF.Round(spacing * (i - (cards - 1 - centre)), 4)), view.listEnhanceItems.Select(c => MathF.Round(c.CenterOffSet, 4)));
        Assert.Equal(0.5f, view.listEnhanceItems[centre].FTimeValue, 4);
        Assert.Equal(0.5f - view.listEnhanceItems[centre].CenterOffSet, view.curHorizontalValue, 4);
        Assert.Equal(1f, view.listEnhanceItems[centre].Transform.LocalScale.X, 4);
        Assert.True(view.listEnhanceItems[centre].IsCenter);
        Assert.Equal(0f, view.listEnhanceItems[centre].Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Glide_covers_a_fifteenth_of_what_is_left_per_physics_step()
    {
        var view = Carousel(5);
        (view.originHorizontalValue, view.curHorizontalValue, view.enableLerpTween) = (0.5f, 0.8f, true);
        Steps(1);
        Assert.Equal(0.52f, view.mCurLerpValue, 5);
        Steps(1);
        Assert.Equal(0.52f + 0.28f / 15f, view.mCurLerpValue, 5);
    }

    [Fact]
    public void Click_glides_the_card_to_the_centre_and_clicks_during_a_glide_are_ignored()
    {
        var view = Carousel(5);
        var card4 = (MyUIEnhanceItem)view.listEnhanceItems[4];
        var card3 = (MyUIEnhanceItem)view.listEnhanceItems[3];
        card4.OnClickUIButton();
        Assert.Equal(["click 4 False"], _events);
        Assert.True(view.IsInLerp());
        card3.OnClickUIButton();
        Assert.Equal(["click 4 False"], _events);
        int steps = 0;
        while (view.IsInLerp() && steps < 2000) { Steps(1); steps++; }
        // Two cards over: 0.4 of track; the glide ends near the target, then the snap glide lands within 0.001.
        Assert.InRange(steps, 60, 400);
        Assert.Same(card4, view.curCenterItem);
        Assert.True(card4.IsCenter);
        Assert.Equal(0.1f, view.curHorizontalValue, 3);
        Assert.InRange(card4.Transform.LocalPosition.X, -1f, 1f);
        card4.OnClickUIButton();
        Assert.Equal(["click 4 False", "click 4 True"], _events);
    }

    [Theory]
    // drag amount in pixels (0.005 per pixel), left, card that ends at the centre
    [InlineData(20f, true, 3)]
    [InlineData(20f, false, 1)]
    [InlineData(100f, true, 4)]
    [InlineData(1000f, true, 4)]
    [InlineData(100f, false, 0)]
    public void Drag_end_picks_the_card_by_the_drag_amount(float pixels, bool left, int card)
    {
        var view = Carousel(5);
        view.OnDragEnhanceViewBegin(new Vector2(500f, 0f), false);
        view.OnDragEnhanceViewMove(new Vector2(left ? -pixels : pixels, 0f), new Vector2(500f + (left ? -pixels : pixels), 0f));
        Assert.True(view.GetIsMove());
        view.OnDragEnhanceViewEnd();
        Assert.False(view.GetIsMove());
        Assert.Same(view.listEnhanceItems[card], view.curCenterItem);
        Steps(600);
        Assert.False(view.IsInLerp());
        // Within the snap's stop distance (0.001 of a track 1000 wide) of the middle.
        Assert.InRange(view.listEnhanceItems[card].Transform.LocalPosition.X, -1f, 1f);
    }

    [Fact]
    public void Reveal_point_starts_the_effect_and_the_turn_ends_after_a_full_circle()
    {
        var view = Carousel(3, v => v.mItemRotateXPos = 0.5f);
        // At 0.5 or less on the track: cards 0 and 1 reveal at once, with no charge-up time.
        Assert.Equal(["show 0", "show 1"], _events.Order());
        var card = (MyUIEnhanceItem)view.listEnhanceItems[1];
        int steps = 0;
        while (!card.DoRotationEnd && steps < 200) { Steps(1); steps++; }
        // 180 / (0.5 × 30) = 12 degrees per physics step: a full turn in 30 steps.
        Assert.InRange(steps, 30, 32);
        Assert.Equal(Quaternion.Identity, card.Transform.LocalRotation);
    }

    [Theory]
    // reveal point; cards raising the pre-effect and the reveal in the start's layout pass (track places 0.1, 0.3, 0.5, 0.7, 0.9)
    [InlineData(-1f, new int[0], new int[0])]
    [InlineData(0.5f, new[] { 0, 1 }, new[] { 0, 1, 2 })]
    [InlineData(0.6f, new[] { 0, 1, 2 }, new[] { 0, 1, 2 })]
    [InlineData(0.8f, new[] { 0, 1, 2 }, new[] { 0, 1, 2, 3 })]
    public void Pre_effect_is_raised_once_below_the_reveal_point_and_below_0_52(float revealPoint, int[] pre, int[] shown)
    {
        var view = Carousel(5, v =>
        {
            v.mItemRotateXPos = revealPoint;
            v.onItemPreEffectShow = i => _events.Add($"pre {i}");
        });
        Assert.Equal(pre.Select(i => $"pre {i}"), _events.Where(e => e.StartsWith("pre", StringComparison.Ordinal)));
        Assert.Equal(shown.Select(i => $"show {i}"), _events.Where(e => e.StartsWith("show", StringComparison.Ordinal)));
        int count = _events.Count;
        view.ResetItemCurveTime(0.5f);
        Assert.Equal(count, _events.Count);
    }

    [Fact]
    public void Pre_effect_without_a_listener_stays_unmarked_for_a_later_one()
    {
        var view = Carousel(5, v => v.mItemRotateXPos = 0.6f);
        Assert.All(view.listEnhanceItems, c => Assert.False(c.PreEffectIsShow));
        view.onItemPreEffectShow = i => _events.Add($"pre {i}");
        view.ResetItemCurveTime(0.5f);
        Assert.Equal(["pre 0", "pre 1", "pre 2"], _events.Where(e => e.StartsWith("pre", StringComparison.Ordinal)));
    }

    [Theory]
    // the charge-up listener set: dragging is off and the row stands still from the charge-up start until the
    // turn time has passed, 11 + 3 + 26 steps (0.21 s charge-up, 0.05 s effect, 0.51 s turn time, at 0.02 s a
    // step); without it the charge-up still delays the display effect, but nothing is locked
    [InlineData(true, 40)]
    [InlineData(false, 0)]
    public void Charge_up_delays_the_effect_and_locks_the_row_until_the_turn_time_has_passed(bool listening, int lockedSteps)
    {
        var view = Carousel(5, v =>
        {
            v.mItemRotateXPos = 0.45f;
            if (listening) v.onESItemXuLiEffectShow = i => _events.Add($"xuli {i}");
            v.SetItemXuLiTime(2, 0.21f);
            v.SetItemRotationTime(2, 0.05f, 0.51f);
        });
        _events.Clear();
        ((MyUIEnhanceItem)view.listEnhanceItems[4]).OnClickUIButton();
        _events.Clear();
        // From 0.5 toward 0.1: the second step passes 0.45, where card 2 reaches the reveal point.
        Steps(2);
        Assert.True(view.listEnhanceItems[2].IsShow);
        Assert.Equal(listening ? ["xuli 2"] : [], _events);

        // Charge-up of 0.21 s: the display effect starts in the 11th step after the reveal.
        int locked = 0, showAt = -1;
        float value = view.mCurLerpValue;
        for (int step = 1; step <= 60; step++)
        {
            if (!view.GetIsCanDrag())
            {
                locked++;
                Assert.True(view.mXuLiItgemShow);
                // A drag is refused: its begin would stop the glide, its end would move the target.
                float target = view.curHorizontalValue;
                view.OnDragEnhanceViewBegin(new Vector2(500f, 0f), false);
                view.OnDragEnhanceViewEnd();
                Assert.True(view.IsInLerp());
                Assert.Equal(target, view.curHorizontalValue);
            }
            Steps(1);
            if (locked > 0 && !view.GetIsCanDrag()) Assert.Equal(value, view.mCurLerpValue);
            if (showAt < 0 && _events.Contains("show 2")) showAt = step;
        }
        Assert.Equal(11, showAt);
        Assert.Equal(lockedSteps, locked);
        Assert.False(view.mXuLiItgemShow);
        Assert.NotEqual(value, view.mCurLerpValue);
        Steps(600);
        Assert.False(view.IsInLerp());
        Assert.Same(view.listEnhanceItems[4], view.curCenterItem);
    }

    [Theory]
    // 4 cards from the start value 0.75 toward the last card's 0.25, 0.008 a step; reveal point, show-all
    // steps, value the row settles at
    [InlineData(-1f, 63, 0.04f)] // no reveal: the glide runs past the target and settles at 0.04
    [InlineData(0.55f, 57, 0.25f)] // the last card's reveal ends show-all; the row snaps to that card
    public void Show_all_moves_the_row_steadily_then_the_last_card_is_the_centre_and_the_button_hides(float revealPoint, int showAllSteps, float settled)
    {
        var button = new GameObject("ShowAll");
        var view = Carousel(4, v =>
        {
            v.mItemRotateXPos = revealPoint;
            v.mBtnShowAll = button;
        });
        using var log = new LogCapture();
        view.ShowAll();
        Assert.True(view.GetIsShowAll());
        Steps(1);
        Assert.Equal(0.742f, view.mCurLerpValue, 5);
        int steps = 1;
        while (view.IsInLerp() && steps < 2000) { Steps(1); steps++; }
        var lines = log.Lines.Where(l => l.StartsWith(" TweenViewAll ", StringComparison.Ordinal)).ToList();
        Assert.Equal(showAllSteps, lines.Count);
        Assert.Equal(" TweenViewAll 0.75", lines[0]);
        Assert.False(view.GetIsShowAll());
        Assert.False(button.ActiveSelf);
        Assert.Equal(settled, view.curHorizontalValue, 4);
        Assert.Equal([false, false, false, true], view.listEnhanceItems.Select(c => c.IsCenter));
        Assert.Same(view.listEnhanceItems[3], view.curCenterItem);
        // The cards stand where the settled value puts them (the snap stops within 0.001 of it): the last
        // card at track place settled + 0.25.
        float x = (settled + 0.25f - 0.5f) * 800f;
        Assert.InRange(view.listEnhanceItems[3].Transform.LocalPosition.X, x - 1f, x + 1f);
    }

    [Fact]
    public void A_cardless_carousel_set_to_show_all_settles_without_failing()
    {
        using var log = new LogCapture();
        var view = Carousel(0, v => v.SetShowAll(true));
        Steps(60);
        Assert.False(view.IsInLerp());
        Assert.False(view.GetIsShowAll());
        Assert.DoesNotContain(log.Lines, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Show_all_is_refused_while_gliding_or_with_dragging_off(bool canDrag, bool gliding)
    {
        var view = Carousel(5);
        view.SetCanDrag(canDrag);
        if (gliding) ((MyUIEnhanceItem)view.listEnhanceItems[3]).OnClickUIButton();
        float target = view.curHorizontalValue;
        view.ShowAll();
        Assert.False(view.GetIsShowAll());
        Assert.Equal(target, view.curHorizontalValue);
    }
}
