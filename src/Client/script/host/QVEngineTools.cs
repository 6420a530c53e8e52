/*
 * Gives scripts static entry points that mostly wrap one engine call, with many of them returning
 * null or doing nothing when the object passed in is missing. Lookups by path go through
 * getTransform, while ChildAt finds or makes the node that tryAddComponent and tryAddImage then
 * work on. Two static fields outlive a call: the random generator and the list of mesh pieces.
 * That list needs a fixed order of calls: beginCombineMesh, addCombineMesh for each piece, then
 * endCombineMesh to collect them.
 */
using Engine;
using Engine.AI;

namespace QVFramework;

/// <summary>
/// Thin helpers over the engine's scene objects and services for the scripts: creating, finding,
/// parenting and destroying objects, components, random numbers, stored settings, memory figures,
/// rendering switches, mesh combining, navigation and asset unloading. Main thread only.
/// </summary>
public static partial class QVEngineTools
{
    /// <summary>Bytes per mebibyte, for the scripts.</summary>
    public const float KBSIZE = 1048576.0f;

    /// <summary>
    /// Null until the first begin or add, then emptied and reused. There is one list for all
    /// callers, so two batches collected at the same time would mix.
    /// </summary>
    private static List<CombineInstance>? s_staticCombineInstance;
    /// <summary>
    /// Shared by the int and float versions of random. System.Random is not thread-safe, so calls
    /// must stay on one thread.
    /// </summary>
    private static readonly System.Random s_random = new();

    // Scene objects

    public static GameObject createGameObject(string name, bool dontDestory)
    {
        var go = new GameObject(name);
        if (dontDestory) EngineObject.DontDestroyOnLoad(go);
        return go;
    }

    public static GameObject createGameObject(bool dontDestory)
    {
        var go = new GameObject();
        if (dontDestory) EngineObject.DontDestroyOnLoad(go);
        return go;
    }

    public static void dontDestroyOnLoad(EngineObject obj) => EngineObject.DontDestroyOnLoad(obj);

    /// <summary>
    /// A missing source gives null instead of reaching Instantiate.
    /// </summary>
    public static EngineObject? instantiate(EngineObject? obj) => obj ? EngineObject.Instantiate(obj!) : null;

    public static EngineObject? instantiate(EngineObject? obj, Vector3 position, Quaternion rotation) =>
        obj ? EngineObject.Instantiate(obj!, position, rotation) : null;

    /// <summary>The copy's name derives from <paramref name="name"/>; the source keeps its own.</summary>
    public static EngineObject? instantiate(EngineObject? obj, string name) => WithName(obj, name, o => EngineObject.Instantiate(o));

    public static EngineObject? instantiate(EngineObject? obj, string name, Vector3 position, Quaternion rotation) =>
        WithName(obj, name, o => EngineObject.Instantiate(o, position, rotation));

    /// <summary>
    /// Lends the source the wanted name while the copy is made, because the copy takes its name
    /// from the source at that moment. A source "Cell" copied as "Item" is called "Item" only
    /// during the copy call, then "Cell" again.
    /// </summary>
    private static EngineObject? WithName(EngineObject? obj, string name, Func<EngineObject, EngineObject> copy)
    {
        if (!obj) return null;
        string own = obj!.Name;
        obj.Name = name;
        try
        {
            return copy(obj);
        }
        finally
        {
            // Runs even when the copy throws, so a failed copy cannot leave the source renamed.
            obj.Name = own;
        }
    }

    public static void deleteObject(EngineObject? obj)
    {
        if (obj) EngineObject.Destroy(obj);
    }

    public static void deleteChildObjects(Transform? transform)
    {
        if (!transform) return;
        // The children are listed first so that the hierarchy is not changed while it is being
        // enumerated. Only direct children are listed, as their own descendants go with them.
        var children = new List<Transform>();
        foreach (Transform child in transform!) children.Add(child);
        foreach (var child in children) EngineObject.Destroy(child.GameObject);
    }

    public static void deleteChildObjects(GameObject? obj)
    {
        if (obj) deleteChildObjects(obj!.Transform);
    }

    /// <summary>
    /// Destroys the object at once, a loaded asset only with <paramref name="isUnloadRes"/>; on the Ios
    /// target at the end of the frame instead, where the flag plays no part.
    /// </summary>
    public static void deleteObjImmediate(EngineObject? obj, bool isUnloadRes)
    {
        if (!obj) return;
        // The Ios branch only queues the destruction, so code running later in the same frame can
        // still find the object there, unlike on the other targets.
        if (QVPlatform.targetPlatform == QVPlatform.PlatformName.Ios) EngineObject.Destroy(obj);
        else EngineObject.DestroyImmediate(obj, isUnloadRes);
    }

