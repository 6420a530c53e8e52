/*
 * Checks the data that drawing relies on, without comparing any screen pixels: shaders and their
 * defaults, materials and their copies, mesh validation and bounds, renderer bounds and the
 * temporary render texture pool. Shaders are looked up by name in a shared registry, a material
 * falls back on its shader for what it has not set, and a renderer points to a material that
 * others may share. Those three links decide whose values a change reaches.
 */
namespace Engine.Tests.Rendering;

public class MaterialTests : EngineTest
{
    [Fact]
    public void Shader_find_gives_registered_shaders_and_none_for_unknown_names()
    {
        var shader = Shader.Find("Unlit/Transparent");
        Assert.NotNull(shader);
        Assert.Equal("Unlit/Transparent", shader!.Name);
        Assert.True(shader.HasProperty("_MainTex"));
        Assert.Null(Shader.Find("No/Such Shader"));

        // Registering returns the same instance that Find gives back later, so a shader can be
        // kept or looked up again by name.
        var own = Shader.Register("Test/Glow", 3100, ShaderBlend.Additive, ShaderProperty.Float("_Power", 2f));
        Assert.Same(own, Shader.Find("Test/Glow"));
    }

    [Fact]
    public void Material_reads_shader_defaults_until_it_sets_its_own_values()
    {
        var shader = Shader.Register("Test/Defaults", 2000, ShaderBlend.Opaque,
            ShaderProperty.Color("_Color", Color.Green), ShaderProperty.Float("_Cutoff", 0.25f));
        var m = new Material(shader);
        Assert.Equal(Color.Green, m.Color);
        Assert.Equal(0.25f, m.GetFloat("_Cutoff"));
        Assert.Equal(2000, m.RenderQueue);

        m.SetFloat(Shader.PropertyToId("_Cutoff"), 0.75f);
        m.SetColor("_Color", Color.Red);
        m.RenderQueue = 3000;
        // The shader declares no "_Extra", yet setting it on the material is enough for
        // HasProperty to answer true.
        m.SetTexture("_Extra", Texture2D.WhiteTexture);
        Assert.Equal(0.75f, m.GetFloat("_Cutoff"));
        Assert.Equal(Color.Red, m.GetColor(Shader.PropertyToId("_Color")));
        Assert.Equal(3000, m.RenderQueue);
        Assert.True(m.HasProperty("_Extra"));
        Assert.False(m.HasProperty("_Missing"));
    }

    [Fact]
    public void Copied_material_is_independent_and_a_destroyed_texture_reads_as_none()
    {
        var texture = new Texture2D(2, 2);
        var original = new Material(Shader.Find("Unlit/Texture")!) { MainTexture = texture };
        original.EnableKeyword("FOG_ON");
        var copy = new Material(original);
        // The copy is changed after it was made: the original must keep its zero offset and its
        // keyword, while both still point to the one texture.
        copy.MainTextureOffset = new Vector2(0.5f, 0f);
        copy.DisableKeyword("FOG_ON");

        Assert.Same(texture, copy.MainTexture);
        Assert.Equal(Vector2.Zero, original.MainTextureOffset);
        Assert.True(original.IsKeywordEnabled("FOG_ON"));
        // The material still holds its reference to the texture, but a destroyed engine object has
        // to read as null.
        EngineObject.DestroyImmediate(texture);
        Assert.Null(original.MainTexture);
    }

    [Fact]
    public void Renderer_material_is_its_own_copy_and_shared_material_is_left_alone()
    {
        var shared = new Material(Shader.Find("Unlit/Color")!) { Color = Color.Blue };
        var a = new GameObject("a").AddComponent<MeshRenderer>();
        var b = new GameObject("b").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // Reading Material gives this renderer its own copy and puts it in place of the shared
        // one, so the red reaches neither the shared material nor b. Later reads return that same
        // copy instead of making another.
        a.Material!.Color = Color.Red;
        Assert.Equal(Color.Blue, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
        Assert.NotSame(shared, a.SharedMaterial);
        Assert.Same(a.Material, a.Material);
    }

    [Fact]
    public void Mesh_refuses_bad_triangles_with_an_error_and_keeps_the_old_ones()
    {
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.Right, Vector3.Up] };
        mesh.Triangles = [0, 1, 2];
        // Index 5 is past the three vertices, and the next list of two indices is no whole
        // triangle. Each is refused with one error, which makes the two counted below.
        mesh.Triangles = [0, 1, 5];
        mesh.Triangles = [0, 1];
        Assert.Equal([0, 1, 2], mesh.Triangles);
        Assert.Equal(2, Errors.Count());
    }

    [Fact]
    public void Mesh_bounds_follow_the_vertices_and_sub_meshes_keep_their_own_indices()
    {
        var mesh = new Mesh { Vertices = [new(-1f, 0f, 2f), new(3f, 4f, 2f), new(0f, -2f, 6f), new(1f, 1f, 1f)] };
        // Each axis is taken by itself, so the corners mix vertices: the minimum has x from the
        // first, y from the third and z from the fourth.
        Assert.Equal(new Vector3(-1f, -2f, 1f), mesh.Bounds.Min);
        Assert.Equal(new Vector3(3f, 4f, 6f), mesh.Bounds.Max);

        mesh.SetTriangles([0, 1, 2], 0);
        mesh.SetTriangles([1, 2, 3], 1);
        Assert.Equal(2, mesh.SubMeshCount);
        Assert.Equal([1, 2, 3], mesh.GetTriangles(1));
        // Triangles joins the indices of both sub-meshes in order, while GetTriangles reads a
        // single one.
        Assert.Equal([0, 1, 2, 1, 2, 3], mesh.Triangles);
    }

    [Fact]
    public void Renderer_bounds_are_in_world_space()
    {
        var go = new GameObject("box");
        go.Transform.Position = new Vector3(10f, 0f, 0f);
        go.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        go.AddComponent<MeshFilter>().SharedMesh = new Mesh { Vertices = [new(-1f, -1f, -1f), new(1f, 1f, 1f)] };
        // The mesh spans -1 to 1, a size of 2, which the scale of 2 doubles to 4; the position
        // moves the centre to x = 10.
        var bounds = go.AddComponent<MeshRenderer>().Bounds;
        Assert.Equal(new Vector3(10f, 0f, 0f), bounds.Center);
        Assert.Equal(new Vector3(4f, 4f, 4f), bounds.Size);
    }

    [Fact]
    public void Temporary_render_textures_are_reused_once_released()
    {
        var a = RenderTexture.GetTemporary(64, 32, 16);
        RenderTexture.ReleaseTemporary(a);
        var b = RenderTexture.GetTemporary(64, 32, 16);
        // The released texture is already lent again as b, so a second request of the same size
        // must get a different one.
        var c = RenderTexture.GetTemporary(64, 32, 16);
        Assert.Same(a, b);
        Assert.NotSame(b, c);
        Assert.True(c.IsCreated());
    }
}
