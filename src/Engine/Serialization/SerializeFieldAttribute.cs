namespace Engine;

/// <summary>Marks a non-public field of a component as part of its stored state: copies and templates carry it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute
{
}
