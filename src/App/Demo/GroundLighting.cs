using Engine;
using Game;
using QVFramework;

namespace App.Demo;

/// <summary>
/// The ground's projected shadows, its day and night, and an avatar put together from parts. The
/// shadow manager looks down on the stage from the sun's side and casts the player's, the NPC's, the wall's and
/// the avatar's shadows on the floor; the script "Game/GroundDemo.lua" fills its quality table and
/// the device-quality setting picks the row. A button above the ground's window switches day and
/// night (lights, fog and the sky's sun or moon) through the light manager and the quality event.
/// </summary>
public sealed class GroundLighting : Behaviour, IImmediateUIHandler
{
    private Camera _camera = null!;
    private Transform _arm = null!;
    private float _time;

    /// <summary>Sets the ground up; the first caster is the player, whom the shadow follows.</summary>
    public static void Create(Transform root, Camera camera, int groundLayer, int sceneryLayer, params GameObject[] casters)
    {
        var rig = new GameObject("Ground Shadow");
        rig.Transform.SetParent(root, false);
        rig.Transform.LocalRotation = Quaternion.Euler(40f, 150f, 0f);
        rig.AddComponent<Projector>().Material = new Material(Shader.Find("Sprites/Default")!) { Name = "Ground Shadow", Color = new Color(1f, 1f, 1f, 0.55f) };
        rig.AddComponent<Camera>().Orthographic = true;
        var shadow = rig.AddComponent<QVShadow>();
        shadow.mShadowShader = new Material(Shader.Find("Unlit/Color")!) { Name = "Shadow Caster", Color = new Color(0.05f, 0.05f, 0.1f, 1f) };
        shadow.mEraseShadowShader = new Material(Shader.Find("Unlit/Color")!) { Name = "Shadow Border", Color = new Color(1f, 1f, 1f, 0f) };
        shadow.orthographicSize = 10f;
        shadow.SetLayerMask(string.Join(",", casters.Select(c => LayerMask.LayerToName(c.Layer)).Distinct()));
        shadow.SetReceiveLayerMask(LayerMask.LayerToName(groundLayer));
        foreach (var caster in casters) caster.AddComponent<QVShadowObject>();

        var lighting = root.GameObject.AddComponent<GroundLighting>();
        lighting._camera = camera;
        var avatar = Avatar(root, sceneryLayer, out lighting._arm);
        avatar.AddComponent<QVShadowObject>();
        shadow.followTarget(casters[0].Transform);

        var lights = root.GameObject.AddComponent<QVLightManager>();
        lights.day_main_light = Light(root, "Ground Sun", new Color(1f, 0.95f, 0.8f, 1f));
        lights.night_main_light = Light(root, "Ground Moon Light", new Color(0.5f, 0.6f, 1f, 1f));
        lights.night_base_light = Light(root, "Ground Night", new Color(0.3f, 0.35f, 0.6f, 1f));
        lights.day_fogColor = camera.BackgroundColor;
        lights.day_fogStart = 60f;
        lights.day_fogEnd = 80f;
        lights.night_fogColor = new Color(0.08f, 0.1f, 0.2f, 1f);
        lights.night_fogStart = 8f;
        lights.night_fogEnd = 30f;
        lights.day_sub_gameObjects = [Disc(root, "Ground Sun Disc", new Vector3(-6f, 5f, 9f), new Color(1f, 0.85f, 0.2f, 1f), sceneryLayer)];
        lights.night_sub_gameObjects = [Disc(root, "Ground Moon Disc", new Vector3(6f, 5f, 9f), new Color(0.85f, 0.9f, 1f, 1f), sceneryLayer)];
        lights.night_sub_gameObjects[0]!.SetActive(false);
        QVLightManager.SetDayOrNight(0);
        QVEventManager.postEvent(QVEventType.event_ResQualityChange, []); // shows the day's lights only
        ImmediateUI.EnsureInstalled();
    }