    public static void deleteObjImmediate(EngineObject? obj) => deleteObjImmediate(obj, false);

    public static GameObject? findGameObject(string name) => GameObject.Find(name);

    // Transforms and lookup

    public static void toInitTransform(Transform transform)
    {
        // These are local values: the object lands on its parent's origin with the parent's
        // rotation and scale, not at the world origin.
        transform.LocalPosition = Vector3.Zero;
        transform.LocalRotation = Quaternion.Identity;
        transform.LocalScale = Vector3.One;
    }

    /// <summary>
    /// The true keeps the object where it stands in the world, so its local values change to suit
    /// the new parent. ChildAt passes false, which keeps the local values instead.
    /// </summary>
    public static void setTransformParent(Transform transform, Transform? parent) => transform.SetParent(parent, true);

    public static void clearTransformParent(Transform transform) => transform.SetParent(null);

    /// <summary>
    /// The path is relative to the given transform, with "/" between levels. Both a missing
    /// transform and a path without a match give null.
    /// </summary>
    public static Transform? getTransform(Transform? transform, string namePath) => transform ? transform!.Find(namePath) : null;

    public static Transform? getTransform(GameObject? obj, string namePath) => obj ? obj!.Transform.Find(namePath) : null;

    public static GameObject? getObject(Transform? transform, string namePath) => getTransform(transform, namePath)?.GameObject;

    public static GameObject? getObject(GameObject? obj, string namePath) => getTransform(obj, namePath)?.GameObject;

    public static void setLayer(GameObject? obj, int layer)
    {
        if (!obj) return;
        obj!.Layer = layer;
        // Recurses through the whole subtree, so each descendant's previous layer is overwritten.
        foreach (Transform child in obj.Transform) setLayer(child.GameObject, layer);
    }

    // Components

    public static Component addComponent(GameObject obj, Type type) => obj.AddComponent(type);

    public static T addComponent<T>(GameObject obj) where T : Component => obj.AddComponent<T>();

    public static Component tryAddComponent(GameObject obj, Type type) => obj.GetOrAddComponent(type);

    /// <summary>
    /// The component of the descendant at <paramref name="path"/>, made (named by the whole path, as a
    /// direct child) when missing; either way placed at (x, y, z) and active.
    /// </summary>
    public static Component? tryAddComponent(Transform? parent, string path, Type type, float x, float y, float z)
    {
        var node = ChildAt(parent, path, x, y, z);
        return node?.GameObject.GetOrAddComponent(type);
    }

    /// <summary>
    /// Returns null only without a parent. A node that is found keeps its own scale and rotation,
    /// while a new one gets neutral values; both get the given local position.
    /// </summary>
    internal static Transform? ChildAt(Transform? parent, string path, float x, float y, float z)
    {
        if (!parent) return null;
        var node = parent!.Find(path);
        if (node is null)
        {
            node = new GameObject(path).Transform;
            // With false the parent's transform is not compensated for, so the new node follows
            // the parent's scale and rotation.
            node.SetParent(parent, false);
            node.LocalScale = Vector3.One;
            node.LocalRotation = Quaternion.Identity;
        }
        else
        {
            // Only a found node can be inactive here, since a new object starts active.
            node.GameObject.SetActive(true);
        }
        node.LocalPosition = new Vector3(x, y, z);
        return node;
    }

    /// <summary>
    /// The UI image of the descendant at <paramref name="path"/> (made as <see cref="tryAddComponent(Transform?, string, Type, float, float, float)"/>
    /// makes it), showing the sprite <paramref name="sprName"/> loaded through the bundle manager; the
    /// bundle reference then belongs to the image's object. An image that shows that sprite already is
    /// left as it is.
    /// </summary>
    public static Engine.UI.Image? tryAddImage(Transform? parent, string path, string sprName, bool useSpriteSize, float x, float y)
    {
        // The node is placed and activated before the sprite is checked, so even an image that
        // keeps its sprite is moved to (x, y, 0).
        var node = ChildAt(parent, path, x, y, 0f);
        if (node is null) return null;
        var image = node.GameObject.GetOrAddComponent<Engine.UI.Image>();
        // An empty name means no sprite is loaded and the image keeps what it shows. Otherwise the
        // names are compared, and only a live sprite counts as shown.
        if (string.IsNullOrEmpty(sprName) || (image.Sprite is { } shown && shown && shown.Name == sprName)) return image;
        var sprite = QVAssetBundleManager.LoadAsset<Sprite>(sprName, out int abIndex);
        image.Sprite = sprite;
        // Ties the bundle index from this load to the image's object, so the caller gets no index
        // and has nothing to release.
        QVAssetReleaser.AutoRelease(abIndex, image.GameObject);
        // The size comes from the sprite, so this must follow the assignment and is skipped when
        // the load gave none.
        if (useSpriteSize && sprite) image.SetNativeSize();
        return image;
    }

