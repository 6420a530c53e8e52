/*
 * Helpers for finding the UI camera, parenting objects, fetching components and walking child
 * transforms. Apart from the cached camera they hold no state here, and null or destroyed objects
 * are tolerated only by the camera lookup and SetUIParent.
 */
using Engine;

namespace QVFramework.FastUI;

public static partial class QVUITools
{
    private static Camera? sUICamrea;

    /// <summary>The world camera of the "UI Root" canvas, looked up once found; none (looked up again next time) without one.</summary>
    public static Camera? GetUICamera()
    {
        // A destroyed camera tests false, so the cache renews itself after the UI root is rebuilt.
        if (sUICamrea is not null && sUICamrea) return sUICamrea;
        sUICamrea = GameObject.Find("UI Root")?.GetComponent<Canvas>()?.WorldCamera;
        return sUICamrea;
    }

    /// <summary>Places the object under the parent: a UI object stretched to fill it, any other at the parent's origin.</summary>
    public static void SetUIParent(GameObject? obj, GameObject? parent)
    {
        if (obj is null || !obj) return;
        // A missing or destroyed parent becomes null, which moves the object to the top level of
        // the scene.
        var p = parent is not null && parent ? parent.Transform : null;
        if (obj.Transform is RectTransform rect)
        {
            rect.SetParent(p, false);
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
            // Zero offsets also zero the size delta, so a size set by QVUIObject.SetUIScale has to
            // be applied after this.
            rect.OffsetMin = Vector2.Zero;
            rect.OffsetMax = Vector2.Zero;
            return;
        }
        var t = obj.Transform;
        t.SetParent(p, true);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
    }

    public static T GetComponent<T>(GameObject obj) where T : Component => obj.GetOrAddComponent<T>();

    public static Component GetComponent(GameObject obj, Type t) => obj.GetOrAddComponent(t);

    public static void DestroyChildren(Transform t)
    {
        while (t.ChildCount > 0)
        {
            var child = t.GetChild(0);
            if (Application.IsPlaying)
            {
                // Destroy takes effect only later in the frame, so the child is detached first.
                // Otherwise ChildCount would not drop and the loop would not end.
                child.SetParent(null);
                EngineObject.Destroy(child.GameObject);
            }
            else EngineObject.DestroyImmediate(child.GameObject);
        }
    }

    /// <summary>
    /// Covers all descendants but not t itself; SetLayer includes the top object.
    /// </summary>
    public static void SetChildLayer(Transform t, int layer)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            child.GameObject.Layer = layer;
            SetChildLayer(child, layer);
        }
    }

    public static void SetLayer(GameObject go, int layer)
    {
        go.Layer = layer;
        SetChildLayer(go.Transform, layer);
    }
}
