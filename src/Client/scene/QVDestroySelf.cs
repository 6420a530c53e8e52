using Engine;

namespace QVFramework;

/// <summary>Self-destroying component; its callback runs once before it destroys its object.</summary>
public class QVDestroySelf : Behaviour
{
    public delegate void DestroySelfCall();
}
