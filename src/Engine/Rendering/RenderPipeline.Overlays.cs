using System.Runtime.CompilerServices;
using Engine.Rendering;

namespace Engine;

/// <summary>
/// What a camera draws besides its renderers' own draws: the terrains' surfaces, and the overlays
/// drawn again over opaque receivers (light maps, projectors' textures, light cookies), each a copy
/// of the receiver's sub-mesh carrying coordinates of its own; and the lit stand-in shader's lit
/// vertex colours. Main thread only.
/// </summary>
public static partial class RenderPipeline
{
    // Per projector material, the material its receivers are drawn again with; per receiver, source
    // (a projector, a light, the light map or the lighting) and sub-mesh, the copy it draws.
    private static readonly ConditionalWeakTable<Material, Material> _projectionMaterials = new();
    private static readonly ConditionalWeakTable<Component, Dictionary<(object, int), Projected>> _overlays = new();
    private static readonly ConditionalWeakTable<Texture2D, Material> _multiplyMaterials = new();
    private static readonly object _lightmapSource = new(), _litSource = new();

    // Draws of terrains (which have no renderer), by their place among the unsorted draws.
    private static readonly Dictionary<int, Terrain> _terrainDraws = [];

    private static readonly SceneLighting.Frame _frameLights = new();
    private static readonly List<Light> _drawLights = [];

    private sealed class Projected
    {
        public readonly Mesh Mesh = new() { Name = "Projected" };
        public Mesh? Source;
        public int SourceVersion = -1;
    }

    /// <summary>The surfaces of the enabled terrains on the camera's layers that lie in its view.</summary>
    private static void CollectTerrains(Camera camera, Matrix4x4 viewProjection, Matrix4x4 view, List<DrawKey> keys)
    {
        _terrainDraws.Clear();
        var terrains = Terrain.ActiveList;
        for (int i = 0; i < terrains.Count; i++)
        {
            var terrain = terrains[i];
            if (!terrain || !terrain.IsActiveAndEnabled || (camera.CullingMask & (1 << terrain.GameObject.Layer)) == 0) continue;
            if (terrain.Surface is not { VertexCount: > 0 } mesh) continue;
            var localToWorld = Matrix4x4.Translate(terrain.GetPosition());
            var objectToClip = viewProjection * localToWorld;
            if (OutsideView(objectToClip, mesh.Bounds)) continue;
            var material = terrain.DrawMaterial;
            int queue = material.RenderQueue;
            float depth = -view.MultiplyPoint3x4(localToWorld.MultiplyPoint3x4(mesh.Bounds.Center)).Z;
            _terrainDraws[_unsorted.Count] = terrain;
            keys.Add(new DrawKey(queue, 0, 0, queue >= TransparentQueue ? -depth : 0f, long.MaxValue, 0, _unsorted.Count));
            _unsorted.Add(new MeshDraw(null, mesh, 0, material, localToWorld, objectToClip));
        }
    }

    /// <summary>What a draw is drawn for: its renderer, or the terrain whose surface it is; false for neither.</summary>
    private static bool Receiver(in DrawKey key, in MeshDraw draw, out Component owner, out int layer, out int lightmapIndex, out Vector4 scaleOffset)
    {
        if (draw.Renderer is { } renderer)
        {
            (owner, layer, lightmapIndex, scaleOffset) = (renderer, renderer.GameObject.Layer, renderer.LightmapIndex, renderer.LightmapScaleOffset);
            return true;
        }
        if (_terrainDraws.TryGetValue(key.Index, out var terrain))
        {
            (owner, layer, lightmapIndex, scaleOffset) = (terrain, terrain.GameObject.Layer, terrain.LightmapIndex, terrain.LightmapScaleOffset);
            return true;
        }
        (owner, layer, lightmapIndex, scaleOffset) = (null!, 0, -1, default);
        return false;
    }