    private static Light Light(Transform root, string name, Color color)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(root, false);
        go.Transform.LocalRotation = Quaternion.Euler(50f, -30f, 0f); // from high up at the front left
        var light = go.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = color;
        return light;
    }

    private static GameObject Disc(Transform root, string name, Vector3 at, Color color, int layer)
    {
        var go = GameObject.CreatePrimitive(PrimitiveType.Sphere);
        go.Name = name;
        go.Layer = layer;
        go.Transform.SetParent(root, false);
        go.Transform.LocalPosition = at;
        go.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Unlit/Color")!) { Color = color };
        return go;
    }

    /// <summary>A skeleton of a hip and an arm, and a body and an arm part combined onto one renderer.</summary>
    private static GameObject Avatar(Transform root, int layer, out Transform arm)
    {
        var skeleton = new GameObject("Ground Avatar") { Layer = layer };
        skeleton.Transform.SetParent(root, false);
        skeleton.Transform.LocalPosition = new Vector3(5f, 0f, 5f);
        var modelView = new GameObject("ModelView") { Layer = layer };
        modelView.Transform.SetParent(skeleton.Transform, false);
        var hip = new GameObject("hip").Transform;
        hip.SetParent(skeleton.Transform, false);
        hip.LocalPosition = new Vector3(0f, 0.6f, 0f);
        arm = new GameObject("arm").Transform;
        arm.SetParent(hip, false);
        arm.LocalPosition = new Vector3(0.35f, 0.4f, 0f);
        // lit by the day's sun or the night's light, so the switch shows on the avatar
        var shader = Shader.Find(Shader.LitName)!;
        var body = Part("body", new Vector3(0f, 0.6f, 0f), new Vector3(0.5f, 1.2f, 0.4f), ["hip"], skeleton, new Material(shader) { Name = "Avatar Coat", Color = new Color(0.75f, 0.2f, 0.55f, 1f) });
        var sleeve = Part("sleeve", new Vector3(0.6f, 1f, 0f), new Vector3(0.5f, 0.2f, 0.2f), ["arm"], skeleton, new Material(shader) { Name = "Avatar Sleeve", Color = new Color(0.95f, 0.8f, 0.3f, 1f) });
        RoleCombineHelper.CombineObjectByClass(skeleton, [body, sleeve], false);
        skeleton.Transform.Find("ModelView/SkeletonSkin")!.GameObject.Layer = layer;
        return skeleton;
    }

    private static AvatarMeshHolder Part(string name, Vector3 centre, Vector3 size, string[] bones, GameObject skeleton, Material material)
    {
        var cube = GameObject.CreatePrimitive(PrimitiveType.Cube);
        var source = cube.GetComponent<MeshFilter>()!.SharedMesh!;
        DestroyImmediate(cube);
        var mesh = RoleCombineHelper.CreatMeshWithMesh(source);
        mesh.Name = name;
        mesh.Vertices = [.. source.Vertices.Select(v => centre + Vector3.Scale(v, size))];
        mesh.BoneWeights = [.. mesh.Vertices.Select(_ => new BoneWeight { BoneIndex0 = 0, Weight0 = 1f })];
        var bone = skeleton.GetComponentsInChildren<Transform>(true).First(t => t.Name == bones[0]);
        mesh.Bindposes = [bone.WorldToLocalMatrix * skeleton.Transform.LocalToWorldMatrix];
        var holder = AvatarMeshHolder.New();
        holder.mesh = mesh;
        holder.mats = [material];
        holder.boneNames = bones;
        return holder;
    }

    protected override void Update()
    {
        _time += Time.DeltaTime;
        _arm.LocalRotation = Quaternion.Euler(0f, 0f, 35f * MathF.Sin(_time * 2f));
    }

    public void OnImmediateUI()
    {
        var r = _camera.PixelRect;
        string label = QVLightManager.current?.thisDayOrNight == 0 ? "夜晚 Night" : "白天 Day";
        if (!ImmediateUI.Button(new Rect(r.X + r.Width - 100f, Screen.Height - r.Y - r.Height + 6f, 94f, 24f), label)) return;
        QVLightManager.SwitchLight();
        bool night = QVLightManager.current?.thisDayOrNight != 0;
        RenderSettings.Fog = night;
        RenderSettings.FogMode = FogMode.Linear;
        QVEventManager.postEvent(QVEventType.event_ResQualityChange, []);
        _camera.BackgroundColor = night ? new Color(0.08f, 0.1f, 0.2f, 1f) : new Color(0.55f, 0.7f, 0.85f, 1f);
        QVLog.Log("GroundDemo: " + (night ? "夜晚" : "白天"));
    }
}
