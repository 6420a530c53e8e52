/*
 * Measures the screen on first use and keeps the result in static fields that the rest of the
 * class reads. The static entry points call init themselves, so callers need no particular order,
 * but NotchHeightQuery must be assigned before the first of them runs. Component instances apply
 * the result to the scaler and camera on their own object in Awake, and the allowHDR setter later
 * reaches them all. ResetState makes the next call measure again.
 */
using Engine;
using Engine.SceneManagement;
using Engine.UI;

namespace QVFramework.FastUI;

/// <summary>
/// Classifies the screen against 16:9 once, reads the notch height from the platform, and adapts
/// canvas scalers (match width or height), the UI camera's viewport and 3D cameras' field of view
/// and HDR to the class. Adds itself to the main camera of each loaded scene. Main thread only.
/// </summary>
public class ScreenAdapter : Behaviour
{
    public enum ScreenType { _LESS_16_9_ = 0, _UP_16_9_ = 1, _NEAR_16_9_ = 2 }

    public static int original_screen_width;
    public static int original_screen_height;
    public static float screen_factor_wh;
    public static bool isInit;
    public static ScreenType screenType = ScreenType._NEAR_16_9_;
    public static bool phoneHasHair;
    public static float hairWidth;
    public static Rect camera_rect;
    public static bool _hdr = true;

    /// <summary>Asks the platform's current activity for its notch height in pixels (getNotchHeight); none on the desktop.</summary>
    public static Func<int>? NotchHeightQuery { get; set; }

    [SerializeField] public CanvasScaler? scaler;
    [SerializeField] public Camera? scaler_camera;
    [SerializeField] public bool isUICamera;
    [SerializeField] public bool scaleFOV;

    /// <summary>Forgets the measured screen (the client's reset).</summary>
    internal static void ResetState()
    {
        // Unsubscribes only if init subscribed, so the handler is attached at most once across
        // resets.
        if (isInit) SceneManager.SceneLoaded -= OnSceneLoaded;
        isInit = false;
        phoneHasHair = false;
        hairWidth = 0f;
        screenType = ScreenType._NEAR_16_9_;
        camera_rect = default;
        _hdr = true;
    }

    public static void init()
    {
        if (isInit) return;
        SceneManager.SceneLoaded += OnSceneLoaded;
        original_screen_width = Screen.Width;
        original_screen_height = Screen.Height;
        // A zero height gives factor 0 instead of a division by zero, which then classifies as
        // _LESS_16_9_.
        screen_factor_wh = original_screen_height == 0 ? 0f : (float)original_screen_width / original_screen_height;
        int notch = 0;
        try
        {
            // A missing query counts as no notch, and a throwing one is logged and treated the
            // same, so measuring still completes.
            notch = NotchHeightQuery?.Invoke() ?? 0;
        }
        catch (Exception e)
        {
            Log.Warning("getNotchHeight failed: " + e.Message);
        }
        hairWidth = notch;
        phoneHasHair = hairWidth > 0f;
        float d = screen_factor_wh - 16f / 9f;
        // The 0.01 tolerance absorbs rounding in common sizes: 1366 x 768 is 1.7786 against
        // 1.7778, so it is near. 1024 x 768 (1.333) is less, and 2340 x 1080 (2.167) is up.
        screenType = d < -0.01f ? ScreenType._LESS_16_9_ : d > 0.01f ? ScreenType._UP_16_9_ : ScreenType._NEAR_16_9_;
        // In the near class the rectangle stays as it was, empty by default, so setUICamera must
        // not apply it for that class.
        if (screenType != ScreenType._NEAR_16_9_) camera_rect = new Rect(0f, 0f, 1f, 1f);
        isInit = true;
    }

    public static void setUICamera(Camera? camera)
    {
        init();
        if (camera is null) return;
        if (screenType == ScreenType._LESS_16_9_ || (screenType == ScreenType._UP_16_9_ && phoneHasHair)) camera.Rect = camera_rect;
    }

    /// <summary>
    /// Only makes sure the screen has been measured; the camera itself is not touched.
    /// </summary>
    public static void setCamera(Camera? camera) => init();

    public static void setCanvasScaler(CanvasScaler? s)
    {
        init();
        if (s is null) return;
        // A narrower screen matches the width and a wider one the height, so the reference area
        // fits in both cases. The near class keeps the scaler's own value, such as the 0.5 set by
        // UIRootCreator.
        if (screenType == ScreenType._LESS_16_9_) s.MatchWidthOrHeight = 0f;
        else if (screenType == ScreenType._UP_16_9_) s.MatchWidthOrHeight = 1f;
    }

    public static bool isScreenLess_16_9
    {
        get
        {
            init();
            return screenType == ScreenType._LESS_16_9_;
        }
    }

    public static float getHairWidth()
    {
        init();
        return hairWidth;
    }

    public static bool hasHair()
    {
        init();
        return hairWidth > 0f;
    }

    public static bool allowHDR
    {
        get
        {
            init();
            return _hdr;
        }
        set
        {
            init();
            _hdr = value;
            // every adapter in the loaded scenes: on disabled cameras and inactive objects too
            foreach (var a in FindObjectsOfType<ScreenAdapter>(includeInactive: true))
            {
                // Awake has not run on objects that were never active, so their scaler_camera may
                // be unset and the camera is fetched directly.
                var c = a.scaler_camera ? a.scaler_camera : a.GetComponent<Camera>();
                if (c is not null && c && !a.isUICamera) c.AllowHdr = value;
            }
        }
    }

    private static void OnSceneLoaded(Scene scene)
    {
        var main = Camera.Main;
        // An adapter added here has scaleFOV false, so it sets HDR but leaves the field of view
        // alone.
        if (main is not null && main.GetComponent<ScreenAdapter>() is null) main.GameObject.AddComponent<ScreenAdapter>();
    }

    protected override void Awake()
    {
        init();
        scaler = GetComponent<CanvasScaler>();
        scaler_camera = GetComponent<Camera>();
        setCanvasScaler(scaler);
        if (scaler_camera is not null && !isUICamera)
        {
            // Scales the angle in inverse proportion to the aspect: 60 degrees becomes 80 on a 4:3
            // screen and about 53.3 on a 2:1 screen.
            if (scaleFOV) scaler_camera.FieldOfView = scaler_camera.FieldOfView * 16f / 9f / screen_factor_wh;
            scaler_camera.AllowHdr = _hdr;
        }
    }

    protected override void OnEnable()
    {
        // Picks up a value written straight to _hdr while this was disabled, as ResetState does
        // without touching any camera.
        if (scaler_camera is not null && !isUICamera) scaler_camera.AllowHdr = _hdr;
    }
}
