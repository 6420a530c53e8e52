/*
 * Holds an editable string with a caret and an anchor index, and keeps a text component, a
 * placeholder and a caret graphic in step with it. While the field is focused, OnUpdateSelected
 * turns the frame's keys and typed characters into caret moves, deletions and calls to Append;
 * text set from code goes through SetText instead. Both paths filter characters, refresh through
 * UpdateLabel, which ends in UpdateCaret, and only then raise OnValueChanged where it is wanted.
 * Focus starts in ActivateInputField or OnSelect and ends in DeactivateInputField, which raises
 * OnEndEdit. The nested CaretGraphic reads the indices and the glyph mesh when it is rebuilt.
 */
using System.Text;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// An editable text: a click focuses it, typed characters go in at the caret (checked by the
/// content type's rule, the character validation and the validation delegate, within the
/// character limit), backspace and delete remove, arrows move the caret (with shift: the
/// selection), a select-all key and Return end or add a line as the line type says. The text
/// component shows the text (masked for passwords), the placeholder shows while it is empty, and a
/// caret and the selection are drawn over it. Main thread only.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, IUpdateSelectedHandler, ISubmitHandler
{
    /// <summary>Checks a character about to be added at charIndex of text; returns it, another, or '\0' to refuse it.</summary>
    public delegate char OnValidateInput(string text, int charIndex, char addedChar);

    public enum ContentType { Standard = 0, Autocorrected = 1, IntegerNumber = 2, DecimalNumber = 3, Alphanumeric = 4, Name = 5, EmailAddress = 6, Password = 7, Pin = 8, Custom = 9 }
    /// <summary>
    /// MultiLineSubmit lets text set from code hold line breaks while a typed Return still ends
    /// editing; only MultiLineNewline lets Return insert one.
    /// </summary>
    public enum LineType { SingleLine = 0, MultiLineSubmit = 1, MultiLineNewline = 2 }
    public enum InputType { Standard = 0, AutoCorrect = 1, Password = 2 }
    public enum CharacterValidation { None = 0, Integer = 1, Decimal = 2, Alphanumeric = 3, Name = 4, EmailAddress = 5 }

    public class SubmitEvent : UIEvent<string> { }
    public class OnChangeEvent : UIEvent<string> { }

    [SerializeField] private Text? _textComponent;
    [SerializeField] private Graphic? _placeholder;
    [SerializeField] private string _text = "";
    /// <summary>
    /// Zero means no limit; the CharacterLimit setter turns negative values into zero.
    /// </summary>
    [SerializeField] private int _characterLimit;
    [SerializeField] private ContentType _contentType = ContentType.Standard;
    [SerializeField] private LineType _lineType = LineType.SingleLine;
    [SerializeField] private InputType _inputType = InputType.Standard;
    [SerializeField] private CharacterValidation _characterValidation = CharacterValidation.None;
    [SerializeField] private char _asteriskChar = '*';
    [SerializeField] private Color _caretColor = new(50f / 255f, 50f / 255f, 50f / 255f, 1f);
    [SerializeField] private Color _selectionColor = new(168f / 255f, 206f / 255f, 1f, 192f / 255f);
    [SerializeField] private bool _readOnly;
    /// <summary>
    /// Positions between characters, from 0 to _text.Length: in "abc", 3 lies after the c. The
    /// selection runs between the two in either direction, and equal values mean no selection. Code
    /// that shortens _text must bring both back into range, or a later Insert or Remove throws.
    /// </summary>
    private int _caret, _anchor;
    private CaretGraphic? _caretGraphic;

    public Text? TextComponent { get => _textComponent; set { _textComponent = value; UpdateLabel(); } }
    public Graphic? Placeholder { get => _placeholder; set { _placeholder = value; UpdateLabel(); } }
    /// <summary>
    /// Sends the present text through SetText again, so a lower limit cuts it at once and without
    /// OnValueChanged: "hello" with a limit of 3 becomes "hel".
    /// </summary>
    public int CharacterLimit { get => _characterLimit; set { _characterLimit = Math.Max(0, value); SetText(_text, false); } }
    public LineType Line { get => _lineType; set { _lineType = value; } }
    public InputType Input { get => _inputType; set { _inputType = value; UpdateLabel(); } }
    public CharacterValidation Validation { get => _characterValidation; set { _characterValidation = value; } }
    public char AsteriskChar { get => _asteriskChar; set { _asteriskChar = value; UpdateLabel(); } }
    public Color CaretColor { get => _caretColor; set => _caretColor = value; }
    public Color SelectionColor { get => _selectionColor; set => _selectionColor = value; }
    public bool ReadOnly { get => _readOnly; set => _readOnly = value; }
    public bool MultiLine => _lineType != LineType.SingleLine;

    public SubmitEvent OnEndEdit { get; set; } = new();
    public OnChangeEvent OnValueChanged { get; set; } = new();
    public OnValidateInput? OnValidate { get; set; }

    public bool IsFocused { get; private set; }

    public ContentType Content
    {
        get => _contentType;
        // Copies the preset into the separate settings that the checks and the label read;
        // _contentType itself is not consulted when characters are checked. Custom matches no
        // case, so those settings stay as they were.
        set
        {
            _contentType = value;
            // A content type is a preset of line type, input type and validation.
            switch (value)
            {
                case ContentType.IntegerNumber: _lineType = LineType.SingleLine; _inputType = InputType.Standard; _characterValidation = CharacterValidation.Integer; break;
                case ContentType.DecimalNumber: _lineType = LineType.SingleLine; _inputType = InputType.Standard; _characterValidation = CharacterValidation.Decimal; break;
                case ContentType.Alphanumeric: _lineType = LineType.SingleLine; _inputType = InputType.Standard; _characterValidation = CharacterValidation.Alphanumeric; break;
                case ContentType.Name: _lineType = LineType.SingleLine; _inputType = InputType.Standard; _characterValidation = CharacterValidation.Name; break;
                case ContentType.EmailAddress: _lineType = LineType.SingleLine; _inputType = InputType.Standard; _characterValidation = CharacterValidation.EmailAddress; break;
                case ContentType.Password: _lineType = LineType.SingleLine; _inputType = InputType.Password; _characterValidation = CharacterValidation.None; break;
                case ContentType.Pin: _lineType = LineType.SingleLine; _inputType = InputType.Password; _characterValidation = CharacterValidation.Integer; break;
                // Unlike the cases above, these two leave the line type alone, so a multi-line
                // field stays multi-line.
                case ContentType.Standard: case ContentType.Autocorrected: _inputType = value == ContentType.Autocorrected ? InputType.AutoCorrect : InputType.Standard; _characterValidation = CharacterValidation.None; break;
            }
            UpdateLabel();
        }
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "the scripts read and set it as text")]
    public string text { get => _text; set => SetText(value, true); }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>
    /// Moves both ends together and so drops any selection, while the next two properties move one
    /// end each. Values out of range are clamped: 10 in a text of 4 characters gives 4.
    /// </summary>
    public int CaretPosition { get => _caret; set { _caret = _anchor = Math.Clamp(value, 0, _text.Length); UpdateCaret(); } }
    public int SelectionAnchorPosition { get => _anchor; set { _anchor = Math.Clamp(value, 0, _text.Length); UpdateCaret(); } }
    public int SelectionFocusPosition { get => _caret; set { _caret = Math.Clamp(value, 0, _text.Length); UpdateCaret(); } }

    /// <summary>
    /// Rebuilds the value one character at a time, judging each against what has been accepted so
    /// far, not against the raw input. With Integer validation "a-5" becomes "-5": the a is
    /// refused, so the minus still arrives at position 0. The OnValidate delegate is asked only in
    /// Append, not here.
    /// </summary>
    private void SetText(string value, bool notify)
    {
        value ??= "";
        var sb = new StringBuilder();
        foreach (var c in value)
        {
            // Counts accepted characters only, so refused ones do not use up the limit.
            if (_characterLimit > 0 && sb.Length >= _characterLimit) break;
            if (c == '\0' || (!MultiLine && c is '\n' or '\r')) continue;
            var v = _characterValidation == CharacterValidation.None ? c : Validate(sb.ToString(), sb.Length, c);
            if (v != '\0') sb.Append(v);
        }
        var result = sb.ToString();
        // Compared after filtering, so a value that filters down to the present text causes
        // neither a redraw nor an event.
        if (result == _text) return;
        _text = result;
        // Both indices must fit the new text before UpdateLabel and the listeners run, since
        // either may read them.
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        UpdateLabel();
        if (notify) OnValueChanged.Invoke(_text);
    }

    /// <summary>The validation rule of <see cref="Validation"/> for one character at <paramref name="pos"/>; '\0' refuses it.</summary>
    protected char Validate(string text, int pos, char ch)
    {
        // The text passed in does not yet hold ch, and pos is where ch would go, so text[pos - 1]
        // is its left neighbour. The result can differ from ch, as the Name rule changes case.
        switch (_characterValidation)
        {
            case CharacterValidation.Integer:
                if (char.IsAsciiDigit(ch)) return ch;
                if (ch == '-' && pos == 0 && !text.Contains('-')) return ch;
                return '\0';
            case CharacterValidation.Decimal:
                if (char.IsAsciiDigit(ch)) return ch;
                if (ch == '-' && pos == 0 && !text.Contains('-')) return ch;
                // One separator in all, whether point or comma: "1.5,2" set from code becomes
                // "1.52".
                if (ch is '.' or ',' && !text.Contains('.') && !text.Contains(',')) return ch;
                return '\0';
            case CharacterValidation.Alphanumeric:
                return char.IsAsciiLetterOrDigit(ch) ? ch : '\0';
            case CharacterValidation.Name:
                // A letter at the start or after a space becomes upper case and the others lower
                // case, so "mARY ann" becomes "Mary Ann".
                if (char.IsLetter(ch)) return pos == 0 || text[pos - 1] == ' ' ? char.ToUpperInvariant(ch) : char.ToLowerInvariant(ch);
                if (ch == ' ' && pos > 0 && text[pos - 1] != ' ') return ch;
                if (ch == '\'' && pos > 0 && text[pos - 1] != ' ' && !text.Contains('\'')) return ch;
                return '\0';
            case CharacterValidation.EmailAddress:
                // Limits characters rather than proving an address: "a..b@c@d" becomes "a.b@cd",
                // as a second @ and a point right after a point are refused.
                if (char.IsAsciiLetterOrDigit(ch)) return ch;
                if (ch == '@' && !text.Contains('@')) return ch;
                if ("!#$%&'*+-/=?^_`{|}~".Contains(ch)) return ch;
                if (ch == '.' && (pos == 0 || text[pos - 1] != '.')) return ch;
                return '\0';
            default:
                return ch;
        }
    }

    private bool HasSelection => _caret != _anchor;

    /// <summary>
    /// Changes only the text and the indices; the callers must refresh the label and raise
    /// OnValueChanged once their whole edit is done. The caret ends at the lower index, whichever
    /// way the selection was made.
    /// </summary>
    private void DeleteSelection()
    {
        int a = Math.Min(_caret, _anchor), b = Math.Max(_caret, _anchor);
        _text = _text.Remove(a, b - a);
        _caret = _anchor = a;
    }

    /// <summary>Inserts one typed character at the caret, as the rules allow.</summary>
    public void Append(char ch)
    {
        if (_readOnly) return;
        if (ch is '\n' or '\r')
        {
            // A typed carriage return is stored as '\n', so the text gets one kind of line break
            // from typing.
            if (_lineType != LineType.MultiLineNewline) return;
            ch = '\n';
        }
        else if (char.IsControl(ch)) return;
        // The checks run on the text as it would be without the selection, which is removed only
        // after the character is accepted. A refused character therefore leaves the selection and
        // its text untouched.
        int pos = Math.Min(_caret, _anchor);
        string without = HasSelection ? _text.Remove(pos, Math.Abs(_caret - _anchor)) : _text;
        // Replacing works even in a full field: with a limit of 5 and "ell" selected in "hello",
        // two characters remain and the new one fits.
        if (_characterLimit > 0 && without.Length >= _characterLimit) return;
        // A delegate takes the place of the built-in rule instead of adding to it. If it throws,
        // the exception is logged and the character refused, so the text stays unchanged.
        if (OnValidate is { } validate)
        {
            try { ch = validate(without, pos, ch); }
            catch (Exception e) { Log.Exception(e); ch = '\0'; }
        }
        else if (_characterValidation != CharacterValidation.None) ch = Validate(without, pos, ch);
        if (ch == '\0') return;
        if (HasSelection) DeleteSelection();
        // After DeleteSelection the caret equals pos, the index the character was checked for.
        _text = _text.Insert(_caret, ch.ToString());
        _caret = _anchor = _caret + 1;
        UpdateLabel();
        OnValueChanged.Invoke(_text);
    }

    /// <summary>
    /// Removes the selection, or else the character before the caret. At the start of the text with
    /// no selection it returns early, so no event is raised for an edit that changed nothing.
    /// </summary>
    private void Backspace()
    {
        if (_readOnly) return;
        if (HasSelection) DeleteSelection();
        else if (_caret > 0)
        {
            _text = _text.Remove(_caret - 1, 1);
            _caret = _anchor = _caret - 1;
        }
        else return;
        UpdateLabel();
        OnValueChanged.Invoke(_text);
    }

    /// <summary>
    /// Removes the character after the caret, so the caret index itself stays valid without being
    /// moved.
    /// </summary>
    private void ForwardDelete()
    {
        if (_readOnly) return;
        if (HasSelection) DeleteSelection();
        else if (_caret < _text.Length) _text = _text.Remove(_caret, 1);
        else return;
        UpdateLabel();
        OnValueChanged.Invoke(_text);
    }

    public void SelectAll()
    {
        _anchor = 0;
        // The caret goes to the end and the anchor to the start, so a following shift and left
        // arrow shortens the selection from its end.
        _caret = _text.Length;
        UpdateCaret();
    }

    public void ActivateInputField()
    {
        if (IsFocused || !IsActive() || !IsInteractable()) return;
        // Set before the object is selected, so that an OnSelect reached from that call finds the
        // field focused and skips its own focusing.
        IsFocused = true;
        SelectAll();
        EventSystem.Current?.SetSelectedGameObject(GameObject);
    }

    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        // Cleared before OnEndEdit is raised, so a listener that leads back here, for example by
        // disabling the field, returns at the guard and the event is not raised twice.
        IsFocused = false;
        _anchor = _caret;
        UpdateCaret();
        OnEndEdit.Invoke(_text);
    }

    /// <summary>
    /// Focus gained by selection keeps the caret where it was, whereas ActivateInputField selects
    /// the whole text.
    /// </summary>
    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        if (!IsFocused && IsInteractable()) { IsFocused = true; UpdateCaret(); }
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        ActivateInputField();
        // Replaces the select-all that ActivateInputField has just made, so a click ends with a
        // plain caret at the pointer.
        _caret = _anchor = CaretIndexAt(eventData.Position, eventData.PressEventCamera);
        UpdateCaret();
    }

    public virtual void OnSubmit(BaseEventData eventData) => ActivateInputField();

    /// <summary>Takes the frame's typed characters and editing keys while focused.</summary>
    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!IsFocused) return;
        // Engine.Input is written with its namespace because this class has an Input property of
        // its own, which would be found first.
        bool shift = Engine.Input.GetKey(KeyCode.LeftShift) || Engine.Input.GetKey(KeyCode.RightShift);
        bool ctrl = Engine.Input.GetKey(KeyCode.LeftControl) || Engine.Input.GetKey(KeyCode.RightControl);
        if (ctrl && Engine.Input.GetKeyDown(KeyCode.A)) SelectAll();
        if (Engine.Input.GetKeyDown(KeyCode.LeftArrow)) MoveCaret(-1, shift);
        if (Engine.Input.GetKeyDown(KeyCode.RightArrow)) MoveCaret(1, shift);
        if (Engine.Input.GetKeyDown(KeyCode.Home)) MoveCaret(-_caret, shift);
        if (Engine.Input.GetKeyDown(KeyCode.End)) MoveCaret(_text.Length - _caret, shift);
        if (Engine.Input.GetKeyDown(KeyCode.Delete)) ForwardDelete();
        // Leaves before the typed characters are read, so nothing typed in the same frame is
        // added. The text is kept as edited, not restored.
        if (Engine.Input.GetKeyDown(KeyCode.Escape)) { DeactivateInputField(); return; }
        // Backspace and Return arrive as characters, in typing order. In a single-line field
        // "ab\ncd" adds a and b, ends editing at the break and drops the rest.
        foreach (var ch in Engine.Input.InputString)
        {
            if (ch == '\b') Backspace();
            else if (ch is '\n' or '\r' && _lineType != LineType.MultiLineNewline) { DeactivateInputField(); return; }
            else Append(ch);
        }
        eventData.Use();
    }

    private void MoveCaret(int by, bool select)
    {
        // Without shift, an arrow first collapses a selection to its edge on that side instead of
        // moving by one: from anchor 2 and caret 5, left goes to 2, not 4.
        if (!select && HasSelection) _caret = by < 0 ? Math.Min(_caret, _anchor) : Math.Max(_caret, _anchor);
        else _caret = Math.Clamp(_caret + by, 0, _text.Length);
        if (!select) _anchor = _caret;
        UpdateCaret();
    }

    /// <summary>
    /// Finds the first glyph whose middle lies right of the pointer. For a glyph from 10 to 20, a
    /// click at 14 puts the caret before it and one at 16 moves on to the next. Without a text
    /// component or a hit on its plane the caret goes to the end.
    /// </summary>
    private int CaretIndexAt(Vector2 screen, Camera? camera)
    {
        if (_textComponent is null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(_textComponent.RectTransform, screen, camera, out var local)) return _text.Length;
        var mesh = _textComponent.Mesh;
        // Four vertices make one glyph; vertex 3 of each group is read for its left side and
        // vertex 2 for its right.
        int quads = mesh.CurrentVertCount / 4;
        for (int i = 0; i < quads && i < _text.Length; i++)
        {
            float left = mesh.GetVertex(i * 4 + 3).Position.X, right = mesh.GetVertex(i * 4 + 2).Position.X;
            if (local.X < (left + right) * 0.5f) return i;
        }
        return Math.Min(quads, _text.Length);
    }

    private void UpdateLabel()
    {
        if (_textComponent is not null)
        {
            // Quads are matched to characters by index, so markup in the text has to be shown as
            // typed, not interpreted.
            _textComponent.SupportRichText = false;
            // The mask has one character for each real one, so caret positions found on the masked
            // glyphs also fit _text.
            _textComponent.text = _inputType == InputType.Password ? new string(_asteriskChar, _text.Length) : _text;
        }
        if (_placeholder is not null) _placeholder.Enabled = _text.Length == 0;
        UpdateCaret();
    }

    private void UpdateCaret()
    {
        if (_textComponent is null) return;
        // The caret object is made on first focus and then kept; after focus is lost it is rebuilt
        // with an empty mesh, because OnPopulateMesh returns early.
        if (_caretGraphic is null && IsFocused)
        {
            var go = new GameObject(Name + " Input Caret", typeof(RectTransform));
            var rt = (RectTransform)go.Transform;
            rt.SetParent(_textComponent.Transform.Parent, false);
            rt.SetSiblingIndex(_textComponent.Transform.GetSiblingIndex());
            _caretGraphic = go.AddComponent<CaretGraphic>();
            _caretGraphic.Field = this;
            // Keeps the caret from catching pointer events meant for the field.
            _caretGraphic.RaycastTarget = false;
        }
        _caretGraphic?.SetVerticesDirty();
    }

    /// <summary>The caret, or the selection's boxes, built over the text's glyphs.</summary>
    internal sealed class CaretGraphic : MaskableGraphic
    {
        public InputField? Field { get; set; }

        protected override void OnPopulateMesh(VertexHelper vh)
        {
            var f = Field;
            if (f is null || !f || !f.IsFocused || f._textComponent is null) return;
            var text = f._textComponent;
            // Glyph positions are in the text's local space while this mesh needs its own, so
            // points go through world space.
            var toLocal = RectTransform.WorldToLocalMatrix * text.Transform.LocalToWorldMatrix;
            var mesh = text.Mesh;
            var tr = text.RectTransform.Rect;
            int quads = mesh.CurrentVertCount / 4;
            float lineTop = tr.YMax, lineBottom = tr.YMax - text.FontSize * 1.15f;
            // The x of the caret before a character is that glyph's left side. Past the last quad
            // it is the right side of the last glyph, and with no glyphs the left edge of the
            // rectangle.
            float XAt(int index)
            {
                if (quads == 0) return tr.XMin;
                if (index < quads) return mesh.GetVertex(index * 4 + 3).Position.X;
                return mesh.GetVertex((quads - 1) * 4 + 2).Position.X;
            }
            if (quads > 0)
            {
                // With font size 20, a rectangle top of 0 and a first vertex at -5, the top is
                // max(-5, -2) = -2 and the bottom -2 - 23 = -25.
                lineTop = MathF.Max(mesh.GetVertex(0).Position.Y, lineTop - text.FontSize * 0.1f);
                lineBottom = lineTop - text.FontSize * 1.15f;
            }
            if (f.HasSelection)
            {
                int a = Math.Min(f._caret, f._anchor), b = Math.Max(f._caret, f._anchor);
                Box(vh, toLocal, XAt(a), lineBottom, XAt(b), lineTop, f._selectionColor);
            }
            else
            {
                float x = XAt(f._caret);
                Box(vh, toLocal, x, lineBottom, x + 1f, lineTop, f._caretColor);
            }
        }

        private static void Box(VertexHelper vh, Matrix4x4 m, float x0, float y0, float x1, float y1, Color32 c)
        {
            // The indices start from the vertices already in the helper, so a box can be added
            // after others.
            int s = vh.CurrentVertCount;
            vh.AddVert(m.MultiplyPoint3x4(new Vector3(x0, y0)), c, Vector4.Zero);
            vh.AddVert(m.MultiplyPoint3x4(new Vector3(x0, y1)), c, Vector4.Zero);
            vh.AddVert(m.MultiplyPoint3x4(new Vector3(x1, y1)), c, Vector4.Zero);
            vh.AddVert(m.MultiplyPoint3x4(new Vector3(x1, y0)), c, Vector4.Zero);
            vh.AddTriangle(s, s + 1, s + 2);
            vh.AddTriangle(s + 2, s + 3, s);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    protected override void OnDisable()
    {
        // Ends editing first, so OnEndEdit still reaches its listeners when a focused field is
        // disabled.
        DeactivateInputField();
        base.OnDisable();
    }
}
