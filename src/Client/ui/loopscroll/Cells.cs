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

        /// <summary>The cell as a view handler sees it.</summary>
        internal ViewCell ToViewCell() => new(callName, dataIndex, soundId, transIndex);
    }

    public class ButtonCell : GroupCell
    {
        public Button? btn;
    }

    public class ToggleCell : GroupCell
    {
        public Toggle? tog;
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
