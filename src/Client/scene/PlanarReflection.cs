/*
 * Renders the mirrored view from OnWillRenderObject, which makes the hidden camera on first use,
 * lets RenderReflection fill its texture and hands that texture, or its blurred copy, to the
 * material Start took from the renderer. RenderReflection relies on the matrix helpers at the end
 * of the class: one mirrors the view, the other two move the near plane onto the surface.
 * PostProcessTexture only records the blur, which the main camera carries out later in its own
 * rendering. Update flags changed blur settings so that the recorded buffer is rebuilt. OnDestroy
 * removes the buffers, the camera and the textures.
 */
using Engine;
using Engine.Rendering;

/// <summary>
/// A real-time reflection on a flat surface: whenever a main camera is about to draw the object, a hidden
/// reflection camera renders the scene mirrored about the object's plane, clipped at the plane by an
/// oblique projection, into a reduced-size texture handed to the surface's "_ReflectionTex"; optionally
/// blurred by a command buffer on the main camera, before its opaque geometry. One reflection renders at
/// a time, across all instances. Main thread only.
/// </summary>
public class PlanarReflection : Behaviour, IVisibilityCallback
{
    public const string ReflectionTex = "_ReflectionTex";
    private static readonly int Temp1 = Shader.PropertyToId("_Temp1");
    private static readonly int Temp2 = Shader.PropertyToId("_Temp2");

    /// <summary>
    /// A layer mask; -1 has every bit set, so all layers are reflected.
    /// </summary>
    [SerializeField] public int _reflectionMask = -1;
    [SerializeField] public bool _reflectSkybox;
    /// <summary>
    /// Distance in world units by which the mirror and clip plane is moved along the surface's
    /// normal. RenderReflection and CameraSpacePlane must both apply it, or the image would be
    /// mirrored about one plane and cut at another.
    /// </summary>
    [SerializeField] public float _clipPlaneOffset = 0.07f;
    public Camera? _reflectionCamera;
    public Vector3 _oldpos;
    public RenderTexture? _bluredReflectionTexture;
    public Material? _sharedMaterial;
    [SerializeField] public bool _blurOn;
    [SerializeField] public float _blurSize = 1f;
    [SerializeField] public int _blurIterations = 1;
    [SerializeField] public float _downsample = 2f;
    public bool _oldBlurOn;
    public float _oldBlurSize;
    public int _oldBlurIterations;
    public float _oldDownsample;
    [SerializeField] public Material? _blurMaterial;
    /// <summary>
    /// Static, so it spans all instances: a reflective surface seen by a reflection camera does not
    /// start a reflection of its own.
    /// </summary>
    public static bool _insideRendering;
    /// <summary>
    /// Set by the Update that notices a change and cleared by the next one, so the rendering
    /// between the two sees it and rebuilds the blur buffer.
    /// </summary>
    public bool _blurParamChanged;
    /// <summary>
    /// The blur buffer attached to each main camera; an entry here means the buffer is already on
    /// that camera and must be removed from it when the entry goes.
    /// </summary>
    public readonly Dictionary<Camera, CommandBuffer> _cameras = [];

    public void clearShadow()
    {
        if (_sharedMaterial) _sharedMaterial!.SetTexture(ReflectionTex, null);
    }

    protected override void Awake()
    {
        _oldBlurOn = _blurOn;
        _oldBlurSize = _blurSize;
        _oldBlurIterations = _blurIterations;
        _oldDownsample = _downsample;
    }

    protected override void Start() => _sharedMaterial = GetComponent<Renderer>()?.SharedMaterial;

    protected override void Update()
    {
        // The old values are taken over one Update after the change was noticed; the flag has then
        // been up for the rendering in between.
        if (_blurParamChanged)
        {
            _oldBlurOn = _blurOn;
            _oldBlurSize = _blurSize;
            _oldBlurIterations = _blurIterations;
            _oldDownsample = _downsample;
            _blurParamChanged = false;
        }
        if (_blurOn != _oldBlurOn || _blurSize != _oldBlurSize || _blurIterations != _oldBlurIterations || _downsample != _oldDownsample)
            _blurParamChanged = true;
    }

