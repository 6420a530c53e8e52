/*
 * Drives the glow as a chain of blits through one material, which OnEnable makes and OnDisable
 * destroys. OnRenderImage turns the settings into shader values, filters the source into a first
 * texture, halves that level by level into _blurBuffer1, climbs back up through _blurBuffer2 and
 * combines the result with the source. Both arrays hold textures only while that call runs.
 * Without _shader or the material the source is copied unchanged.
 */
using Engine;

/// <summary>
/// Makes bright parts of the frame glow: the pixels above a soft-kneed threshold are blurred through a
/// pyramid of halved textures from the pool and added back with an intensity, with optional exposure and
/// tone mapping. Every texture is taken and given back within one image step.
/// </summary>
public class Bloom : Behaviour, IImageEffect
{
    /// <summary>
    /// Both the length of the two texture arrays and the upper limit of the level count, so a level
    /// index cannot run past them.
    /// </summary>
    public const int kMaxIterations = 16;

    [SerializeField] public float _threshold = 0.8f;
    [SerializeField] public float _softKnee = 0.5f;
    [SerializeField] public float _radius = 2.5f;
    [SerializeField] public float _exposure = 0.5f;
    [SerializeField] public float _intensity = 0.8f;
    [SerializeField] public bool _highQuality = true;
    [SerializeField] public bool _antiFlicker = true;
    [SerializeField] public bool _useToneMapping;
    [SerializeField] public Shader? _shader;
    public Material? _material;
    public readonly RenderTexture?[] _blurBuffer1 = new RenderTexture?[kMaxIterations];
    public readonly RenderTexture?[] _blurBuffer2 = new RenderTexture?[kMaxIterations];

    /// <summary>
    /// The threshold is stored as a gamma value and clamped only on reading, so a negative setting
    /// stays in the field but acts as 0.
    /// </summary>
    public float thresholdGamma { get => MathF.Max(_threshold, 0f); set => _threshold = value; }
    public float thresholdLinear { get => Mathf.GammaToLinearSpace(thresholdGamma); set => _threshold = Mathf.LinearToGammaSpace(value); }
    public float softKnee { get => _softKnee; set => _softKnee = value; }
    public float radius { get => _radius; set => _radius = value; }
    public float exposure { get => _exposure; set => _exposure = value; }
    public float intensity { get => MathF.Max(_intensity, 0f); set => _intensity = value; }
    public bool highQuality { get => _highQuality; set => _highQuality = value; }
    public bool antiFlicker { get => _antiFlicker; set => _antiFlicker = value; }
    public bool useToneMapping { get => _useToneMapping; set => _useToneMapping = value; }

    protected override void OnEnable()
    {
        var shader = _shader ? _shader : Shader.Find("Hidden/Kino/Bloom");
        if (!shader)
        {
            Log.Warning("Bloom: no shader \"Hidden/Kino/Bloom\"; the frame passes through");
            return;
        }
        _material = new Material(shader!) { HideFlags = HideFlags.DontSave | HideFlags.DontUnloadUnusedAsset };
    }

    protected override void OnDisable()
    {
        if (_material) DestroyImmediate(_material!);
        _material = null;
    }

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        // a source under one pixel high or wide has nothing to bloom
        if (!_shader || !_material || source.Width < 1 || source.Height < 1)
        {
            Graphics.Blit(source, destination);
            return;
        }
        var m = _material!;
        int tw = source.Width, th = source.Height;
        if (!_highQuality)
        {
            tw /= 4;
            th /= 4;
        }
        // Dividing a source under four pixels by 4 gives 0, which is no texture size and would
        // make the logarithm below minus infinity.
        tw = Math.Max(1, tw);
        th = Math.Max(1, th);
        // The level count grows with the logarithm of the height, so the glow covers a similar
        // share of the frame at any resolution. Height 1080 with radius 2.5 gives 10.08 + 2.5 - 8
        // = 4.58, hence 4 levels; the fraction 0.58 goes into _SampleScale as 1.08, so that
        // changing the radius widens the blur between whole levels.
        float logh = MathF.Log2(th) + _radius - 8f;
        int logh_i = (int)logh;
        int iterations = Math.Clamp(logh_i, 1, kMaxIterations);
        float threshold = thresholdLinear;
        // The small addend keeps 0.25 / knee finite when the threshold or the soft knee is 0.
        float knee = threshold * _softKnee + 1e-5f;
        m.SetFloat("_Threshold", threshold);
        // Start of the knee, its width and the scale of its curve: a linear threshold of 0.6 with
        // soft knee 0.5 gives about (0.3, 0.6, 0.83).
        m.SetVector("_Curve", new Vector4(threshold - knee, knee * 2f, 0.25f / knee, 0f));
        m.SetFloat("_PrefilterOffs", !_highQuality && _antiFlicker ? -0.5f : 0f);
        m.SetFloat("_SampleScale", 0.5f + logh - logh_i);
        m.SetFloat("_Intensity", intensity);
        m.SetFloat("_Exposure", _exposure);
        if (_useToneMapping) m.EnableKeyword("TONEMAPPING");
        else m.DisableKeyword("TONEMAPPING");

        var prefiltered = RenderTexture.GetTemporary(tw, th, 0, RenderTextureFormat.Default);
        try
        {
            Graphics.Blit(source, prefiltered, m, _antiFlicker ? 1 : 0);
            var last = prefiltered;
            for (int level = 0; level < iterations; level++)
            {
                var next = RenderTexture.GetTemporary(Math.Max(1, last.Width / 2), Math.Max(1, last.Height / 2), 0, RenderTextureFormat.Default);
                _blurBuffer1[level] = next;
                Graphics.Blit(last, next, m, level == 0 ? (_antiFlicker ? 3 : 2) : 4);
                last = next;
            }
            // Starts at the second smallest level because last already holds the smallest: 4
            // levels climb through 2, 1 and 0. With one level the loop does not run and last goes
            // straight to the final blit.
            for (int level = iterations - 2; level >= 0; level--)
            {
                var basetex = _blurBuffer1[level]!;
                m.SetTexture("_BaseTex", basetex);
                var next = RenderTexture.GetTemporary(basetex.Width, basetex.Height, 0, RenderTextureFormat.Default);
                _blurBuffer2[level] = next;
                Graphics.Blit(last, next, m, _highQuality ? 6 : 5);
                last = next;
            }
            // Replaces the pyramid level left in _BaseTex, so the final pass combines the blur
            // with the full frame.
            m.SetTexture("_BaseTex", source);
            Graphics.Blit(last, destination, m, _highQuality ? 8 : 7);
        }
        finally
        {
            // Goes over the whole arrays, since a failure may have left them partly filled.
            // Clearing the slots keeps the next frame from releasing a texture a second time.
            for (int i = 0; i < kMaxIterations; i++)
            {
                if (_blurBuffer1[i]) RenderTexture.ReleaseTemporary(_blurBuffer1[i]);
                if (_blurBuffer2[i]) RenderTexture.ReleaseTemporary(_blurBuffer2[i]);
                _blurBuffer1[i] = null;
                _blurBuffer2[i] = null;
            }
            RenderTexture.ReleaseTemporary(prefiltered);
        }
    }
}
