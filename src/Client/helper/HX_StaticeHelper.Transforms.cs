using Engine;
using Engine.AI;
using Game;

/// <summary>
/// The spatial family: positions, rotations and scales by id or object, conversions between screen,
/// UI rectangle, local and world space, picking under the mouse, navigation-mesh queries and the
/// ground area a camera sees. A missing object gives zeros (a scale of one).
/// </summary>
public partial class HX_StaticeHelper
{
    private const float NavSampleDistance = 1.5f;

    private static Transform? LiveTransform(int id) => Live(id)?.Transform;

    private static Transform? LiveTransform(GameObject? obj) => Live(obj)?.Transform;

    private static void Split(Vector3 v, out float x, out float y, out float z) => (x, y, z) = (v.X, v.Y, v.Z);

    private static void Read(Transform? t, Func<Transform, Vector3> read, out float x, out float y, out float z) =>
        Split(t is null ? Vector3.Zero : read(t), out x, out y, out z);

    public static void setLocalPosition(int id, float x, float y, float z) => setLocalPosition(Live(id), x, y, z);

    public static void setLocalPosition(GameObject? obj, float x, float y, float z)
    {
        if (LiveTransform(obj) is { } t) t.LocalPosition = new Vector3(x, y, z);
    }

    public static void getLocalPosition(int id, out float x, out float y, out float z) => getLocalPosition(Live(id), out x, out y, out z);

    public static void getLocalPosition(GameObject? obj, out float x, out float y, out float z) => Read(LiveTransform(obj), t => t.LocalPosition, out x, out y, out z);

    public static void setPosition(int id, float x, float y, float z) => setPosition(Live(id), x, y, z);

    public static void setPosition(GameObject? obj, float x, float y, float z)
    {
        if (LiveTransform(obj) is { } t) t.Position = new Vector3(x, y, z);
    }

    public static void getPosition(int id, out float x, out float y, out float z) => getPosition(Live(id), out x, out y, out z);

    public static void getPosition(GameObject? obj, out float x, out float y, out float z) => Read(LiveTransform(obj), t => t.Position, out x, out y, out z);

    public static void setLocalScale(int id, float x, float y, float z) => setLocalScale(Live(id), x, y, z);

    public static void setLocalScale(GameObject? obj, float x, float y, float z)
    {
        if (LiveTransform(obj) is { } t) t.LocalScale = new Vector3(x, y, z);
    }

    /// <summary>The local scale; (1, 1, 1) when the object is missing.</summary>
    public static void getLocalScale(int id, out float x, out float y, out float z) => getLocalScale(Live(id), out x, out y, out z);

    public static void getLocalScale(GameObject? obj, out float x, out float y, out float z) =>
        Split(LiveTransform(obj)?.LocalScale ?? Vector3.One, out x, out y, out z);

    public static void setLocalRotation(int id, float x, float y, float z) => setLocalRotation(Live(id), x, y, z);

    public static void setLocalRotation(GameObject? obj, float x, float y, float z)
    {
        if (LiveTransform(obj) is { } t) t.LocalRotation = Quaternion.Euler(x, y, z);
    }

    public static void getLocalRotation(int id, out float x, out float y, out float z) => getLocalRotation(Live(id), out x, out y, out z);

    public static void getLocalRotation(GameObject? obj, out float x, out float y, out float z) => Read(LiveTransform(obj), t => t.LocalEulerAngles, out x, out y, out z);

    /// <summary>World rotation from whole-degree Euler angles.</summary>
    public static void setRotation(int id, int x, int y, int z) => setRotation(Live(id), x, y, z);

    public static void setRotation(GameObject? obj, int x, int y, int z)
    {
        if (LiveTransform(obj) is { } t) t.Rotation = Quaternion.Euler(x, y, z);
    }

    public static void getRotation(int id, out float x, out float y, out float z) => getRotation(Live(id), out x, out y, out z);

    public static void getRotation(GameObject? obj, out float x, out float y, out float z) => Read(LiveTransform(obj), t => t.EulerAngles, out x, out y, out z);

    /// <summary>Looks along the direction with the world up axis as up.</summary>
    public static void lookRotation(int id, float x, float y, float z)
    {
        if (LiveTransform(id) is { } t) t.Rotation = Quaternion.LookRotation(new Vector3(x, y, z), Vector3.Up);
    }

    /// <summary>The local rotation turned towards the Euler rotation by the fraction (clamped), spherically.</summary>
    public static void SlerpRotaion(int id, float x, float y, float z, float time)
    {
        if (LiveTransform(id) is { } t) t.LocalRotation = Quaternion.Slerp(t.LocalRotation, Quaternion.Euler(x, y, z), time);
    }

