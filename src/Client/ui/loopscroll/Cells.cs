using Engine;
using Engine.EventSystems;
using Engine.UI;

namespace QVFramework.FastUI
{
    /// <summary>
    /// A control that stands for a data item: the item's index, a call name that replaces the object's
    /// name in script handler names, and its click sound. Data only.
    /// </summary>
    public class GroupCell : Behaviour
    {
        public Transform? rootCell;
        public int dataIndex;
        public string callName = "";
        public string autoName = "";
        public int soundId;
    }

    /// <summary>A cell of a loop list: its 1-based place in the list's pool and the list itself.</summary>
    public class LoopScrollCell : GroupCell
    {
        public int transIndex;
        public LoopScrollRect? scroll;
    }

    /// <summary>
    /// A cell that is a button. Templates carry no listener lists, so the cell wires its button (its
    /// own one when none is set) to the enclosing view's <see cref="QVUI.ButtonCellCall"/> when it is
    /// created; the view is looked up at the click, as a cell may move between views.
    /// </summary>
    public class ButtonCell : GroupCell
    {
        public Button? btn;

        protected override void Awake()
        {
            var button = btn ? btn : GetComponent<Button>();
            if (button is not null && button) button.OnClick.AddListener(() => GetComponentInParent<QVUI>()?.ButtonCellCall(this));
        }
    }

    /// <summary>A cell that is a toggle, wired to the enclosing view's <see cref="QVUI.ToggleCellCall"/> as <see cref="ButtonCell"/> is.</summary>
    public class ToggleCell : GroupCell
    {
        public Toggle? tog;

        protected override void Awake()
        {
            var toggle = tog ? tog : GetComponent<Toggle>();
            if (toggle is not null && toggle) toggle.OnValueChanged.AddListener(_ => GetComponentInParent<QVUI>()?.ToggleCellCall(this));
        }
    }

    /// <summary>
    /// Links a button inside a list cell to that cell, so a click can carry the cell's indices. Our
    /// templates carry no listener lists, so the link wires its button to the enclosing view's
    /// <see cref="QVUI.LoopRectButtonCall(Button)"/> when it is created; the view is looked up at the
    /// click, since a list's cells move between its pool and its content.
    /// </summary>
    public class LoopScrollButton : Behaviour
    {
        public LoopScrollCell? cell;

        protected override void Awake()
        {
            if (GetComponent<Button>() is { } btn) btn.OnClick.AddListener(() => GetComponentInParent<QVUI>()?.LoopRectButtonCall(btn));
        }
    }
}
