namespace Engine;

/// <summary>
/// What an animator layer plays at the moment it was asked: the state's name, path and tag, its
/// normalised time (the whole part counts completed loops), its clip's length in seconds and
/// looping, and the speed it plays at.
/// </summary>
public readonly struct AnimatorStateInfo
{
    private readonly string _name;
    private readonly string _layer;
    private readonly string _tag;

    internal AnimatorStateInfo(string name, string layer, string tag, float normalizedTime, float length, bool loop, float speed)
    {
        _name = name;
        _layer = layer;
        _tag = tag;
        NormalizedTime = normalizedTime;
        Length = length;
        Loop = loop;
        Speed = speed;
    }

    public float NormalizedTime { get; }

    public float Length { get; }

    public bool Loop { get; }

    public float Speed { get; }

    /// <summary>The hash of the state's name.</summary>
    public int ShortNameHash => Animator.StringToHash(_name ?? "");

    /// <summary>The hash of the layer's name, ".", and the state's name.</summary>
    public int FullPathHash => Animator.StringToHash((_layer ?? "") + "." + (_name ?? ""));

    /// <summary>True for the state's name or its full path ("Base Layer.Run").</summary>
    public bool IsName(string name) =>
        !string.IsNullOrEmpty(_name) && (name == _name || name == _layer + "." + _name);

    public bool IsTag(string tag) => !string.IsNullOrEmpty(_name) && tag == _tag;

    public override string ToString() => $"AnimatorStateInfo ({_layer}.{_name}, {NormalizedTime})";
}
