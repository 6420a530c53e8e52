namespace Scripting;

/// <summary>A native function callable from scripts: takes the state pointer, returns the number of results it left.</summary>
public delegate int NativeFunction(StatePointer L);
