/*
 * Start passes the texture's aspect ratio to FullscreenFitByRatio, which compares it with the
 * view's and lets Fit push out one pair of edges, so the picture covers the view undistorted.
 */
using Engine;
using QVFramework.FastUI;

/// <summary>Makes a background rectangle cover its view (the nearest <see cref="QVUI"/>) whatever the screen's aspect ratio.</summary>
public class FullscreenBackground : Behaviour
{
    public float textureWidth = 1280f;
    public float textureHeight = 720f;

    protected override void Start()
    {
        if (Application.IsPlaying && textureHeight != 0f && GetComponent<RectTransform>() is { } rt)
            FullscreenFitByRatio(rt, textureWidth / textureHeight);
    }

    public static void FullscreenFitByRatio(RectTransform? trans, float ratio)
    {
        if (trans is null || !trans || !(ratio > 0f) || !float.IsFinite(ratio)) return;
        var view = trans.GetComponentInParent<QVUI>(true);
        var reference = view is not null && view && view.Transform is RectTransform vr ? vr : trans;
        var size = reference.Rect.Size;
        if (!(size.Y > 0f) || !(size.X > 0f)) return;
        float w = size.X, h = size.Y, a = w / h;
        if (a > ratio)
        {
            // For a 1600 by 720 view and a 16:9 texture, d is 720 - 900 = -180, so top and bottom
            // each move out by 90 when the anchors span the view.
            float d = h - h * (a / ratio);
            Fit(trans, new Vector2(0f, d / 2f), new Vector2(0f, -d / 2f));
        }
        else
        {
            // For a 960 by 720 view, d is 960 - 1280 = -320, which is 160 at each side.
            float d = w - w * (ratio / a);
            Fit(trans, new Vector2(d / 2f, 0f), new Vector2(-d / 2f, 0f));
        }
    }

    public static void Fit(RectTransform? trans, Vector2 offsetMin, Vector2 offsetMax)
    {
        if (trans is null || !trans) return;
        trans.OffsetMin = offsetMin;
        trans.OffsetMax = offsetMax;
    }
}
