/// <summary>A native listener of the message bus.</summary>
public interface HX_EventCallBack
{
    /// <summary>The list is emptied after the delivery: a listener copies what it keeps.</summary>
    void onGetMessage(string eventtype, List<string> data);
}