    public static Component addOnlyComponent(GameObject obj, Type type)
    {
        var old = obj.GetComponent(type);
        // Destroy takes effect at the end of the frame, so the old component is still present when
        // the new one is added.
        if (old) EngineObject.Destroy(old);
        return obj.AddComponent(type);
    }

    public static Component? getComponent(Transform? transform, string namePath, string typeName)
    {
        var node = getTransform(transform, namePath);
        if (node is null)
        {
            // Logged only in debug mode and when the start transform exists, as the message needs
            // its name. A node that lacks the component gives null without a log.
            if (QVConfig.isDebug && transform) QVLog.LogError("在 " + transform!.GameObject.Name + " 中无法找到节点:" + namePath);
            return null;
        }
        return node.GetComponent(typeName);
    }

    public static Component? getComponent(GameObject? obj, string namePath, string typeName) =>
        getTransform(obj, namePath)?.GetComponent(typeName);

    public static T? getComponent<T>(Transform? transform, string namePath) where T : Component => getTransform(transform, namePath)?.GetComponent<T>();

    public static T? getComponent<T>(GameObject? obj, string namePath) where T : Component => getTransform(obj, namePath)?.GetComponent<T>();

    /// <summary>
    /// Takes the first of the objects found, or null when there are none; with several, do not rely
    /// on which one comes first.
    /// </summary>
    public static EngineObject? findComponent(Type type) => EngineObject.FindObjectsOfType(type).FirstOrDefault();

    public static EngineObject[] findComponents(Type type) => EngineObject.FindObjectsOfType(type);

    public static Renderer[] getRenderers(GameObject obj) => obj.GetComponentsInChildren<Renderer>(true);

    public static Component[] getComponentsInChild(Transform transform, Type type, bool includeInactive) =>
        getComponentsInChild(transform.GameObject, type, includeInactive);

    /// <summary>
    /// Fetches all components and then filters by type, so subclasses and implemented interfaces
    /// match too. The object's own components are included.
    /// </summary>
    public static Component[] getComponentsInChild(GameObject obj, Type type, bool includeInactive) =>
        [.. obj.GetComponentsInChildren<Component>(includeInactive).Where(type.IsInstanceOfType)];

    /// <summary>
    /// Inactive objects are skipped, unlike in getComponentsInChild, where the caller decides.
    /// </summary>
    public static Component? getComponentInChild(GameObject obj, Type type) =>
        obj.GetComponentsInChildren<Component>(false).FirstOrDefault(type.IsInstanceOfType);

    // Random numbers

    /// <summary>min &lt;= r &lt; max; min when the two are equal (or max is below min).</summary>
    public static int random(int min, int max) => max <= min ? min : s_random.Next(min, max);

    /// <summary>
    /// Int arguments select the version that excludes max: randomInt(1, 3) gives 1 or 2.
    /// </summary>
    public static int randomInt(int min, int max) => random(min, max);

    /// <summary>min &lt;= r &lt;= max.</summary>
    public static float random(float min, float max) =>
        max <= min ? min : Math.Min(max, min + (float)(s_random.NextDouble() * (1.0 + 1e-7)) * (max - min));

    /// <summary>
    /// Float arguments select the version that can return max. Its factor of 1.0 + 1e-7 stretches
    /// the draw slightly past 1, and Math.Min cuts the overshoot, so randomFloat(0, 10) stays
    /// within 0 to 10.
    /// </summary>
    public static float randomFloat(float min, float max) => random(min, max);

    // Memory, time and housekeeping

    public static long getTotalAllocatedMemory() => Engine.Profiling.Profiler.GetTotalAllocatedMemoryLong();

    public static long getTotalReservedMemory() => Engine.Profiling.Profiler.GetTotalReservedMemoryLong();

