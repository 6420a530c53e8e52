using Engine;

namespace Plugins.Skeletal;

/// <summary>
/// A texture atlas of the skeletal animation plug-in: its text and the materials its pages are drawn
/// with. Stands in for the plug-in, which this desktop build does not carry: it keeps what it is given
/// and draws nothing. Main thread only.
/// </summary>
public sealed class AtlasAsset : ScriptableObject
{
    public TextAsset? AtlasFile;
    public Material[] Materials = [];
    public bool Initialized { get; private set; }

    /// <summary>An atlas made at run time from <paramref name="atlasText"/> and <paramref name="materials"/>.</summary>
    public static AtlasAsset CreateRuntimeInstance(TextAsset? atlasText, Material[] materials, bool initialize)
    {
        var a = CreateInstance<AtlasAsset>();
        a.AtlasFile = atlasText;
        a.Materials = materials;
        if (initialize) a.Initialized = true;
        return a;
    }
}

/// <summary>
/// The skeleton data of the skeletal animation plug-in: the skeleton's JSON, its atlases, its scale and
/// the animation mix times (pairs of animation names and their durations). Main thread only.
/// </summary>
public sealed class SkeletonDataAsset : ScriptableObject
{
    public TextAsset? SkeletonJson;
    public AtlasAsset[] AtlasAssets = [];
    public float Scale = 0.01f;
    public float DefaultMix = 0.2f;
    public string[] FromAnimation = [];
    public string[] ToAnimation = [];
    public float[] Duration = [];

    /// <summary>A skeleton data record made at run time.</summary>
    public static SkeletonDataAsset CreateRuntimeInstance(TextAsset? skeletonJson, AtlasAsset[] atlases, float scale, float defaultMix)
    {
        var d = CreateInstance<SkeletonDataAsset>();
        d.SkeletonJson = skeletonJson;
        d.AtlasAssets = atlases;
        d.Scale = scale;
        d.DefaultMix = defaultMix;
        return d;
    }
}

/// <summary>
/// The skeletal animation component of the plug-in: its skeleton data, the current animation's name,
/// its loop flag and time scale. Setting the name starts that animation. Stands in for the plug-in:
/// it keeps the state it is given and counts its initialisations. Main thread only.
/// </summary>
public class SkeletonAnimation : Behaviour
{
    private string? _animationName;

    public SkeletonDataAsset? SkeletonDataAsset;
    public bool Loop;
    public float TimeScale = 1f;

    /// <summary>How often the component was (re-)initialised.</summary>
    public int Initializations { get; private set; }

    /// <summary>The animation playing; setting it starts that animation.</summary>
    public string? AnimationName
    {
        get => _animationName;
        set => _animationName = value;
    }

    /// <summary>Builds the skeleton from <see cref="SkeletonDataAsset"/> (again when <paramref name="overwrite"/>).</summary>
    public void Initialize(bool overwrite)
    {
        if (Initializations > 0 && !overwrite) return;
        Initializations++;
    }
}
