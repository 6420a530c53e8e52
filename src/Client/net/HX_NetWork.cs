using QVFramework;

/// <summary>Game socket module; so far only its callback type.</summary>
public class HX_NetWork : QVModule
{
    public delegate void DecodeDelegate(IQVMessage msg);
}
