/*
 * Keeps an index into Options and mirrors that option in the caption. Show builds two temporary
 * objects, a full-size transparent blocker and a copy of the template filled with one toggle per
 * option. A toggle change goes through Choose to Value and then Hide, while a click on the blocker
 * goes straight to Hide. Value changes pass through Set, which clamps, refreshes the caption and
 * notifies. Code that edits Options directly must call RefreshShownValue itself, since the list
 * does not report changes.
 */
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// A button that shows its chosen option (caption text and image) and, when clicked, a list of all
/// options made from its template: the template's item (a toggle with a text and an image) is
/// copied once per option under the template's content, the chosen one is on, and choosing one
/// sets <see cref="Value"/> and closes the list. A click outside the list closes it too.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    public sealed class OptionData
    {
        public OptionData() { }
        public OptionData(string text) => Text = text;
        public OptionData(Sprite? image) => Image = image;
        public OptionData(string text, Sprite? image) { Text = text; Image = image; }

        public string Text { get; set; } = "";
        public Sprite? Image { get; set; }
    }

    public class DropdownEvent : UIEvent<int> { }

    [SerializeField] private RectTransform? _template;
    [SerializeField] private Text? _captionText;
    [SerializeField] private Image? _captionImage;
    [SerializeField] private Text? _itemText;
    [SerializeField] private Image? _itemImage;
    [SerializeField] private int _value;
    private GameObject? _list;
    private GameObject? _blocker;

    public RectTransform? Template { get => _template; set { _template = value; RefreshShownValue(); } }
    public Text? CaptionText { get => _captionText; set { _captionText = value; RefreshShownValue(); } }
    public Image? CaptionImage { get => _captionImage; set { _captionImage = value; RefreshShownValue(); } }
    public Text? ItemText { get => _itemText; set => _itemText = value; }
    public Image? ItemImage { get => _itemImage; set => _itemImage = value; }
    public List<OptionData> Options { get; set; } = [];
    public DropdownEvent OnValueChanged { get; set; } = new();

    public int Value { get => _value; set => Set(value, true); }

    public void SetValueWithoutNotify(int value) => Set(value, false);

    /// <summary>
    /// The second test asks the object itself, so a leftover reference to a destroyed list does not
    /// count as open.
    /// </summary>
    public bool IsExpanded => _list is not null && _list;

    private void Set(int value, bool notify)
    {
        // With three options, 7 becomes 2 and -1 becomes 0. Without options there is no range, so
        // the value is stored as given and the caption stays blank.
        if (Options.Count > 0) value = Math.Clamp(value, 0, Options.Count - 1);
        // An equal value still goes on when the caption text is out of date, for instance after
        // Options was edited; that refreshes the caption but raises no event, because changed is
        // false.
        if (value == _value && _captionText?.text == (Options.Count > 0 ? Options[value].Text : "")) return;
        bool changed = value != _value;
        _value = value;
        RefreshShownValue();
        if (notify && changed) OnValueChanged.Invoke(_value);
    }

    public void RefreshShownValue()
    {
        // An index outside the options shows an empty entry instead of throwing, which clears the
        // caption text and disables the caption image.
        var data = Options.Count > 0 && _value >= 0 && _value < Options.Count ? Options[_value] : new OptionData();
        if (_captionText is not null) _captionText.text = data.Text;
        if (_captionImage is not null)
        {
            _captionImage.Sprite = data.Image;
            _captionImage.Enabled = data.Image is not null;
        }
    }

    public void AddOptions(IEnumerable<string> options)
    {
        foreach (var o in options) Options.Add(new OptionData(o));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<OptionData> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        // Written to the field directly, so clearing resets the choice without raising
        // OnValueChanged.
        _value = 0;
        RefreshShownValue();
    }

    public void Show()
    {
        if (IsExpanded || !IsActive() || !IsInteractable() || _template is null) return;
        var item = _template.GetComponentInChildren<Toggle>(true);
        if (item is null)
        {
            Log.Error("The dropdown template is not valid. The template must have a child GameObject with a Toggle component serving as the item.");
            return;
        }
        var rootCanvas = GetComponentInParent<Canvas>()?.RootCanvas;
        // The blocker catches clicks outside the list. It stretches over the root canvas, or over
        // this control when there is no canvas above it, and its clear image gives its button
        // something to be hit on.
        _blocker = new GameObject("Blocker", typeof(RectTransform));
        var blockerRect = (RectTransform)_blocker.Transform;
        blockerRect.SetParent(rootCanvas?.Transform ?? Transform, false);
        blockerRect.AnchorMin = Vector2.Zero;
        blockerRect.AnchorMax = Vector2.One;
        blockerRect.SizeDelta = Vector2.Zero;
        var blockerImage = _blocker.AddComponent<Image>();
        blockerImage.Color = Color.Clear;
        _blocker.AddComponent<Button>().OnClick.AddListener(Hide);

        _list = EngineObject.Instantiate(_template.GameObject, _template.Parent);
        _list.Name = "Dropdown List";
        _list.SetActive(true);
        // The list sorts above everything else on the canvas while it is open.
        var listRect = (RectTransform)_list.Transform;
        listRect.SetParent(rootCanvas?.Transform ?? Transform, true);
        var listItem = _list.GetComponentInChildren<Toggle>(true)!;
        var itemParent = listItem.Transform.Parent!;
        // The copied item is only a pattern: it stays inactive, while its copies are switched on
        // and its rectangle still supplies their height and starting position.
        listItem.GameObject.SetActive(false);
        for (int i = 0; i < Options.Count; i++)
        {
            var copy = EngineObject.Instantiate(listItem.GameObject, itemParent);
            copy.Name = "Item " + i + ": " + Options[i].Text;
            copy.SetActive(true);
            var toggle = copy.GetComponent<Toggle>()!;
            // The state is set silently and before the listener is added, so marking the current
            // option cannot choose it and close the list being built.
            toggle.SetIsOnWithoutNotify(i == _value);
            if (copy.GetComponentInChildren<Text>() is { } label) label.text = Options[i].Text;
            // The icon is found by name, since _itemImage refers to the template's image and not
            // to the one in this copy.
            if (_itemImage is not null && copy.GetComponentsInChildren<Image>(true).FirstOrDefault(img => img.Name == _itemImage.Name) is { } icon)
                icon.Sprite = Options[i].Image;
            // A for loop has one shared variable, so without this local each listener would see
            // the final i, which equals Options.Count.
            int index = i;
            // The new toggle state is ignored: clicking the option already chosen switches it off,
            // yet still ends in Choose, which closes the list without a change event.
            toggle.OnValueChanged.AddListener(_ => Choose(index));
            var itemRect = (RectTransform)copy.Transform;
            float h = ((RectTransform)listItem.Transform).Rect.Height;
            // Items stack downwards from the pattern's position: with a height of 20 and a start
            // of -5, they sit at -5, -25 and -45.
            itemRect.AnchoredPosition = new Vector2(itemRect.AnchoredPosition.X, ((RectTransform)listItem.Transform).AnchoredPosition.Y - h * i);
        }
    }

    private void Choose(int index)
    {
        Value = index;
        Hide();
    }

    public void Hide()
    {
        if (_list is not null) EngineObject.Destroy(_list);
        if (_blocker is not null) EngineObject.Destroy(_blocker);
        // Clearing both references lets Hide run again with nothing open, and lets Show build a
        // new list.
        _list = null;
        _blocker = null;
        Select();
    }

    public virtual void OnPointerClick(PointerEventData eventData) => Show();

    public virtual void OnSubmit(BaseEventData eventData) => Show();

    public virtual void OnCancel(BaseEventData eventData) => Hide();

    protected override void OnEnable()
    {
        base.OnEnable();
        RefreshShownValue();
    }

    protected override void OnDisable()
    {
        // The list and blocker may hang under the root canvas, outside this object, so they would
        // stay on screen if disabling did not remove them.
        Hide();
        base.OnDisable();
    }
}
