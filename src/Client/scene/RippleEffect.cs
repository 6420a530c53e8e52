/*
 * Keeps three droplet clocks running and hands their state to a ripple shader that redraws the
 * camera's frame. Awake finds the camera and shader and fills the droplet ring; Start bakes the
 * waveform and builds the material, so Awake must come first. Each Update then ages the droplets
 * and uploads the settings, and OnRenderImage blits through the material. Emit only resets a
 * clock, which reaches the shader with the next upload.
 */
using Engine;

/// <summary>
/// A water-ripple image effect with a ring of three droplets; every ripple starts at the viewport centre.
/// The waveform is sampled once into a 2048-texel gradient texture at start.
/// </summary>
public class RippleEffect : Behaviour, IImageEffect
{
    /// <summary>One droplet: where it started (viewport units) and the seconds since.</summary>
    public class Droplet
    {
        public Vector2 position;
        /// <summary>
        /// A new droplet counts as started 1000 seconds ago, so it isn't a fresh ripple before the
        /// first Emit.
        /// </summary>
        public float time = 1000f;

        public void Reset()
        {
            position = new Vector2(0.5f, 0.5f);
            time = 0f;
        }

        public void Update() => time += Time.DeltaTime;

        /// <summary>
        /// Scaling X by the aspect gives both axes the same unit: at 16:9 the centre (0.5, 0.5) is
        /// sent as about (0.889, 0.5).
        /// </summary>
        public Vector4 MakeShaderParameter(float aspect) => new(position.X * aspect, position.Y, time, 0f);
    }

    public Camera? c;
    [SerializeField] public float seaLevel = -1f;
    [SerializeField] public AnimationCurve waveform = new(
        new Keyframe(0f, 0.5f, 0f, 0f), new Keyframe(0.05f, 1f, 0f, 0f), new Keyframe(0.15f, 0.1f, 0f, 0f),
        new Keyframe(0.25f, 0.8f, 0f, 0f), new Keyframe(0.35f, 0.3f, 0f, 0f), new Keyframe(0.45f, 0.6f, 0f, 0f),
        new Keyframe(0.55f, 0.4f, 0f, 0f), new Keyframe(0.65f, 0.55f, 0f, 0f), new Keyframe(0.75f, 0.46f, 0f, 0f),
        new Keyframe(0.85f, 0.52f, 0f, 0f), new Keyframe(0.99f, 0.5f, 0f, 0f));
    [SerializeField] public float refractionStrength = 0.5f;
    [SerializeField] public Color reflectionColor = new(0.5f, 0.5f, 0.5f, 1f);
    [SerializeField] public float reflectionStrength = 0.7f;
    [SerializeField] public float waveSpeed = 1.25f;
    [SerializeField] public Shader? shader;
    /// <summary>
    /// Empty until Awake. Emit divides by the length and the upload reads indices 0 to 2, so it
    /// needs at least three entries.
    /// </summary>
    public Droplet[] droplets = [];
    public Texture2D? gradTexture;
    public Material? material;
    /// <summary>
    /// Counts emits, not running ripples: slots go 0, 1, 2, 0, so a fourth Emit restarts the first
    /// droplet even if its ripple is still running.
    /// </summary>
    public int dropCount;

    protected override void Awake()
    {
        c = GetComponent<Camera>();
        if (!shader) shader = Shader.Find("Hidden/Ripple Effect");
        droplets = [new Droplet(), new Droplet(), new Droplet()];
    }

    protected override void Start()
    {
        if (!c) Log.Info("error  it is null");
        gradTexture = new Texture2D(2048, 1, TextureFormat.Alpha8, false)
        {
            WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Bilinear,
        };
        for (int i = 0; i < gradTexture.Width; i++)
        {
            // Texel i samples time i / 2048, so texel 1024 holds the value at 0.5 and keys past 1
            // are not reached. Later waveform edits need a new bake.
            float a = waveform.Evaluate(1f / gradTexture.Width * i);
            gradTexture.SetPixel(i, 0, new Color(a, a, a, a));
        }
        gradTexture.Apply();
        if (shader)
        {
            material = new Material(shader!) { HideFlags = HideFlags.DontSave | HideFlags.DontUnloadUnusedAsset };
            material.SetTexture("_GradTex", gradTexture);
        }
        else Log.Warning("RippleEffect: no shader \"Hidden/Ripple Effect\"; the frame passes through");
        UpdateShaderParameters();
    }

    protected override void Update()
    {
        foreach (var d in droplets) d.Update();
        UpdateShaderParameters();
    }

    public void Emit() => Emit(Vector2.Zero);

    /// <summary>Restarts droplet <c>dropCount</c> mod 3 at the viewport centre; the position is not used.</summary>
    public void Emit(Vector2 position) => droplets[dropCount++ % droplets.Length].Reset();

    public void SetSeaLevel(float level) => seaLevel = level;

    private void UpdateShaderParameters()
    {
        if (!c || !material) return;
        float aspect = c!.Aspect;
        material!.SetVector("_Drop1", droplets[0].MakeShaderParameter(aspect));
        material.SetVector("_Drop2", droplets[1].MakeShaderParameter(aspect));
        material.SetVector("_Drop3", droplets[2].MakeShaderParameter(aspect));
        material.SetFloat("_SeaLevel", seaLevel);
        material.SetColor("_Reflection", reflectionColor);
        // The speed goes in as its reciprocal, 0.8 for the default 1.25, so waveSpeed must not be
        // zero.
        material.SetVector("_Params1", new Vector4(aspect, 1f, 1f / waveSpeed, 0f));
        material.SetVector("_Params2", new Vector4(1f, 1f / aspect, refractionStrength, reflectionStrength));
    }

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (material) Graphics.Blit(source, destination, material);
        else Graphics.Blit(source, destination);
    }
}