    public static long getTotalUnusedReservedMemory() => Engine.Profiling.Profiler.GetTotalUnusedReservedMemoryLong();

    /// <summary>
    /// Forces a collection of all generations of managed memory, which can cause a visible pause.
    /// </summary>
    public static void gc() => GC.Collect();

    /// <summary>
    /// Frees one asset's memory until it is used again. Scene objects, resource packages and components
    /// are not assets and are left alone.
    /// </summary>
    public static void unloadAsset(EngineObject? obj) => Resources.UnloadAsset(obj);

    /// <summary>
    /// Ticks are 100-nanosecond units of local time, so 10000000 make one second. The value can
    /// jump when the clock or time zone changes.
    /// </summary>
    public static string getSystemTimeString() => DateTime.Now.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // Rendering, animation and meshes

    public static void setFogEnabled(bool b) => RenderSettings.Fog = b;

    public static void setRenderQueue(GameObject? obj, int value)
    {
        if (!obj) return;
        foreach (var renderer in obj!.GetComponentsInChildren<Renderer>(true))
        {
            foreach (var material in renderer.Materials)
            {
                if (material) material!.RenderQueue = value;
            }
        }
    }

    /// <summary>
    /// Looks up each material's shader again by its own name and assigns the result, for inactive
    /// renderers too. It does nothing outside the editor, and a shader that is not found leaves the
    /// material unchanged.
    /// </summary>
    public static void reimportShader()
    {
        if (!QVPlatform.isEditorMode) return;
        foreach (var renderer in EngineObject.FindObjectsOfType<Renderer>(true))
        {
            foreach (var material in renderer.SharedMaterials)
            {
                if (!material) continue;
                var shader = Shader.Find(material!.Shader.Name);
                if (shader is not null) material.Shader = shader;
            }
        }
    }

    public static void scaleAnimation(Engine.Animation anim, float s)
    {
        // Sets the speed rather than multiplying it, so calling this twice with 2 still gives 2.
        foreach (AnimationState state in anim) state.Speed = s;
    }

    /// <summary>
    /// Clips are looked up only on an override controller; an animator with any other controller,
    /// or with none, gives null.
    /// </summary>
    public static AnimationClip? getAnimationClip(Animator animator, string name) =>
        animator.RuntimeAnimatorController is AnimatorOverrideController o ? o[name] : null;

    public static AnimationClip? getAnimationClip(Engine.Animation anim, string name) => anim[name]?.Clip;

    public static void beginCombineMesh()
    {
        // Drops pieces left from a batch that was never ended, so they cannot leak into the new
        // one.
        s_staticCombineInstance ??= [];
        s_staticCombineInstance.Clear();
    }

    public static void addCombineMesh(Mesh mesh, Transform transform)
    {
        s_staticCombineInstance ??= [];
        // Takes only the mesh's first submesh. The matrix is read now, so moving the transform
        // afterwards does not change the piece, and the combined vertices come out in world space.
        s_staticCombineInstance.Add(new CombineInstance { Mesh = mesh, SubMeshIndex = 0, Transform = transform.LocalToWorldMatrix });
    }

    public static CombineInstance[] endCombineMesh()
    {
        // Copied into a new array before the list is cleared, so the result stays valid through
        // later batches. Without any pieces it is an empty array, not null.
        CombineInstance[] result = [.. s_staticCombineInstance ?? []];
        s_staticCombineInstance?.Clear();
        return result;
    }

    // Navigation

    public static Vector3 sampleNavMeshPosition(Vector3 position, float maxDis, int mask) =>
        NavMesh.SamplePosition(position, out var hit, maxDis, mask) ? hit.Position : position;

    public static bool isVector3Zero(Vector3 vector) => vector == Vector3.Zero;

    /// <summary>
    /// Makes a new mesh and a new scene object on each call; the caller has to destroy both when
    /// done.
    /// </summary>
    public static MeshCollider navMeshToMeshCollider()
    {
        var triangulation = NavMesh.CalculateTriangulation();
        var mesh = new Mesh { Name = "navMesh", Vertices = triangulation.Vertices };
        // The vertices must be set before this, because the indices refer to them.
        mesh.SetTriangles(triangulation.Indices, 0);
        mesh.RecalculateBounds();
        var go = new GameObject("navMesh");
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var collider = go.AddComponent<MeshCollider>();
        // Assigned last, once the mesh has its triangles and bounds, so the collider is built from
        // complete data.
        collider.SharedMesh = mesh;
        return collider;
    }
}
