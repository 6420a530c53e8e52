namespace QVFramework;

/// <summary>Socket core of the plain socket module; so far only its callback types.</summary>
public class QVNetwork_Socket
{
    public delegate void ConnectOKCall();

    public delegate void DisconnectCall();

    public delegate void ReceivedCall(IQVReadStream receiveStream, int msgSize);

    public delegate void ErrorCall(string msg);
}
