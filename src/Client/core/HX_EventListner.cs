using QVFramework;

/// <summary>A bus listener record: exactly one of a script function and a native listener.</summary>
public class HX_EventListner
{
    public IQVScriptFunction? func;
    public short property;
    public int id;
    public HX_EventCallBack? nativeListener;

    /// <summary>Set on removal, so a delivery under way skips the listener from then on.</summary>
    internal bool removed;
}
