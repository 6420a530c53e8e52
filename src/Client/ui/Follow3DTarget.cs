/*
 * Follow and UIFollow find or add the component on an object and hand it a target, and Start fills
 * in the transform and cameras. Place then does the positioning, once from Start and again in
 * every LateUpdate, after the frame's ordinary updates have moved the target. Clearing the target
 * stops the following but leaves the element where it was last put.
 */
using Engine;

namespace QVFramework.FastUI;

/// <summary>
/// Keeps a UI element over an object of the 3D scene: the target's position through the game
/// camera's viewport into the UI camera's world, at whole units; parked far off screen while the
/// target is behind the camera or beyond the UI's sides. Main thread only.
/// </summary>
public class Follow3DTarget : Behaviour
{
    public Vector3 offset;
    public Transform? target;
    public Camera? gameCamera;
    public Camera? uiCamera;
    public bool isInScreen;
    public RectTransform? cacheTrans;

    private static readonly Vector3 Parked = new(-10000f, -10000f, 0f);
    private bool _started;

    public static void Follow(GameObject obj, Transform? target, Vector3 offset)
    {
        var f = obj.GetOrAddComponent<Follow3DTarget>();
        f.Retarget(target, offset);
    }

    public static void UIFollow(int uiId, Transform? target, Vector3 offset)
    {
        if (QVUI.GetUI(uiId) is not { } view || !view) return;
        Follow(view.GameObject, target, offset);
    }

    public static void ClearTarget(int uiId)
    {
        if (QVUI.GetUI(uiId) is not { } view || !view || view.GetComponent<Follow3DTarget>() is not { } f) return;
        f.target = null;
        f.offset = Vector3.Zero;
    }

    private void Retarget(Transform? t, Vector3 o)
    {
        offset = o;
        target = t;
        // Before Start the transform is not cached, so placing waits for it; afterwards a new
        // target takes effect at once.
        if (_started) Place();
    }

    public void ResetCamera()
    {
        // Cameras that are already set and alive are kept; only missing ones are looked up.
        if (gameCamera is null || !gameCamera) gameCamera = Camera.Main;
        if (uiCamera is null || !uiCamera)
        {
            var canvas = GetComponentInParent<Canvas>();
            uiCamera = canvas?.RootCanvas?.WorldCamera;
        }
    }

    public Vector3 getCacheTransLocalPosition() => cacheTrans is not null && cacheTrans ? cacheTrans.LocalPosition : Vector3.Zero;

    protected override void Start()
    {
        cacheTrans = Transform as RectTransform;
        ResetCamera();
        _started = true;
        Place();
    }

    protected override void OnEnable()
    {
        if (target is not null && (gameCamera is null || !gameCamera)) gameCamera = Camera.Main;
    }

    protected override void LateUpdate() => Place();

    private void Place()
    {
        if (gameCamera is null || !gameCamera) gameCamera = Camera.Main;
        if (target is null || !target || gameCamera is null || uiCamera is null || !uiCamera || cacheTrans is null || !cacheTrans) return;
        var p = gameCamera.WorldToViewportPoint(target.Position + offset);
        cacheTrans.Position = uiCamera.ViewportToWorldPoint(p);
        var l = cacheTrans.LocalPosition;
        // This test needs the local position that results from the assignment above. An X of
        // exactly 640 still counts as inside, height is not tested, and a depth of 0 or less means
        // the target is not in front of the camera.
        if (l.X < -640f || l.X > 640f || p.Z <= 0f)
        {
            cacheTrans.LocalPosition = Parked;
            isInScreen = false;
            return;
        }
        // Truncation goes towards zero, so 12.7 becomes 12 and -12.7 becomes -12.
        cacheTrans.LocalPosition = new Vector3(MathF.Truncate(l.X), MathF.Truncate(l.Y), 0f);
        isInScreen = true;
    }

    protected override void OnDestroy()
    {
        target = null;
        gameCamera = null;
        uiCamera = null;
        cacheTrans = null;
    }
}