    public void OnWillRenderObject()
    {
        var cam = Camera.Current;
        // This return stands before the try, so a nested call leaves the flag of the outer one
        // untouched.
        if (!cam || !cam!.CompareTag("MainCamera") || _insideRendering) return;
        _insideRendering = true;
        try
        {
            if (!_reflectionCamera) _reflectionCamera = CreateReflectionCamera(cam);
            RenderReflection(cam, _reflectionCamera);
            if (!_reflectionCamera || !_sharedMaterial) return;
            if (!_blurOn)
            {
                _sharedMaterial!.SetTexture(ReflectionTex, _reflectionCamera!.TargetTexture);
                return;
            }
            if (!_bluredReflectionTexture) _bluredReflectionTexture = CreateTexture(cam);
            // Nothing is blurred yet: the buffer runs before the main camera's opaque geometry, by
            // which time the reflection rendered above is complete.
            PostProcessTexture(cam, _reflectionCamera!.TargetTexture!, _bluredReflectionTexture!);
            _sharedMaterial!.SetTexture(ReflectionTex, _bluredReflectionTexture);
        }
        finally
        {
            // a reflection that fails must not keep every later one from rendering
            _insideRendering = false;
        }
    }

    /// <summary>Lets go of what the reflection made: the blur buffers leave their cameras, the textures and the camera's object go.</summary>
    protected override void OnDestroy()
    {
        foreach (var (camera, buffer) in _cameras)
            if (camera) camera.RemoveCommandBuffer(CameraEvent.BeforeForwardOpaque, buffer);
        _cameras.Clear();
        // The texture has to be fetched while the camera still exists, because no field here keeps
        // it.
        var target = _reflectionCamera ? _reflectionCamera!.TargetTexture : null;
        if (_reflectionCamera) DestroyImmediate(_reflectionCamera!.GameObject);
        _reflectionCamera = null;
        foreach (var t in new[] { target, _bluredReflectionTexture })
        {
            if (!t) continue;
            t!.Release();
            DestroyImmediate(t);
        }
        _bluredReflectionTexture = null;
    }

    /// <summary>
    /// The object is hidden and not saved with the scene, so its life is this component's to end,
    /// in OnDestroy.
    /// </summary>
    public Camera CreateReflectionCamera(Camera cam)
    {
        var go = new GameObject("Reflection_" + cam.GameObject.Name) { HideFlags = HideFlags.HideAndDontSave };
        var camera = go.AddComponent<Camera>();
        HoldCameraSettings(camera);
        if (!camera.TargetTexture) camera.TargetTexture = CreateTexture(cam);
        return camera;
    }

    public void HoldCameraSettings(Camera heplerCam)
    {
        heplerCam.BackgroundColor = new Color(0f, 0f, 0f, 1f);
        heplerCam.ClearFlags = _reflectSkybox ? CameraClearFlags.Skybox : CameraClearFlags.SolidColor;
        heplerCam.CullingMask = _reflectionMask;
        heplerCam.AllowMsaa = false;
        // A disabled camera does not draw by itself; it renders only when RenderReflection calls
        // Render.
        heplerCam.Enabled = false;
    }

    public RenderTexture CreateTexture(Camera sourceCam)
    {
        // A 1920 by 1080 screen with _downsample 2 gives 960 by 540; a large divisor stops at one
        // pixel. The 24 is the depth buffer's bits, needed because a whole scene is drawn into the
        // texture.
        int w = (int)MathF.Round(Screen.Width / _downsample), h = (int)MathF.Round(Screen.Height / _downsample);
        return new RenderTexture(Math.Max(1, w), Math.Max(1, h), 24, sourceCam.AllowHdr ? RenderTextureFormat.DefaultHDR : RenderTextureFormat.Default)
        {
            HideFlags = HideFlags.DontSave, Name = "PlanarReflection",
        };
    }

