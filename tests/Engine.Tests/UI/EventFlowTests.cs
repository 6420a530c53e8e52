/*
 * Checks input from pointer or typed text through to the control that reacts. A test builds
 * controls, runs a frame so that they are in place, and then sends input with Mouse or Click,
 * using At to turn offsets from the screen centre into pointer positions. Mouse is given the
 * button state and not a change, so a press is written as a released step followed by a held one.
 * Small recorder components log the handlers called, and List and Drag set up and move a scroll
 * view for the scrolling tests.
 */
using Engine.EventSystems;
using Engine.UI;

namespace Engine.Tests.UI;

public class EventFlowTests : UITest
{
    /// <summary>
    /// Handles drag, scroll, click and press together, so as a parent it would show whatever a
    /// child lets through.
    /// </summary>
    private sealed class Recorder : Behaviour, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IPointerDownHandler
    {
        public List<string> Seen { get; } = [];
        public void OnPointerClick(PointerEventData e) => Seen.Add("click");
        public void OnBeginDrag(PointerEventData e) => Seen.Add("begin");
        public void OnDrag(PointerEventData e) => Seen.Add("drag");
        public void OnEndDrag(PointerEventData e) => Seen.Add("end");
        public void OnScroll(PointerEventData e) => Seen.Add("scroll");
        public void OnPointerDown(PointerEventData e) => Seen.Add("down");
    }

    [Fact]
    public void Button_click_raises_its_listeners_and_tints_while_pressed()
    {
        var image = Add<Image>("Button", Vector2.Zero, new Vector2(200f, 80f));
        var button = image.GameObject.AddComponent<Button>();
        var colors = ColorBlock.DefaultColorBlock;
        // With no fade the pressed tint is complete after a single step; otherwise the colour
        // would be caught part of the way.
        colors.FadeDuration = 0f;
        button.Colors = colors;
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Frames(1);
        Mouse(At(0, 0), false);
        Mouse(At(0, 0), true);
        Assert.Equal(ColorBlock.DefaultColorBlock.PressedColor, image.CanvasRendererColor);
        Mouse(At(0, 0), false);
        Assert.Equal(1, clicks);
        // The button reaches from -100 to 100, so this click misses it and the count must not
        // rise.
        Click(At(300, 0));
        Assert.Equal(1, clicks);
    }

    [Theory]
    // A button inside a draggable list; the pointer moves by dx pixels while held. Past the drag
    // threshold of 10 the list drags and the button's click is cancelled.
    [InlineData(5f, "click", "")]
    [InlineData(30f, "", "begin,drag,end")]
    public void Drag_threshold_cancels_the_click(float dx, string buttonSaw, string listSaw)
    {
        var list = Add<Image>("List", Vector2.Zero, new Vector2(300f, 300f)).GameObject.AddComponent<DragRecorder>();
        var button = Add<Image>("Button", Vector2.Zero, new Vector2(100f, 100f), list.Transform).GameObject.AddComponent<ClickRecorder>();
        Frames(1);
        Mouse(At(0, 0), false);
        Mouse(At(0, 0), true);
        // Even after 30 pixels the pointer is still over the button, which reaches to 50. The
        // click is therefore lost to the drag and not to leaving the button.
        Mouse(At(dx, 0), true);
        Mouse(At(dx, 0), false);
        Assert.Equal((buttonSaw, listSaw), (string.Join(",", button.Seen), string.Join(",", list.Seen)));
    }

    /// <summary>
    /// Has no drag handler, so a drag that starts on the button goes up to the list.
    /// </summary>
    private sealed class ClickRecorder : Behaviour, IPointerClickHandler
    {
        public List<string> Seen { get; } = [];
        public void OnPointerClick(PointerEventData e) => Seen.Add("click");
    }

