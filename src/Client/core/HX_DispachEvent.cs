/// <summary>A queued bus event: a name and its data strings in the sender's order.</summary>
public class HX_DispachEvent
{
    public string? eventName;
    public List<string> eventData = new();
}