    public static void LerpRotaion(int id, float x, float y, float z, float time)
    {
        if (LiveTransform(id) is { } t) t.LocalRotation = Quaternion.Lerp(t.LocalRotation, Quaternion.Euler(x, y, z), time);
    }

    public static void setLookAt(int id, float x, float y, float z) => LiveTransform(id)?.LookAt(new Vector3(x, y, z), Vector3.Up);

    /// <summary>Turns the first object to look at the second one with (x, y, z) as up.</summary>
    public static void setLookAtByAxis(int selfObjID, int tarObjID, float x, float y, float z)
    {
        if (LiveTransform(selfObjID) is { } self && LiveTransform(tarObjID) is { } target)
            self.LookAt(target.Position, new Vector3(x, y, z));
    }

    public static void setForward(int id, float x, float y, float z)
    {
        if (LiveTransform(id) is { } t) t.Forward = new Vector3(x, y, z);
    }

    public static void getForward(int id, out float x, out float y, out float z) => Read(LiveTransform(id), t => t.Forward, out x, out y, out z);

    public static void getUp(int id, out float x, out float y, out float z) => Read(LiveTransform(id), t => t.Up, out x, out y, out z);

    public static void getRight(int id, out float x, out float y, out float z) => Read(LiveTransform(id), t => t.Right, out x, out y, out z);

    /// <summary>Turns the object by the angle about the axis (x1, y1, z1) through the point (x, y, z).</summary>
    public static void setRolateAround(float x, float y, float z, float x1, float y1, float z1, float angle, int objID) =>
        LiveTransform(objID)?.RotateAround(new Vector3(x, y, z), new Vector3(x1, y1, z1), angle);

    /// <summary>World forward turned about world up by both angles: (sin a, 0, cos a) for a = angle + offsetAngle.</summary>
    public static void getMoveAngleAxis(float angle, float offsetAngle, out float x, out float y, out float z) =>
        Split(Quaternion.AngleAxis(offsetAngle, Vector3.Up) * (Quaternion.AngleAxis(angle, Vector3.Up) * Vector3.Forward), out x, out y, out z);

    public static void GetAnchoredPosition(int id, out float x, out float y)
    {
        var p = Live(id)?.GetComponent<RectTransform>()?.AnchoredPosition ?? Vector2.Zero;
        (x, y) = (p.X, p.Y);
    }

    public static void SetAnchoredPosition(int id, float x, float y)
    {
        if (Live(id)?.GetComponent<RectTransform>() is { } rect) rect.AnchoredPosition = new Vector2(x, y);
    }

    /// <summary>Where the main camera's ray through the screen point hits a collider of the layer; zeros otherwise.</summary>
    public static void screenToWorldPlanePosition(float x1, float y1, int layer, out float x, out float y, out float z)
    {
        var hitPoint = Vector3.Zero;
        if (Camera.Main is { } cam && cam
            && Engine.Physics.Raycast(cam.ScreenPointToRay(new Vector3(x1, y1, 0f)), out var hit, float.PositiveInfinity, 1 << (layer & 31)))
            hitPoint = hit.Point;
        Split(hitPoint, out x, out y, out z);
    }

    /// <summary>The screen point as a local point of the rectangle's plane (camera null for an overlay canvas).</summary>
    public static void mouseToCanvas(float x, float y, RectTransform? rect, Camera? camera, out float x1, out float y1)
    {
        var local = Vector2.Zero;
        if (rect && !RectTransformUtility.ScreenPointToLocalPointInRectangle(rect!, new Vector2(x, y), camera ? camera : null, out local))
            local = Vector2.Zero;
        (x1, y1) = (local.X, local.Y);
    }

    public static void mouseToNode(float x, float y, int id, Camera? camera, out float x1, out float y1) =>
        mouseToCanvas(x, y, Live(id)?.GetComponent<RectTransform>(), camera, out x1, out y1);

    public static void mouseToWorld(float x, float y, int id, Camera? camera, out float x1, out float y1, out float z1)
    {
        if (LiveTransform(id) is not { } t || t.GetComponent<RectTransform>() is null)
        {
            (x1, y1, z1) = (0f, 0f, 0f);
            return;
        }
        mouseToNode(x, y, id, camera, out float lx, out float ly);
        Split(t.TransformPoint(new Vector3(lx, ly, 0f)), out x1, out y1, out z1);
    }

    public static void nodeToWorld(float x, float y, float z, Transform? transform, out float x1, out float y1, out float z1) =>
        Read(transform ? transform : null, t => t.TransformPoint(new Vector3(x, y, z)), out x1, out y1, out z1);

