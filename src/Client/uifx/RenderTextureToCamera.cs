/*
 * Renders a camera into a texture made at start-up and shows that texture in a raw image. Start
 * finds the camera, builds the texture, then links the image; OnDestroy unlinks both before
 * releasing it.
 */
using Engine;
using Engine.UI;

/// <summary>Gives its camera a render texture of its own and shows it in a raw image.</summary>
public class RenderTextureToCamera : Behaviour
{
    [SerializeField] public int mWidth = 256;
    [SerializeField] public int mHeight = 512;
    public RenderTexture? mRenderTexture;
    public Camera? mCamera;
    [SerializeField] public RawImage? mTargetTexture;
    [SerializeField] public FilterMode mTextureFilterMode = FilterMode.Point;

    /// <summary>
    /// Call this before Start, which is where the texture is handed to the image.
    /// </summary>
    public void setTargetTexture(RawImage image) => mTargetTexture = image;

    protected override void Start()
    {
        mCamera = GetComponent<Camera>();
        makeTexture();
        // With no image assigned, the parent object's raw image is used, if there is one.
        if (!mTargetTexture) mTargetTexture = Transform.Parent?.GameObject.GetComponent<RawImage>();
        if (mTargetTexture) mTargetTexture!.Texture = mRenderTexture;
    }

    private void makeTexture()
    {
        if (mRenderTexture)
        {
            // The camera lets go of an old texture before its release, but only if it still
            // targets that one.
            if (mCamera && ReferenceEquals(mCamera!.TargetTexture, mRenderTexture)) mCamera.TargetTexture = null;
            mRenderTexture!.Release();
            DestroyImmediate(mRenderTexture);
        }
        mRenderTexture = new RenderTexture(Math.Max(1, mWidth), Math.Max(1, mHeight), 16, RenderTextureFormat.ARGB32, RenderTextureReadWrite.Linear)
        {
            AntiAliasing = 2, UseMipMap = false, FilterMode = mTextureFilterMode, WrapMode = TextureWrapMode.Clamp,
        };
        if (!mCamera) return;
        mCamera!.TargetTexture = mRenderTexture;
        mCamera.ClearFlags = CameraClearFlags.SolidColor;
    }

    protected override void OnDestroy()
    {
        if (mTargetTexture) mTargetTexture!.Texture = null;
        if (mCamera) mCamera!.TargetTexture = null;
        if (mRenderTexture) mRenderTexture!.Release();
    }
}