    public void RenderReflection(Camera currentCam, Camera? reflectCamera)
    {
        if (!reflectCamera)
        {
            Log.Error("反射Camera无效");
            return;
        }
        if (_sharedMaterial && !_sharedMaterial!.HasProperty(ReflectionTex))
        {
            Log.Error("Shader中缺少_ReflectionTex属性");
            return;
        }
        // Applied again at each render, so changes to the mask or the skybox option reach a camera
        // that already exists.
        HoldCameraSettings(reflectCamera!);
        if (_reflectSkybox && currentCam.GetComponent<Skybox>() is { } sky)
        {
            var own = reflectCamera!.GetComponent<Skybox>() ?? reflectCamera.GameObject.AddComponent<Skybox>();
            own.Material = sky.Material;
        }
        // Mirroring reverses the winding of triangles, so without inverted culling the reflection
        // would show back faces. The setting is global, hence the earlier value is restored even
        // when rendering fails.
        bool inverted = RenderPipeline.InvertCulling;
        RenderPipeline.InvertCulling = true;
        try
        {
            var t = reflectCamera!.Transform;
            var euler = currentCam.Transform.EulerAngles;
            t.EulerAngles = new Vector3(-euler.X, euler.Y, euler.Z);
            t.Position = currentCam.Transform.Position;
            var p = Transform.Position;
            var n = Transform.Up;
            // The plane is the set of points x with n·x + d = 0. A surface at height 2 facing up
            // with offset 0.07 gives d = -2.07, and a camera at height 5 is mirrored to 2 * 2.07 -
            // 5 = -0.86.
            float d = -Vector3.Dot(n, p) - _clipPlaneOffset;
            var reflection = Matrix4x4.Zero;
            CalculateReflectionMatrix(ref reflection, new Vector4(n.X, n.Y, n.Z, d));
            _oldpos = currentCam.Transform.Position;
            var moved = reflection * new Vector4(_oldpos.X, _oldpos.Y, _oldpos.Z, 1f);
            var newpos = MathF.Abs(moved.W) < 1e-12f ? new Vector3(moved.X, moved.Y, moved.Z) : new Vector3(moved.X, moved.Y, moved.Z) / moved.W;
            // Reads right to left: a world point is mirrored first, then seen by the main camera.
            // It must be set before CameraSpacePlane, which reads this matrix to bring the plane
            // into the mirrored camera's space.
            reflectCamera.WorldToCameraMatrix = currentCam.WorldToCameraMatrix * reflection;
            var clip = CameraSpacePlane(reflectCamera, p, n, 1f);
            reflectCamera.ProjectionMatrix = CalculateObliqueMatrix(currentCam.ProjectionMatrix, clip);
            t.Position = newpos;
            t.EulerAngles = new Vector3(-euler.X, euler.Y, euler.Z);
            reflectCamera.Render();
        }
        finally
        {
            RenderPipeline.InvertCulling = inverted;
        }
    }

    /// <summary>Blurs the reflection into <paramref name="dest"/> with a buffer on the main camera, built once per camera and setting.</summary>
    public void PostProcessTexture(Camera cam, RenderTexture source, RenderTexture dest)
    {
        // The buffer has the blur settings recorded in it, so a change needs a new one; otherwise
        // the buffer already on the camera goes on serving each frame.
        if (_blurParamChanged && _cameras.Remove(cam, out var stale)) cam.RemoveCommandBuffer(CameraEvent.BeforeForwardOpaque, stale);
        if (_cameras.ContainsKey(cam)) return;
        var buffer = new CommandBuffer { Name = "Blur Reflection Texture" };
        _cameras[cam] = buffer;
        // The source is already reduced, so the divisor acts twice: a 1920 wide screen with
        // _downsample 2 is reflected at 960 and blurred at 480.
        int w = (int)MathF.Round(source.Width / _downsample), h = (int)MathF.Round(source.Height / _downsample);
        buffer.GetTemporaryRT(Temp1, Math.Max(1, w), Math.Max(1, h), 0, FilterMode.Bilinear, source.Format);
        buffer.GetTemporaryRT(Temp2, Math.Max(1, w), Math.Max(1, h), 0, FilterMode.Bilinear, source.Format);
        buffer.Blit(source, Temp1);
        // Each round goes to Temp2 and back, so the result is in Temp1 whatever the count, and
        // zero rounds just copy. The offset widens by round: _blurSize 1 and _downsample 2 give 1,
        // 1.5, 2.
        for (int i = 0; i < _blurIterations; i++)
        {
            buffer.SetGlobalFloat("_Offset", i / _downsample + _blurSize);
            buffer.Blit(Temp1, Temp2, _blurMaterial, 0);
            buffer.Blit(Temp2, Temp1, _blurMaterial, 0);
        }
        buffer.Blit(Temp1, dest);
        buffer.ReleaseTemporaryRT(Temp1);
        buffer.ReleaseTemporaryRT(Temp2);
        cam.AddCommandBuffer(CameraEvent.BeforeForwardOpaque, buffer);
    }

