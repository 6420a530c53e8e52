namespace Engine.Events;

/// <summary>The engine's callback with one argument (scene events).</summary>
public delegate void EngineAction<in T0>(T0 arg0);
