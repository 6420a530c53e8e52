using Engine;

/// <summary>
/// What the height and depth fogs share: the four corner rays of the camera's near plane, each divided
/// by the near distance, as the rows of "_CameraRays" (bottom left, bottom right, top left, top right),
/// and the frame blitted through the fog material (copied unchanged without one).
/// </summary>
public abstract class CameraRayFog : Behaviour, IImageEffect
{
    [SerializeField] public Color m_fogColor = Color.White;
    [SerializeField] public float m_fogDensity = 0.9f;
    [SerializeField] public Material? m_material;
    public Camera? m_camera;

    protected override void Start()
    {
        if (SystemInfo.SupportsImageEffects) return;
        Log.Error(string.Format("{0} not support!", GetType().Name));
        Enabled = false;
    }

    /// <summary>The rows of "_CameraRays" for a camera.</summary>
    public static Matrix4x4 CameraRays(Camera camera)
    {
        float n = camera.NearClipPlane;
        float aspect = (float)Screen.Width / Screen.Height;
        float h = n * MathF.Tan(camera.FieldOfView * 3.1415927f / 360f);
        var t = camera.Transform;
        var f = t.Forward * n;
        var u = t.Up * h;
        var r = t.Right * h * aspect;
        var rays = Matrix4x4.Identity;
        rays.SetRow(0, ray((f - u - r) / n));
        rays.SetRow(1, ray((f - u + r) / n));
        rays.SetRow(2, ray((f + u - r) / n));
        rays.SetRow(3, ray((f + u + r) / n));
        return rays;

        static Vector4 ray(Vector3 v) => new(v.X, v.Y, v.Z, 0f);
    }

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (!m_material)
        {
            Graphics.Blit(source, destination);
            return;
        }
        if (!m_camera) m_camera = GetComponent<Camera>();
        if (m_camera) m_material!.SetMatrix("_CameraRays", CameraRays(m_camera!));
        m_material!.SetColor("_FogColor", m_fogColor);
        m_material.SetFloat("_FogDensity", m_fogDensity);
        setFogValues(m_material);
        Graphics.Blit(source, destination, m_material);
    }

    protected abstract void setFogValues(Material material);
}