    /// <summary>
    /// Builds the matrix that takes x to x - 2(n·x + d)n, with n in the plane's X, Y, Z and d in W.
    /// The normal must have length 1, or the result also scales. All sixteen elements are written,
    /// so the incoming content does not matter.
    /// </summary>
    public static void CalculateReflectionMatrix(ref Matrix4x4 reflectionMat, Vector4 plane)
    {
        float a = plane.X, b = plane.Y, c = plane.Z, d = plane.W;
        reflectionMat.M00 = 1f - 2f * a * a;
        reflectionMat.M01 = -2f * a * b;
        reflectionMat.M02 = -2f * a * c;
        reflectionMat.M03 = -2f * a * d;
        reflectionMat.M10 = -2f * b * a;
        reflectionMat.M11 = 1f - 2f * b * b;
        reflectionMat.M12 = -2f * b * c;
        reflectionMat.M13 = -2f * b * d;
        reflectionMat.M20 = -2f * c * a;
        reflectionMat.M21 = -2f * c * b;
        reflectionMat.M22 = 1f - 2f * c * c;
        reflectionMat.M23 = -2f * c * d;
        reflectionMat.M30 = 0f;
        reflectionMat.M31 = 0f;
        reflectionMat.M32 = 0f;
        reflectionMat.M33 = 1f;
    }

    public Vector4 CameraSpacePlane(Camera cam, Vector3 pos, Vector3 normal, float sideSign)
    {
        var q = pos + normal * _clipPlaneOffset;
        var w = cam.WorldToCameraMatrix;
        var cpos = w.MultiplyPoint(q);
        var cnormal = w.MultiplyVector(normal).Normalized * sideSign;
        // W is chosen so that the moved surface point itself gives 0 in the plane equation;
        // sideSign turns the normal to choose which side is kept.
        return new Vector4(cnormal.X, cnormal.Y, cnormal.Z, -Vector3.Dot(cpos, cnormal));
    }

    /// <summary>
    /// Bends the projection so that its near plane becomes clipPlane, given in camera space, which
    /// cuts away what lies behind the surface.
    /// </summary>
    public static Matrix4x4 CalculateObliqueMatrix(Matrix4x4 projection, Vector4 clipPlane)
    {
        static float sign(float x) => x < 0f ? -1f : 1f;
        // The corner of the view volume farthest along the plane's normal, taken from clip space
        // back to camera space.
        var q = projection.Inverse * new Vector4(sign(clipPlane.X), sign(clipPlane.Y), 1f, 1f);
        // Scaled so that c·q is 2. The near plane is the sum of the third and fourth rows, which
        // the lines below make equal to c; the far plane, fourth minus third, then gives 2 * 1 - 2
        // = 0 at q, so it still touches that corner.
        var c = clipPlane * (2f / Vector4.Dot(clipPlane, q));
        projection.M20 = c.X - projection.M30;
        projection.M21 = c.Y - projection.M31;
        projection.M22 = c.Z - projection.M32;
        projection.M23 = c.W - projection.M33;
        return projection;
    }
}
