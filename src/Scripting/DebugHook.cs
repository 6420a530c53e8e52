namespace Scripting;

/// <summary>A debug hook of a script state: the state pointer and the pointer to its debug record.</summary>
public delegate void DebugHook(StatePointer L, nint ar);
