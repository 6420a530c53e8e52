/// <summary>Receiver of a message-bus time-out.</summary>
public interface HX_TimeOutLisoner
{
    void whenTimeOut(string data);
}
