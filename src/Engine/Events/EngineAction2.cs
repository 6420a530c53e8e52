namespace Engine.Events;

/// <summary>The engine's callback with two arguments.</summary>
public delegate void EngineAction<in T0, in T1>(T0 arg0, T1 arg1);
