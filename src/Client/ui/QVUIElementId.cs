using Engine;

namespace QVFramework.FastUI;

/// <summary>Tags a control with an integer set in its template, passed to some view handlers.</summary>
public class QVUIElementId : Behaviour
{
    [SerializeField] public int id;
}
