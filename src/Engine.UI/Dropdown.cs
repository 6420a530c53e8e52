namespace Engine.UI;

/// <summary>A drop-down list of text options with one selected; tells its listeners when the selection changes. Main thread only.</summary>
public class Dropdown : Behaviour
{
    private int _value;

    public List<OptionData> Options { get; } = new();

    public DropdownEvent OnValueChanged { get; } = new();

    /// <summary>The text the closed list shows: the selected option's.</summary>
    public string CaptionText { get; private set; } = "";

    /// <summary>The selected option's index, kept within the options; a change tells the listeners.</summary>
    public int Value
    {
        get => _value;
        set
        {
            int v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
            if (v == _value) return;
            _value = v;
            RefreshShownValue();
            OnValueChanged.Invoke(v);
        }
    }

    public void ClearOptions()
    {
        Options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) Options.Add(new OptionData(t));
        RefreshShownValue();
    }

    public void RefreshShownValue() => CaptionText = _value < Options.Count ? Options[_value].Text : "";

    public sealed class OptionData
    {
        public OptionData(string text) => Text = text;

        public string Text { get; set; }
    }

    /// <summary>The selection-changed event: listeners added at run time, called in order with the new index.</summary>
    public sealed class DropdownEvent
    {
        private readonly List<Action<int>> _listeners = new();

        public int ListenerCount => _listeners.Count;

        public void AddListener(Action<int> call) => _listeners.Add(call);

        public void RemoveListener(Action<int> call) => _listeners.Remove(call);

        public void RemoveAllListeners() => _listeners.Clear();

        public void Invoke(int value)
        {
            foreach (var l in _listeners.ToArray())
            {
                try { l(value); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
    }
}
