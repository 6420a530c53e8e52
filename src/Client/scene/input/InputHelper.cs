using Engine;
using Engine.AI;

namespace Game;

/// <summary>
/// The scripts' questions about the mouse and touches, camera rays against the physics scene and the
/// navigation mesh. A layer argument is a layer number n, used as the mask 1 &lt;&lt; (n mod 32), except
/// in <see cref="GetClickNavPos"/>. Misses of the navigation queries come back with y = -99. Main
/// thread only; constructing one does nothing (there is no instance state).
/// </summary>
public class InputHelper
{
    /// <summary>The height of the points that the navigation queries give back when they find nothing.</summary>
    public const float MissHeight = -99f;

    private static readonly NavMeshPath _path = new();

    private static int Mask(int layer) => 1 << (layer & 31);

    public static bool CheckRayHit(Camera camera, Vector3 point, int layer, out RaycastHit hit)
    {
        hit = default;
        if (!camera) return false;
        return Engine.Physics.Raycast(camera.ScreenPointToRay(point), out hit, float.PositiveInfinity, Mask(layer));
    }

    public static Vector3 GetRayHitPoint(Camera camera, Vector3 point, int layer) =>
        CheckRayHit(camera, point, layer, out var hit) ? hit.Point : Vector3.Zero;

    public static bool CheckMouseDown(int button) => Input.GetMouseButtonDown(button);

    public static bool CheckMouseUp(int button) => Input.GetMouseButtonUp(button);

    public static bool CheckMouseHit(Camera camera, int layer, out RaycastHit hit) =>
        CheckRayHit(camera, MouseScreenPoint, layer, out hit);

    public static GameObject? GetMouseHitObject(Camera camera, int layer) =>
        CheckMouseHit(camera, layer, out var hit) ? hit.Transform?.GameObject : null;

    public static Transform? GetMouseHitTransform(Camera camera, int layer) =>
        CheckMouseHit(camera, layer, out var hit) ? hit.Transform : null;

    public static Vector3 GetMouseHitPoint(Camera camera, int layer) =>
        CheckMouseHit(camera, layer, out var hit) ? hit.Point : Vector3.Zero;

    public static Vector2 GetMousePosition() => Input.MousePosition;

    private static Vector3 MouseScreenPoint => new(Input.MousePosition.X, Input.MousePosition.Y, 0f);

    private static bool TouchIn(int index, TouchPhase phase) => HasTouch(index) && Input.GetTouch(index).Phase == phase;

    private static bool HasTouch(int index) => Input.TouchCount > 0 && index >= 0 && index < Input.TouchCount;

    public static bool CheckTouchBegan(int index) => TouchIn(index, TouchPhase.Began);

    public static bool CheckTouchMoved(int index) => TouchIn(index, TouchPhase.Moved);

    public static bool CheckTouchEnded(int index) => TouchIn(index, TouchPhase.Ended);

    public static bool CheckTouchCanceled(int index) => TouchIn(index, TouchPhase.Canceled);

    public static bool CheckTouchHit(Camera camera, int index, int layer, out RaycastHit hit)
    {
        hit = default;
        if (!HasTouch(index)) return false;
        var p = Input.GetTouch(index).Position;
        return CheckRayHit(camera, new Vector3(p.X, p.Y, 0f), layer, out hit);
    }

    public static GameObject? GetTouchHitObject(Camera camera, int index, int layer) =>
        CheckTouchHit(camera, index, layer, out var hit) ? hit.Transform?.GameObject : null;

    public static Transform? GetTouchHitTransform(Camera camera, int index, int layer) =>
        CheckTouchHit(camera, index, layer, out var hit) ? hit.Transform : null;

    public static Vector3 GetTouchHitPoint(Camera camera, int index, int layer) =>
        CheckTouchHit(camera, index, layer, out var hit) ? hit.Point : Vector3.Zero;

    public static Vector2 GetTouchPosition(int index) => HasTouch(index) ? Input.GetTouch(index).Position : Vector2.Zero;

    /// <summary>The ground under a clicked point: straight down from 10 above, at most 100, against <paramref name="layer"/> taken as the mask itself.</summary>
    public static Vector3 GetClickNavPos(Vector3 point, int layer) =>
        Engine.Physics.Raycast(new Ray(point + new Vector3(0f, 10f, 0f), Vector3.Down), out var hit, 100f, layer) ? hit.Point : point;

    public static Vector3 NavSamplePosition(Vector3 point) =>
        NavMesh.SamplePosition(point, out var hit, 1f, NavMesh.AllAreas) ? hit.Position : new Vector3(0f, MissHeight, 0f);

    /// <summary>Whether a straight move on the navigation mesh from <paramref name="sour"/> to <paramref name="sourForward"/> meets an edge.</summary>
    public static bool NavRaycastCheck(Vector3 sour, Vector3 sourForward)
    {
        bool blocked = NavMesh.Raycast(sour, sourForward, out _, NavMesh.AllAreas);
        Log.Info(blocked ? "return true" : "return false");
        return blocked;
    }

    public static Vector3 getNavPosByXZ(float x, float z) =>
        Engine.Physics.Raycast(new Ray(new Vector3(x, 200f, z), Vector3.Down), out var hit, float.PositiveInfinity, Engine.Physics.DefaultRaycastLayers)
            ? hit.Point
            : new Vector3(x, MissHeight, z);

    /// <summary>The corners of the path between the points over every area, start and end included; empty when there is no path.</summary>
    public static Vector3[] getNavMeshPathList(Vector3 sourPos, Vector3 tarPos) =>
        NavMesh.CalculatePath(sourPos, tarPos, NavMesh.AllAreas, _path) ? _path.Corners : [];
}

/// <summary>Copies of engine objects for the scripts. Constructing one does nothing.</summary>
public class ObjectHelper
{
    public static EngineObject? Instantiate(EngineObject? original) => original ? EngineObject.Instantiate(original!) : null;

    public static EngineObject? Instantiate(EngineObject? original, Vector3 position, Quaternion rotation) =>
        original ? EngineObject.Instantiate(original!, position, rotation) : null;

    public static EngineObject? Instantiate(EngineObject? original, Vector3 position, Quaternion rotation, Transform? parent) =>
        original ? EngineObject.Instantiate(original!, position, rotation, parent) : null;
}