    /// <summary>
    /// Each enabled projector whose material holds a "_ShadowTex" draws that texture again over the
    /// opaque receivers on the layers it does not ignore, alpha-blended and tinted by the material's
    /// colour, each vertex taking as texture coordinates where the projector sees it. Coordinates
    /// beyond the projector's depth range fall outside the texture.
    /// </summary>
    private static void AddProjections(List<DrawKey> keys, int count)
    {
        var projectors = Projector.AllEnabled;
        if (projectors.Count == 0) return;
        foreach (var projector in projectors)
        {
            if (!projector.IsActiveAndEnabled || projector.Material is not { } source) continue;
            if (source.GetTexture("_ShadowTex") is not { } texture) continue;
            var material = _projectionMaterials.GetValue(source, static m => new Material(Shader.Find("Sprites/Default")!) { Name = m.Name + " (Projected)", RenderQueue = TransparentQueue - 50 });
            material.MainTexture = texture;
            material.Color = source.HasProperty("_Color") ? source.Color : Color.White;
            var worldToProjector = projector.WorldToProjectorMatrix;
            for (int i = 0; i < count; i++)
            {
                var key = keys[i];
                var draw = _unsorted[key.Index];
                if (key.Queue >= TransparentQueue || !Receiver(key, draw, out var owner, out int layer, out _, out _)) continue;
                if ((projector.IgnoreLayers & (1 << layer)) != 0) continue;
                var projected = Overlay(owner, projector, draw.SubMesh);
                if (!Project(draw.Mesh, draw.SubMesh, worldToProjector * draw.LocalToWorld, projected)) continue;
                keys.Add(key with { Queue = material.RenderQueue, Index = _unsorted.Count });
                _unsorted.Add(draw with { Mesh = projected.Mesh, SubMesh = 0, Material = material });
            }
        }
    }

    /// <summary>The copy of a receiver's sub-mesh that carries coordinates of its own for one source.</summary>
    private static Projected Overlay(Component owner, object source, int subMesh)
    {
        var overlays = _overlays.GetOrCreateValue(owner);
        if (!overlays.TryGetValue((source, subMesh), out var overlay)) overlays[(source, subMesh)] = overlay = new Projected();
        return overlay;
    }

    private static void CopyShape(Mesh mesh, int subMesh, Projected into, bool withUv = false)
    {
        if (ReferenceEquals(into.Source, mesh) && into.SourceVersion == mesh.Version) return;
        into.Mesh.Clear();
        into.Mesh.Vertices = mesh.VertexData.ToArray();
        into.Mesh.Triangles = mesh.SubMeshData(subMesh).ToArray();
        if (withUv && mesh.UvData.Length == mesh.VertexCount) into.Mesh.Uv = mesh.UvData.ToArray();
        (into.Source, into.SourceVersion) = (mesh, mesh.Version);
    }

    /// <summary>
    /// Opaque receivers with an installed light map and second texture coordinates are drawn again
    /// with its colour texture multiplied over them, read at the coordinates placed by the receiver's
    /// scale and offset (non-directional: the direction texture is not read).
    /// </summary>
    private static void AddLightmaps(List<DrawKey> keys, int count)
    {
        var lightmaps = LightmapSettings.InstalledData;
        if (lightmaps.Length == 0) return;
        for (int i = 0; i < count; i++)
        {
            var key = keys[i];
            var draw = _unsorted[key.Index];
            if (key.Queue >= TransparentQueue || !Receiver(key, draw, out var owner, out _, out int index, out var so)) continue;
            if (index < 0 || index >= lightmaps.Length || lightmaps[index].LightmapColor is not { } texture || !texture) continue;
            var uv2 = draw.Mesh.Uv2Data;
            if (uv2.Length != draw.Mesh.VertexCount) continue;
            var overlay = Overlay(owner, _lightmapSource, draw.SubMesh);
            CopyShape(draw.Mesh, draw.SubMesh, overlay);
            var uv = new Vector2[uv2.Length];
            for (int v = 0; v < uv.Length; v++) uv[v] = new Vector2(uv2[v].X * so.X + so.Z, uv2[v].Y * so.Y + so.W);
            SetUv(overlay, uv);
            AddMultiply(keys, key, draw, overlay, texture);
        }
    }

