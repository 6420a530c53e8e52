using Engine;
using Engine.UI;

/// <summary>
/// Lets its camera render only every <see cref="renderRate"/> seconds and shows a blurred, down-sampled
/// copy of that frame in a raw image: a cheap frozen blurred backdrop. Exactly one blurred texture is
/// kept between renders (the one shown).
/// </summary>
public class QVUIBlurLayer : Behaviour, IImageEffect
{
    [SerializeField] public RawImage? rImg;
    [SerializeField] public Shader? m_shr;
    [SerializeField] public int DownSampleNum = 2;
    [SerializeField] public float BlurSpreadSize = 3f;
    [SerializeField] public int BlurIterations = 3;
    [SerializeField] public float renderRate = 0.3f;
    public float curRenderTime;
    public Camera? m_camera;
    public RenderTexture? m_rt;
    public Material? m_mat;
    [SerializeField] public string m_shr_name = "UI/UIBlurLayer";
    public Color m_color = Color.White;

    /// <summary>The blur material, made on first use on <see cref="m_shr"/>.</summary>
    public Material? material
    {
        get
        {
            if (!m_mat && m_shr) m_mat = new Material(m_shr!) { HideFlags = HideFlags.HideAndDontSave };
            return m_mat ? m_mat : null;
        }
    }

    protected override void Start()
    {
        m_camera = GetComponent<Camera>();
        if (!m_shr) m_shr = Shader.Find(m_shr_name);
        if (rImg) m_color = rImg!.Color with { A = 1f };
        if (!SystemInfo.SupportsImageEffects) Enabled = false;
    }

    protected override void Update()
    {
        if (!m_camera) return;
        curRenderTime -= Time.DeltaTime;
        if (curRenderTime > 0f)
        {
            m_camera!.Enabled = false;
            return;
        }
        m_camera!.Enabled = true;
        curRenderTime = renderRate;
    }

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        Graphics.Blit(source, destination);
        var mat = m_camera && m_shr ? material : null;
        if (mat is null) return;
        float s = 1f / (1 << Math.Max(0, DownSampleNum));
        mat.SetFloat("_DownSampleValue", BlurSpreadSize * s);
        int w = Math.Max(1, source.Width >> DownSampleNum), h = Math.Max(1, source.Height >> DownSampleNum);
        if (m_rt) RenderTexture.ReleaseTemporary(m_rt);
        m_rt = RenderTexture.GetTemporary(w, h, 0, RenderTextureFormat.BGRA32);
        m_rt.FilterMode = FilterMode.Bilinear;
        Graphics.Blit(source, m_rt, mat, 0);
        for (int i = 0; i < BlurIterations; i++)
        {
            mat.SetFloat("_DownSampleValue", s * BlurSpreadSize + i);
            var across = RenderTexture.GetTemporary(w, h, 0, RenderTextureFormat.BGRA32);
            Graphics.Blit(m_rt, across, mat, 1);
            RenderTexture.ReleaseTemporary(m_rt);
            var down = RenderTexture.GetTemporary(w, h, 0, RenderTextureFormat.RGB111110Float);
            Graphics.Blit(across, down, mat, 2);
            RenderTexture.ReleaseTemporary(across);
            m_rt = down;
        }
        if (rImg)
        {
            rImg!.Texture = m_rt;
            rImg.Color = m_color;
        }
    }

    protected override void OnDestroy()
    {
        if (m_mat) DestroyImmediate(m_mat!);
        m_mat = null;
        // the shown texture goes back to the pool whenever one is held, whatever the raw image shows now
        if (m_rt) RenderTexture.ReleaseTemporary(m_rt);
        m_rt = null;
    }
}
