namespace Engine.Events;

/// <summary>The engine's callback without arguments (UI clicks, scene events).</summary>
public delegate void EngineAction();
