namespace Engine;

/// <summary>
/// The values and keywords a material had at one moment (what a recorded draw used), read as a material
/// reads them: its own value, else the shader's default.
/// </summary>
public sealed record MaterialValues(
    Shader Shader,
    Dictionary<string, Vector4> Vectors,
    Dictionary<string, Matrix4x4> Matrices,
    Dictionary<string, Texture?> Textures,
    string[] Keywords)
{
    public Vector4 GetVector(string name) =>
        Vectors.TryGetValue(name, out var v) ? v : Shader.FindProperty(name)?.DefaultValue ?? default;

    public float GetFloat(string name) => GetVector(name).X;

    public Matrix4x4 GetMatrix(string name) => Matrices.TryGetValue(name, out var m) ? m : Matrix4x4.Identity;

    public Texture? GetTexture(string name) => Textures.GetValueOrDefault(name);

    public bool IsKeywordEnabled(string keyword) => Array.IndexOf(Keywords, keyword) >= 0;
}