    private sealed class DragRecorder : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Seen { get; } = [];
        public void OnBeginDrag(PointerEventData e) => Seen.Add("begin");
        public void OnDrag(PointerEventData e) => Seen.Add("drag");
        public void OnEndDrag(PointerEventData e) => Seen.Add("end");
    }

    [Fact]
    public void Event_trigger_swallows_drags_and_scroll_goes_to_the_first_handler_up_the_chain()
    {
        var outer = Add<Image>("Outer", Vector2.Zero, new Vector2(400f, 400f)).GameObject.AddComponent<Recorder>();
        var plain = Add<Image>("Plain", new Vector2(-100f, 0f), new Vector2(100f, 100f), outer.Transform);
        // No entries are added to the trigger: its mere presence stops the drag on its way up.
        var trigger = Add<Image>("Trigger", new Vector2(100f, 0f), new Vector2(100f, 100f), outer.Transform).GameObject.AddComponent<EventTrigger>();
        Frames(1);
        // Dragging on the trigger's child: the trigger handles drag itself, the outer handler hears nothing.
        Mouse(At(100, 0), false);
        Mouse(At(100, 0), true);
        // Moves 50 pixels, well past the drag threshold, so the outer recorder would log a drag if
        // it were reached.
        Mouse(At(150, 0), true);
        Mouse(At(150, 0), false);
        Assert.DoesNotContain("drag", outer.Seen);
        // Scrolling over the plain image goes up to the outer handler.
        Mouse(At(-100, 0), false, new Vector2(0f, 1f));
        Assert.Contains("scroll", outer.Seen);
    }

    [Fact]
    public void Canvas_group_that_blocks_no_raycasts_lets_clicks_through()
    {
        var below = Add<Image>("Below", Vector2.Zero, new Vector2(200f, 200f)).GameObject.AddComponent<Button>();
        int clicks = 0;
        below.OnClick.AddListener(() => clicks++);
        // A later sibling of the same size lies on top. It handles no clicks itself but still
        // takes the pointer hit, so the button below gets none.
        var cover = Add<Image>("Cover", Vector2.Zero, new Vector2(200f, 200f));
        var group = cover.GameObject.AddComponent<CanvasGroup>();
        Frames(1);
        Click(At(0, 0));
        Assert.Equal(0, clicks);
        group.BlocksRaycasts = false;
        Click(At(0, 0));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Toggle_group_keeps_one_on_and_slider_follows_the_pointer()
    {
        var group = Add<ToggleGroup>("Group", new Vector2(0f, 200f), new Vector2(10f, 10f));
        var a = Add<Image>("A", new Vector2(-100f, 200f), new Vector2(50f, 50f)).GameObject.AddComponent<Toggle>();
        var b = Add<Image>("B", new Vector2(100f, 200f), new Vector2(50f, 50f)).GameObject.AddComponent<Toggle>();
        a.Group = group;
        b.Group = group;
        a.IsOn = true;
        Frames(1);
        Click(At(100, 200));
        Assert.Equal((false, true), (a.IsOn, b.IsOn));
        // A second click on the active toggle must not switch it off, because the group would then
        // have none on.
        Click(At(100, 200));
        Assert.True(b.IsOn);

        var slider = Add<Image>("Slider", new Vector2(0f, -200f), new Vector2(200f, 20f)).GameObject.AddComponent<Slider>();
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        Frames(1);
        // The slider is 200 wide and centred, so x = 50 gives (50 + 100) / 200 = 0.75 on the
        // press, and dragging to -100 gives 0. Hovering before and releasing after add no value to
        // the list.
        Mouse(At(50, -200), false);
        Mouse(At(50, -200), true);
        Mouse(At(-100, -200), true);
        Mouse(At(-100, -200), false);
        Assert.Equal([0.75f, 0f], values);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 1f)]
    public void A_mark_assigned_after_enabling_shows_the_state_from_the_first_frame(bool on, float alpha)
    {
        var toggle = Add<Image>("Toggle", Vector2.Zero, new Vector2(50f, 50f)).GameObject.AddComponent<Toggle>();
        // Sets the state while no mark is assigned yet, so the mark has to pick it up later.
        toggle.SetIsOnWithoutNotify(on);
        var mark = Add<Image>("Mark", Vector2.Zero, new Vector2(40f, 40f), toggle.Transform);
        toggle.Graphic = mark;
        Frames(1);
        // Exactly 0 or 1 after one frame: the first display must not fade in or out.
        Assert.Equal(alpha, mark.CanvasRendererColor.A);
        // The mark lies on top of the toggle and has no click handler, so the click goes up to its
        // parent.
        Click(At(0, 0));
        Frames(1);
        Assert.Equal(!on, toggle.IsOn);
    }

    [Fact]
    public void Primary_touch_stands_in_for_the_mouse_at_its_press_position()
    {
        // The phase comes from comparing each frame with the one before: newly held is Began, held
        // and moved is Moved, and released is Ended. The touch still exists in the release frame
        // and is gone in the next.
        Input.SetFrame(new InputFrame { MousePosition = new Vector2(10f, 20f), MouseButtons = 1 });
        Assert.True(Input.TryGetPrimaryTouch(out var t));
        Assert.Equal((TouchPhase.Began, new Vector2(10f, 20f)), (t.Phase, t.Position));
        Input.SetFrame(new InputFrame { MousePosition = new Vector2(40f, 20f), MouseButtons = 1 });
        Assert.True(Input.TryGetPrimaryTouch(out t));
        Assert.Equal(TouchPhase.Moved, t.Phase);
        // Stays at the point of the press while the pointer moves on.
        Assert.Equal(new Vector2(10f, 20f), Input.MouseDownPosition);
        Input.SetFrame(new InputFrame { MousePosition = new Vector2(40f, 20f) });
        Assert.True(Input.TryGetPrimaryTouch(out t));
        Assert.Equal(TouchPhase.Ended, t.Phase);
        Input.SetFrame(new InputFrame { MousePosition = new Vector2(40f, 20f) });
        Assert.False(Input.TryGetPrimaryTouch(out _));
    }

    /// <summary>
    /// Rules apply to each character given the text so far. In "-12a-3" the leading minus passes,
    /// while the letter and the second minus are dropped; in "1.5.2" the second point is dropped.
    /// Name capitalises each word and reduces the double space to one.
    /// </summary>
    [Theory]
    // content type, typed text -> resulting text
    [InlineData(InputField.ContentType.Standard, "ab c", "ab c")]
    [InlineData(InputField.ContentType.IntegerNumber, "-12a-3", "-123")]
    [InlineData(InputField.ContentType.DecimalNumber, "1.5.2", "1.52")]
    [InlineData(InputField.ContentType.Alphanumeric, "a-b_c1", "abc1")]
    [InlineData(InputField.ContentType.Name, "john  smith", "John Smith")]
    public void Input_field_types_through_its_content_rules(InputField.ContentType type, string typed, string expected)
    {
        var field = Add<Image>("Field", Vector2.Zero, new Vector2(300f, 40f)).GameObject.AddComponent<InputField>();
        field.TextComponent = Add<Text>("Label", Vector2.Zero, new Vector2(300f, 40f), field.Transform);
        field.Content = type;
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        Frames(1);
        Click(At(0, 0));
        Assert.True(field.IsFocused);
        // The whole string arrives in a single frame, with the pointer left on the field that the
        // click focused.
        Input.SetFrame(new InputFrame { MousePosition = At(0, 0), InputString = typed });
        EngineLoop.Step(1f / 60f);
        Assert.Equal(expected, field.text);
        Assert.Equal(expected, field.TextComponent.text);
        // Checks the last notification only, so the number of notifications per frame is left
        // open.
        Assert.Equal(expected, changes[^1]);
    }

    [Fact]
    public void Input_field_validation_delegate_and_limit_decide_each_character()
    {
        var field = Add<Image>("Field", Vector2.Zero, new Vector2(300f, 40f)).GameObject.AddComponent<InputField>();
        field.CharacterLimit = 4;
        // Returning the null character rejects the input; another return value is what gets
        // inserted, here the upper-case letter.
        field.OnValidate = (text, index, ch) => ch == 'x' ? '\0' : char.ToUpperInvariant(ch);
        field.ActivateInputField();
        // The rejected x takes up none of the limit: A, B, C and D fill the four places, and e and
        // f are refused.
        foreach (var c in "axbcdef") field.Append(c);
        Assert.Equal("ABCD", field.text);
        field.SelectAll();
        // The field is full, but the selection is replaced first, so the new character has room.
        field.Append('z');
        Assert.Equal("Z", field.text);
    }

    /// <summary>
    /// Builds a vertical list 600 high in a view 200 high. The content hangs from the top edge by
    /// anchor and pivot, so its Y is 0 at the top and 400 at the end. The closing frame puts the
    /// layout in place before a test sends input.
    /// </summary>
    private ScrollRect List(ScrollRect.MovementType movement, bool inertia)
    {
        var view = Add<Image>("View", Vector2.Zero, new Vector2(200f, 200f));
        view.GameObject.AddComponent<RectMask2D>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        var content = Element("Content", view.Transform, Vector2.Zero, Vector2.Zero);
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = new Vector2(0f, 600f);
        content.AnchoredPosition = Vector2.Zero;
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.Movement = movement;
        scroll.Inertia = inertia;
        Frames(1);
        return scroll;
    }

    /// <summary>
    /// Presses at one height, moves in equal steps and releases. The last step lands exactly on
    /// toY, so the release adds no movement of its own.
    /// </summary>
    private void Drag(float fromY, float toY, int steps)
    {
        Mouse(At(0, fromY), false);
        Mouse(At(0, fromY), true);
        for (int i = 1; i <= steps; i++) Mouse(At(0, fromY + (toY - fromY) * i / steps), true);
        Mouse(At(0, toY), false);
    }

    /// <summary>
    /// Not a number as the held value means that only a range is checked: the elastic list must
    /// give way, but by less than the full 100 of the pull.
    /// </summary>
    [Theory]
    // Pulling the list 100 down past its top in steps of 20 (the drag starts at the first step, past
    // the threshold, so it moves 80): where the content is while held, and where it settles.
    [InlineData(ScrollRect.MovementType.Unrestricted, -80f, -80f)]
    [InlineData(ScrollRect.MovementType.Clamped, 0f, 0f)]
    [InlineData(ScrollRect.MovementType.Elastic, float.NaN, 0f)]
    public void Scroll_rect_movement_past_its_edge(ScrollRect.MovementType movement, float held, float settled)
    {
        var scroll = List(movement, false);
        Mouse(At(0, 50), false);
        Mouse(At(0, 50), true);
        for (int i = 1; i <= 5; i++) Mouse(At(0, 50 - 20 * i), true);
        float whileHeld = scroll.Content!.AnchoredPosition.Y;
        if (float.IsNaN(held)) Assert.InRange(whileHeld, -99f, -1f);
        else Assert.Equal(held, whileHeld, 2);
        Mouse(At(0, -50), false);
        // Gives the elastic list 120 steps to spring back; the other two must stay where they
        // were. The result is compared to the nearest whole unit.
        for (int i = 0; i < 120; i++) Mouse(At(0, -50), false);
        Assert.Equal(settled, scroll.Content.AnchoredPosition.Y, 0);
    }

    [Fact]
    public void Scroll_rect_keeps_moving_after_a_flick_and_scroll_wheel_moves_it()
    {
        var scroll = List(ScrollRect.MovementType.Clamped, true);
        // Drags upwards, which moves the content towards the middle of its range from 0 to 400 and
        // leaves it room to coast.
        Drag(-50f, 50f, 5);
        float released = scroll.Content!.AnchoredPosition.Y;
        Frames(5, 1f / 60f);
        Assert.True(scroll.Content.AnchoredPosition.Y > released + 1f, $"{scroll.Content.AnchoredPosition.Y} after {released}");
        // Ends the coasting, so the change after the next step can come from the wheel alone.
        scroll.StopMovement();
        float before = scroll.Content.AnchoredPosition.Y;
        Mouse(At(0, 0), false, new Vector2(0f, -1f));
        Assert.NotEqual(before, scroll.Content.AnchoredPosition.Y);
    }

    [Fact]
    public void Dropdown_lists_its_options_and_takes_the_chosen_one()
    {
        var dropdown = Add<Image>("Dropdown", new Vector2(0f, 200f), new Vector2(200f, 40f)).GameObject.AddComponent<Dropdown>();
        dropdown.CaptionText = Add<Text>("Caption", Vector2.Zero, new Vector2(200f, 40f), dropdown.Transform);
        var template = Element("Template", dropdown.Transform, new Vector2(0f, -100f), new Vector2(200f, 150f));
        template.GameObject.AddComponent<Image>();
        var item = Add<Image>("Item", new Vector2(0f, 50f), new Vector2(200f, 40f), template);
        item.GameObject.AddComponent<Toggle>();
        Add<Text>("Label", Vector2.Zero, new Vector2(200f, 40f), item.Transform);
        // The template serves as a pattern and stays hidden; the list that opens is checked
        // through IsExpanded.
        template.GameObject.SetActive(false);
        dropdown.Template = template;
        dropdown.AddOptions(["低 Low", "中 Medium", "高 High"]);
        var chosen = new List<int>();
        dropdown.OnValueChanged.AddListener(chosen.Add);
        Frames(1);
        // The first option is shown from the start without raising the event, as the list of
        // chosen values later holds the single entry 2.
        Assert.Equal("低 Low", dropdown.CaptionText.text);
        Click(At(0, 200));
        Assert.True(dropdown.IsExpanded);
        // Items stack down from the template's item: the third one lies 80 below the first.
        Click(At(0, 200 - 100 + 50 - 80));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal([2], chosen);
        Assert.Equal("高 High", dropdown.CaptionText.text);
    }

    [Fact]
    public void Scroll_bar_follows_the_list_and_moves_it()
    {
        var scroll = List(ScrollRect.MovementType.Clamped, false);
        var track = Add<Image>("Bar", new Vector2(120f, 0f), new Vector2(20f, 200f));
        var handle = Element("Handle", track.Transform, Vector2.Zero, Vector2.Zero);
        var bar = track.GameObject.AddComponent<Scrollbar>();
        bar.HandleRect = handle;
        bar.ScrollDirection = Scrollbar.Direction.BottomToTop;
        // Linking updates the bar at once, with no frame needed. Its size is the visible share,
        // 200 / 600, and its value is 1 because the list is at its top and the bar runs from
        // bottom to top.
        scroll.VerticalScrollbar = bar;
        Assert.Equal(1f / 3f, bar.Size, 3);
        Assert.Equal(1f, bar.Value, 3);
        // Value 0 is the bottom end, so the content moves up by the hidden height, 600 - 200 =
        // 400.
        bar.Value = 0f;
        Frames(1);
        Assert.Equal(400f, scroll.Content!.AnchoredPosition.Y, 1);
    }
}
