namespace Engine;

/// <summary>Whether a transform operation is meant in world or in the object's own axes.</summary>
public enum Space
{
    World = 0,
    Self = 1,
}
