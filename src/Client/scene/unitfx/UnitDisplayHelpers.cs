using Engine;
using Engine.UI;

namespace Game;

/// <summary>Sets the main texture on the own material instance of the first mesh renderer on its object or its active descendants.</summary>
public class MatTextureSet : Behaviour
{
    public void ChangeMeshMatTexture(Texture? textureChange)
    {
        var r = GetComponentInChildren<MeshRenderer>();
        if (r is null) return;
        r.Material?.SetTexture("_MainTex", textureChange);
    }
}

/// <summary>
/// Scrolls the main texture of a material in fixed steps. The horizontal offset follows
/// <see cref="speedY"/> and the vertical one <see cref="speedX"/>, as the templates were tuned with.
/// </summary>
public class UVScroll : Behaviour
{
    [SerializeField] public Material? target;
    [SerializeField] public float speedX;
    [SerializeField] public float speedY;
    public Vector2 timeWent;

    protected override void FixedUpdate()
    {
        timeWent = new Vector2(timeWent.X + Time.DeltaTime * speedY, timeWent.Y + Time.DeltaTime * speedX);
        if (target && target!.HasProperty("_MainTex")) target.SetTextureOffset("_MainTex", timeWent);
    }
}

/// <summary>Holds a dying unit's body upright in world space for 3 s after each enable.</summary>
public class UnitDieBodyEff : Behaviour
{
    public float _runTime;

    protected override void OnEnable() => _runTime = 0f;

    protected override void Update()
    {
        if (_runTime >= 3f) return;
        _runTime += Time.DeltaTime;
        Transform.Rotation = Quaternion.Identity;
    }
}

/// <summary>Switches the blend, depth write, keywords and queue of the materials of the mesh renderer on its object by rendering mode.</summary>
public class RenderModeCtl : Behaviour
{
    public enum RenderingMode
    {
        Opaque = 0,
        Cutout = 1,
        Fade = 2,
        Transparent = 3,
    }

    [SerializeField] public RenderingMode mRnderMode = RenderingMode.Transparent;

    protected override void Start() => ChangeShader(mRnderMode);

    public void ChangeShader(RenderingMode rnder_mode)
    {
        mRnderMode = rnder_mode;
        var r = GetComponent<MeshRenderer>();
        if (r is null) return;
        foreach (var m in r.Materials)
            if (m) SetMaterialRenderingMode(m!, rnder_mode);
    }

    public static void SetMaterialRenderingMode(Material material, RenderingMode renderingMode)
    {
        (int src, int dst, int zwrite, bool test, bool blend, bool premultiply, int queue) = renderingMode switch
        {
            RenderingMode.Opaque => (1, 0, 1, false, false, false, -1),
            RenderingMode.Cutout => (1, 0, 1, true, false, false, 2450),
            RenderingMode.Fade => (5, 10, 0, false, true, false, 3000),
            RenderingMode.Transparent => (1, 10, 0, false, false, true, 3000),
            _ => (0, 0, 0, false, false, false, int.MinValue),
        };
        if (queue == int.MinValue) return;
        material.SetInt("_SrcBlend", src);
        material.SetInt("_DstBlend", dst);
        material.SetInt("_ZWrite", zwrite);
        Keyword(material, "_ALPHATEST_ON", test);
        Keyword(material, "_ALPHABLEND_ON", blend);
        Keyword(material, "_ALPHAPREMULTIPLY_ON", premultiply);
        material.RenderQueue = queue;
    }

    private static void Keyword(Material m, string keyword, bool on)
    {
        if (on) m.EnableKeyword(keyword);
        else m.DisableKeyword(keyword);
    }
}

/// <summary>
/// Pushes up to three floats, integers and colours, by the property names the template gives, into the
/// material of the UI image on its object every frame (the engine's animation of its fields moves them).
/// </summary>
public class AnimShader : Behaviour
{
    public Material? mMaterial;
    [SerializeField] public string floatName1 = "";
    [SerializeField] public float float1;
    [SerializeField] public string floatName2 = "";
    [SerializeField] public float float2;
    [SerializeField] public string floatName3 = "";
    [SerializeField] public float float3;
    [SerializeField] public string intName1 = "";
    [SerializeField] public int int1;
    [SerializeField] public string intName2 = "";
    [SerializeField] public int int2;
    [SerializeField] public string intName3 = "";
    [SerializeField] public int int3;
    [SerializeField] public string colorName1 = "";
    [SerializeField] public Color color1;
    [SerializeField] public string colorName2 = "";
    [SerializeField] public Color color2;
    [SerializeField] public string colorName3 = "";
    [SerializeField] public Color color3;

    protected override void Start()
    {
        if (GetComponent<Image>() is { } image) mMaterial = image.Material;
    }

    protected override void Update()
    {
        if (!mMaterial) return;
        var m = mMaterial!;
        if (!string.IsNullOrEmpty(floatName1)) m.SetFloat(floatName1, float1);
        if (!string.IsNullOrEmpty(floatName2)) m.SetFloat(floatName2, float2);
        if (!string.IsNullOrEmpty(floatName3)) m.SetFloat(floatName3, float3);
        if (!string.IsNullOrEmpty(intName1)) m.SetInt(intName1, int1);
        if (!string.IsNullOrEmpty(intName2)) m.SetInt(intName2, int2);
        if (!string.IsNullOrEmpty(intName3)) m.SetInt(intName3, int3);
        if (!string.IsNullOrEmpty(colorName1)) m.SetColor(colorName1, color1);
        if (!string.IsNullOrEmpty(colorName2)) m.SetColor(colorName2, color2);
        if (!string.IsNullOrEmpty(colorName3)) m.SetColor(colorName3, color3);
    }
}
