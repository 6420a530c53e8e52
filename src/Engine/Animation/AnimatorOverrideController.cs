namespace Engine;

/// <summary>A controller that plays another controller's states with some clips replaced, looked up by the original clip's name.</summary>
public sealed class AnimatorOverrideController : RuntimeAnimatorController
{
    private readonly Dictionary<string, AnimationClip?> _overrides = new(StringComparer.Ordinal);

    public AnimatorOverrideController(RuntimeAnimatorController controller, string? name = null)
        : base(controller?.AnimationClips ?? throw new ArgumentNullException(nameof(controller)), name) =>
        RuntimeAnimatorController = controller;

    public RuntimeAnimatorController RuntimeAnimatorController { get; }

    /// <summary>The clip played in place of the one named <paramref name="name"/>: its override, else the original, else none.</summary>
    public AnimationClip? this[string name]
    {
        get => _overrides.TryGetValue(name, out var c) && c ? c : base.AnimationClips.FirstOrDefault(c => c && c.Name == name);
        set => _overrides[name] = value;
    }

    public override AnimationClip[] AnimationClips =>
        [.. base.AnimationClips.Select(c => _overrides.TryGetValue(c.Name, out var o) && o ? o! : c)];
}
