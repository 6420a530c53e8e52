namespace Scripting;

/// <summary>
/// Names what the generated delegate rows of an assembly call: the delegate factory, whose static
/// <c>Register&lt;TDelegate, TBridge&gt;(TDelegate nop)</c> each declared delegate type is given to, and
/// the two families of bridge classes that carry a script function as a delegate's target. A family is
/// every class of the given one's name in the same namespace (or class): the action bridges one per
/// number of parameters (<c>ActionBridge</c>, <c>ActionBridge&lt;T1&gt;</c>, ...), the function bridges one
/// per number of parameters with the result last (<c>FuncBridge&lt;TR&gt;</c>, <c>FuncBridge&lt;T1, TR&gt;</c>,
/// ...). An assembly that declares delegate types declares this once.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class ScriptDelegateBridgesAttribute : Attribute
{
    public ScriptDelegateBridgesAttribute(Type factory, Type actionBridge, Type funcBridge)
    {
        Factory = factory;
        ActionBridge = actionBridge;
        FuncBridge = funcBridge;
    }

    public Type Factory { get; }

    public Type ActionBridge { get; }

    public Type FuncBridge { get; }
}
