using System.Text.Json;

namespace Engine;

/// <summary>
/// Animation data: a length, a loop flag and curves, each animating one property of the object at a
/// relative path with keys (time, value) evaluated linearly between keys and held beyond the ends.
/// </summary>
public sealed class AnimationClip : EngineObject
{
    private readonly AnimationClipCurve[] _curves;

    public AnimationClip(float length, bool isLooping, IEnumerable<AnimationClipCurve> curves, string? name = null) : base(name)
    {
        Length = length;
        IsLooping = isLooping;
        _curves = curves.ToArray();
    }

    public float Length { get; }
    public bool IsLooping { get; }
    public IReadOnlyList<AnimationClipCurve> Curves => _curves;

    /// <summary>The clip stored as <c>{"length": 1, "loop": true, "curves": [{"path": "", "property": "alpha", "keys": [[0, 1], [1, 0]]}]}</c>.</summary>
    internal static AnimationClip FromJson(JsonElement root)
    {
        float length = root.TryGetProperty("length", out var l) ? l.GetSingle() : 0f;
        bool loop = root.TryGetProperty("loop", out var lp) && lp.GetBoolean();
        var curves = new List<AnimationClipCurve>();
        if (root.TryGetProperty("curves", out var list))
        {
            foreach (var c in list.EnumerateArray())
            {
                string path = c.TryGetProperty("path", out var p) ? p.GetString() ?? "" : "";
                string property = c.GetProperty("property").GetString() ?? throw new FormatException("curve without property");
                var keys = c.GetProperty("keys").EnumerateArray()
                    .Select(k => (k[0].GetSingle(), k[1].GetSingle())).ToArray();
                curves.Add(new AnimationClipCurve(path, property, keys));
            }
        }
        if (length < 0 || float.IsNaN(length)) throw new FormatException("negative clip length");
        return new AnimationClip(length, loop, curves);
    }

    protected override EngineObject CopyAsset() => new AnimationClip(Length, IsLooping, _curves, Name);
}
