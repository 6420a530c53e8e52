using Engine;

/// <summary>
/// The script helper layer's static API; so far its scene-object registry: integer ids for scene
/// objects, counted per object, resolved back to the object. An id whose object was destroyed by other
/// code resolves to that dead object (none to every caller) until the counter reaches it again and a
/// new object takes it over. Main thread only.
/// </summary>
public class HX_StaticeHelper
{
    private static readonly Dictionary<int, GameObject> nowAllocGameObject = [];
    private static readonly Dictionary<GameObject, int> nowGameObjectMap = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<GameObject, int> nowGameObjectCount = new(ReferenceEqualityComparer.Instance);
    private static int objKey;

    /// <summary>The object's id, issued on first use; every call takes one more reference.</summary>
    public static int genGameObjectID(GameObject? obj)
    {
        if (obj is null) return 0;
        if (nowGameObjectMap.TryGetValue(obj, out int id) && id != 0)
        {
            nowGameObjectCount[obj] = nowGameObjectCount.GetValueOrDefault(obj) + 1;
            return id;
        }
        do
        {
            objKey = objKey + 1 <= 0 ? 1 : objKey + 1;
        } while (nowAllocGameObject.TryGetValue(objKey, out var held) && held);
        nowAllocGameObject[objKey] = obj;
        nowGameObjectMap[obj] = objKey;
        nowGameObjectCount[obj] = 1;
        return objKey;
    }

    /// <summary>Gives one reference back; the id goes with the last one.</summary>
    public static void releaseGameObject(int id)
    {
        if (!nowAllocGameObject.TryGetValue(id, out var obj) || !obj) return;
        int count = nowGameObjectCount.GetValueOrDefault(obj) - 1;
        if (count > 0)
        {
            nowGameObjectCount[obj] = count;
            return;
        }
        Forget(id, obj);
    }

    /// <summary>The object of the id (possibly destroyed), or none for 0 and unknown ids.</summary>
    public static GameObject? getRefByObjectID(int id) =>
        id != 0 && nowAllocGameObject.TryGetValue(id, out var obj) ? obj : null;

    public static int GetGameObjectID(GameObject? obj) =>
        obj is not null && nowGameObjectMap.TryGetValue(obj, out int id) ? id : 0;

    /// <summary>Ends the id whatever references remain and destroys its object at once.</summary>
    public static void destroyGameObject(int id)
    {
        var obj = getRefByObjectID(id);
        releaseGameObject(id);
        if (!obj) return;
        if (getRefByObjectID(id) is { } still && still) Forget(id, still);
        EngineObject.DestroyImmediate(obj);
    }

    private static void Forget(int id, GameObject obj)
    {
        nowGameObjectMap.Remove(obj);
        nowAllocGameObject.Remove(id);
        nowGameObjectCount.Remove(obj);
    }

    /// <summary>Forgets every issued id (the client's reset).</summary>
    internal static void resetState()
    {
        nowAllocGameObject.Clear();
        nowGameObjectMap.Clear();
        nowGameObjectCount.Clear();
        objKey = 0;
    }
}
