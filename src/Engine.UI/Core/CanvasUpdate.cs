namespace Engine.UI;

/// <summary>The phases of the canvas-update step in which a registered canvas element is rebuilt.</summary>
public enum CanvasUpdate
{
    /// <summary>Before the marked layouts are rebuilt.</summary>
    Prelayout = 0,
    /// <summary>Right after the marked layouts were rebuilt.</summary>
    Layout = 1,
    /// <summary>Once every element follows its parent's rectangle again.</summary>
    PostLayout = 2,
}