    /// <summary>An overlay that multiplies a texture over its receiver, drawn right after it.</summary>
    private static void AddMultiply(List<DrawKey> keys, in DrawKey key, in MeshDraw draw, Projected overlay, Texture2D texture)
    {
        var material = _multiplyMaterials.GetValue(texture, static t => new Material(Shader.Find("Hidden/Lightmap")!) { Name = "Multiply " + t.Name, MainTexture = t });
        keys.Add(key with { Index = _unsorted.Count });
        _unsorted.Add(draw with { Mesh = overlay.Mesh, SubMesh = 0, Material = material });
    }

    /// <summary>
    /// Draws of the lit stand-in shader take their receiver's sub-mesh with lit vertex colours
    /// (<see cref="SceneLighting"/>), and each of their lights with a 2D cookie multiplies it over
    /// them, read where the light sees each vertex.
    /// </summary>
    private static void AddLighting(List<DrawKey> keys, int count)
    {
        var lit = Shader.Find(Shader.LitName);
        bool gathered = false;
        for (int i = 0; i < count; i++)
        {
            var key = keys[i];
            var draw = _unsorted[key.Index];
            if (!ReferenceEquals(draw.Material.Shader, lit) || !Receiver(key, draw, out var owner, out int layer, out _, out _)) continue;
            if (!gathered)
            {
                _frameLights.Gather();
                gathered = true;
            }
            SceneLighting.LightsFor(_frameLights, layer, _drawLights);
            var shape = Overlay(owner, _litSource, draw.SubMesh);
            CopyShape(draw.Mesh, draw.SubMesh, shape, withUv: true);
            var colors = new Color[draw.Mesh.VertexCount];
            SceneLighting.LightVertices(draw.Mesh, draw.LocalToWorld, _drawLights, colors);
            if (!shape.Mesh.ColorData.SequenceEqual(colors)) shape.Mesh.Colors = colors;
            _unsorted[key.Index] = draw with { Mesh = shape.Mesh, SubMesh = 0 };
            if (key.Queue >= TransparentQueue) continue;
            foreach (var light in _drawLights)
            {
                if (light.Cookie is not Texture2D cookie) continue;
                var positions = draw.Mesh.VertexData;
                var uv = new Vector2[positions.Length];
                for (int v = 0; v < uv.Length; v++)
                    SceneLighting.CookieUv(light, draw.LocalToWorld.MultiplyPoint3x4(positions[v]), out uv[v]);
                var overlay = Overlay(owner, light, draw.SubMesh);
                CopyShape(draw.Mesh, draw.SubMesh, overlay);
                SetUv(overlay, uv);
                AddMultiply(keys, key, draw, overlay, cookie);
            }
        }
    }

    /// <summary>Writes the sub-mesh with projector coordinates into <paramref name="into"/>; false when none of it lies in the projector's view.</summary>
    private static bool Project(Mesh mesh, int subMesh, Matrix4x4 objectToProjector, Projected into)
    {
        var positions = mesh.VertexData;
        var uv = new Vector2[positions.Length];
        bool left = true, right = true, below = true, above = true;
        for (int v = 0; v < positions.Length; v++)
        {
            var p = positions[v];
            var c = objectToProjector * new Vector4(p.X, p.Y, p.Z, 1f);
            float w = MathF.Abs(c.W) < 1e-6f ? 1e-6f : c.W;
            float z = c.Z / w;
            var t = z < -1f || z > 1f ? new Vector2(-1f, -1f) : new Vector2(c.X / w * 0.5f + 0.5f, c.Y / w * 0.5f + 0.5f);
            uv[v] = t;
            left &= t.X < 0f;
            right &= t.X > 1f;
            below &= t.Y < 0f;
            above &= t.Y > 1f;
        }
        if (left || right || below || above) return false;
        CopyShape(mesh, subMesh, into);
        SetUv(into, uv);
        return true;
    }

    // A copy whose coordinates (or lit colours) come out as last frame's keeps them, and with them its
    // upload: a receiver, projector or light that kept still costs no new upload every frame.
    private static void SetUv(Projected into, Vector2[] uv)
    {
        if (!into.Mesh.UvData.SequenceEqual(uv)) into.Mesh.Uv = uv;
    }
}
