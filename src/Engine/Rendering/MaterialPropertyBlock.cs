namespace Engine;

/// <summary>
/// Per-renderer float values over its shared materials, read and written back whole
/// (<see cref="Renderer.GetPropertyBlock"/>, <see cref="Renderer.SetPropertyBlock"/>). Main thread only.
/// </summary>
public sealed class MaterialPropertyBlock
{
    private readonly Dictionary<string, float> _floats = [];

    public bool IsEmpty => _floats.Count == 0;

    public void SetFloat(string name, float value) => _floats[name] = value;

    /// <summary>The value under the name; 0 when the block has none.</summary>
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    public bool HasFloat(string name) => _floats.ContainsKey(name);

    public void Clear() => _floats.Clear();

    internal void CopyFrom(MaterialPropertyBlock other)
    {
        _floats.Clear();
        foreach (var (k, v) in other._floats) _floats[k] = v;
    }
}
