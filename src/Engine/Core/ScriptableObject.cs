namespace Engine;

/// <summary>A data asset of the game's own kind: stored fields, no scene object. Copies carry the stored fields. Main thread only.</summary>
public abstract class ScriptableObject : EngineObject
{
    protected ScriptableObject() : base(string.Empty) { }

    public static T CreateInstance<T>() where T : ScriptableObject => (T)CreateInstance(typeof(T));

    public static ScriptableObject CreateInstance(Type type)
    {
        if (!typeof(ScriptableObject).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException(type.FullName + " is not a concrete ScriptableObject type", nameof(type));
        var obj = (ScriptableObject)Activator.CreateInstance(type, nonPublic: true)!;
        obj.Name = type.Name;
        return obj;
    }

    protected override EngineObject CopyAsset()
    {
        var copy = CreateInstance(GetType());
        ObjectCopier.CopyStoredFields(this, copy);
        return copy;
    }
}