    public static void nodeToWorld(float x, float y, float z, int id, out float x1, out float y1, out float z1) =>
        nodeToWorld(x, y, z, LiveTransform(id), out x1, out y1, out z1);

    public static void worldToNode(float x, float y, float z, Transform? transform, out float x1, out float y1, out float z1) =>
        Read(transform ? transform : null, t => t.InverseTransformPoint(new Vector3(x, y, z)), out x1, out y1, out z1);

    public static void worldToNode(float x, float y, float z, int id, out float x1, out float y1, out float z1) =>
        worldToNode(x, y, z, LiveTransform(id), out x1, out y1, out z1);

    /// <summary>The first object's world position in the second object's local space.</summary>
    public static void nodeToNode(int id, int targetId, out float x1, out float y1, out float z1) =>
        nodeToNode2(id, targetId, 0f, 0f, 0f, out x1, out y1, out z1);

    /// <summary>The first object's local point in the second object's local space.</summary>
    public static void nodeToNode2(int id, int targetId, float x2, float y2, float z2, out float x1, out float y1, out float z1)
    {
        var from = LiveTransform(id);
        var to = LiveTransform(targetId);
        Read(from is null ? null : to, t => t.InverseTransformPoint(from!.TransformPoint(new Vector3(x2, y2, z2))), out x1, out y1, out z1);
    }

    /// <summary>
    /// Offsets along world x (left, right) and z (top, bot) from (x, y, z) of where the camera's corner
    /// rays meet the horizontal plane through it; corners whose rays miss the plane add nothing.
    /// </summary>
    public static void getCameraViewWidthHeight(float x, float y, float z, Camera? camera, out float left, out float right, out float top, out float bot)
    {
        (left, right, top, bot) = (1_000_000f, -100_000f, -100_000f, 100_000f);
        if (!camera) return;
        Span<Vector2> corners = [new(0f, 0f), new(0f, Screen.Height), new(Screen.Width, Screen.Height), new(Screen.Width, 0f)];
        foreach (var corner in corners)
        {
            var ray = camera!.ScreenPointToRay(new Vector3(corner.X, corner.Y, 0f));
            if (MathF.Abs(ray.Direction.Y) < 1e-6f) continue;
            float distance = (y - ray.Origin.Y) / ray.Direction.Y;
            if (distance <= 0f) continue;
            var p = ray.GetPoint(distance);
            float dx = p.X - x, dz = p.Z - z;
            left = MathF.Min(left, dx);
            right = MathF.Max(right, dx);
            top = MathF.Max(top, dz);
            bot = MathF.Min(bot, dz);
        }
    }

    /// <summary>1 when the collider under the mouse belongs to exactly the object of the id (not a child of it).</summary>
    public static int isHitOneGameObject(Camera? camera, int layer, int checkID) =>
        camera && InputHelper.GetMouseHitTransform(camera!, layer) is { } hit && Live(checkID) is { } check
        && ReferenceEquals(hit.GameObject, check) ? 1 : 0;

    /// <summary>The registered id of the object under the mouse, issuing nothing; 0 otherwise.</summary>
    public static int getHitGameObjectID(Camera? camera, int layer) =>
        camera && InputHelper.GetMouseHitTransform(camera!, layer) is { } hit ? GetGameObjectID(hit.GameObject) : 0;

    /// <summary>isOK 1 and the nearest navigation-mesh point within 1.5 units; else 0 and zeros.</summary>
    public static void NavSamplePosition(float x, float y, float z, out int isOK, out float x1, out float y1, out float z1)
    {
        bool found = NavMesh.SamplePosition(new Vector3(x, y, z), out var hit, NavSampleDistance, NavMesh.AllAreas);
        isOK = found ? 1 : 0;
        Split(found ? hit.Position : Vector3.Zero, out x1, out y1, out z1);
    }

    /// <summary>The corners of the path between the two points; empty when none is found.</summary>
    public static Vector3[] CalculatePath(float x, float y, float z, float x1, float y1, float z1)
    {
        var path = new NavMeshPath();
        return NavMesh.CalculatePath(new Vector3(x, y, z), new Vector3(x1, y1, z1), NavMesh.AllAreas, path) ? path.Corners : [];
    }

    /// <summary>True when a straight move on the navigation mesh is stopped by an edge before the target.</summary>
    public static bool NavMeshRaycastCheckFloat(float src_x, float src_y, float src_z, float tar_x, float tar_y, float tar_z) =>
        NavMesh.Raycast(new Vector3(src_x, src_y, src_z), new Vector3(tar_x, tar_y, tar_z), out _, NavMesh.AllAreas);
}
