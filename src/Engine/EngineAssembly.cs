namespace Engine; /// <summary>Anchor for the engine assembly.</summary>
public static class EngineAssembly { }
