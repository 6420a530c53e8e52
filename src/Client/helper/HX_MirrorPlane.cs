using Engine;

/// <summary>
/// Gives the mirror camera an off-axis projection whose frustum passes through the four corners of
/// the mirror plane (its local x-z square from -5 to 5), seen from either side, so that what the
/// camera renders lines up with the plane. An eye on the plane, or corners that give no frustum,
/// keep the matrices of the last sound frame, so nothing undefined reaches the camera. Main thread only.
/// </summary>
public class HX_MirrorPlane : Behaviour
{
    // closer to the plane than this, the eye sees it edge on and the frustum is undefined
    private const float MinDistance = 1e-5f;

    [SerializeField]
    public GameObject? mirrorPlane;

    [SerializeField]
    public bool estimateViewFrustum = true;

    [SerializeField]
    public bool setNearClipPlane = true;

    [SerializeField]
    public float nearClipDistanceOffset = -0.01f;

    public Camera? mirrorCamera;

    public Vector3 vn;
    public float l, r, b, t;
    public float d;
    public float n, f;
    public Vector3 pa, pb, pc;
    public Vector3 pe;
    public Vector3 va, vb, vc;
    public Vector3 vr, vu;
    public Matrix4x4 p, rm, tm;
    public Quaternion q;

    protected override void Start() => mirrorCamera = GetComponent<Camera>();

    protected override void LateUpdate() => UpdateFrustum();

    /// <summary>One frame's frustum; false (the camera left as it was) when the eye or the corners give none.</summary>
    public bool UpdateFrustum()
    {
        mirrorCamera ??= GetComponent<Camera>();
        if (mirrorPlane is null || !mirrorPlane || mirrorCamera is null || !mirrorCamera) return false;
        var plane = mirrorPlane.Transform;
        pa = plane.TransformPoint(new Vector3(-5f, 0f, -5f));
        pb = plane.TransformPoint(new Vector3(5f, 0f, -5f));
        pc = plane.TransformPoint(new Vector3(-5f, 0f, 5f));
        pe = mirrorCamera.Transform.Position;
        n = mirrorCamera.NearClipPlane;
        f = mirrorCamera.FarClipPlane;
        va = pa - pe;
        vb = pb - pe;
        vc = pc - pe;
        vr = pb - pa;
        vu = pc - pa;
        if (Vector3.Dot(-Vector3.Cross(va, vc), vb) < 0f)
        {
            // the eye is behind the plane: use it turned over
            vu = -vu;
            pa = pc;
            pb = pa + vr;
            pc = pa + vu;
            va = pa - pe;
            vb = pb - pe;
            vc = pc - pe;
        }
        vr.Normalize();
        vu.Normalize();
        vn = (-Vector3.Cross(vr, vu)).Normalized;
        d = -Vector3.Dot(va, vn);
        if (!(MathF.Abs(d) >= MinDistance)) return false;
        float near = setNearClipPlane ? d + nearClipDistanceOffset : n;
        l = Vector3.Dot(vr, va) * near / d;
        r = Vector3.Dot(vr, vb) * near / d;
        b = Vector3.Dot(vu, va) * near / d;
        t = Vector3.Dot(vu, vc) * near / d;
        if (!(near > 0f) || !(f > near) || !(r - l != 0f) || !(t - b != 0f)) return false;

        var projection = new Matrix4x4
        {
            M00 = 2f * near / (r - l), M02 = (r + l) / (r - l),
            M11 = 2f * near / (t - b), M12 = (t + b) / (t - b),
            M22 = (f + near) / (near - f), M23 = 2f * f * near / (near - f),
            M32 = -1f,
        };
        var rotation = new Matrix4x4
        {
            M00 = vr.X, M01 = vr.Y, M02 = vr.Z,
            M10 = vu.X, M11 = vu.Y, M12 = vu.Z,
            M20 = vn.X, M21 = vn.Y, M22 = vn.Z,
            M33 = 1f,
        };
        var translation = Matrix4x4.Identity;
        translation.M03 = -pe.X;
        translation.M13 = -pe.Y;
        translation.M23 = -pe.Z;
        var worldToCamera = rotation * translation;
        if (!Finite(projection) || !Finite(worldToCamera)) return false;

        (p, rm, tm) = (projection, rotation, translation);
        if (setNearClipPlane)
        {
            n = near;
            mirrorCamera.NearClipPlane = near;
        }
        mirrorCamera.ProjectionMatrix = p;
        mirrorCamera.WorldToCameraMatrix = worldToCamera;
        if (estimateViewFrustum)
        {
            q = Quaternion.LookRotation(0.5f * (pb + pc) - pe, vu);
            mirrorCamera.Transform.Rotation = q;
            float fov = MathF.Atan(((pb - pa).Magnitude + (pc - pa).Magnitude) / va.Magnitude) * 57.29578f;
            float aspect = mirrorCamera.Aspect;
            mirrorCamera.FieldOfView = aspect >= 1f ? fov : fov / aspect;
        }
        return true;
    }

    private static bool Finite(in Matrix4x4 m)
    {
        for (int i = 0; i < 16; i++)
            if (!float.IsFinite(m[i])) return false;
        return true;
    }
}
