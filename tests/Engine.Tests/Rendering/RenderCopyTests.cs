/*
 * Checks that render components keep their settings when an object is instantiated or built from a
 * JSON template. Instantiate gives the copy its own camera and renderer with equal values, while
 * mesh and material stay the same shared assets. Values are chosen to differ from one another, so
 * that a mixed-up field shows.
 */
namespace Engine.Tests.Rendering;

public class RenderCopyTests : EngineTest
{
    [Fact]
    public void Copies_carry_camera_settings_and_share_meshes_and_materials()
    {
        var original = new GameObject("Viewer");
        var camera = original.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 3f;
        camera.Depth = 7f;
        camera.CullingMask = 1 << 5;
        camera.ClearFlags = CameraClearFlags.Depth;
        camera.BackgroundColor = Color.Red;
        camera.Rect = new Rect(0f, 0f, 0.5f, 0.5f);
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.Up, Vector3.Right] };
        var material = new Material(Shader.Find("Unlit/Color")!);
        original.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = original.AddComponent<MeshRenderer>();
        // The empty second slot must survive the copy too, which is why the length of 2 is checked
        // below.
        renderer.SharedMaterials = [material, null];
        renderer.SortingOrder = 4;
        renderer.Enabled = false;

        var copy = EngineObject.Instantiate(original);
        var c = copy.GetComponent<Camera>()!;
        Assert.True(c.Orthographic);
        Assert.Equal((3f, 7f, 1 << 5, CameraClearFlags.Depth), (c.OrthographicSize, c.Depth, c.CullingMask, c.ClearFlags));
        Assert.Equal(Color.Red, c.BackgroundColor);
        Assert.Equal(new Rect(0f, 0f, 0.5f, 0.5f), c.Rect);
        var r = copy.GetComponent<MeshRenderer>()!;
        Assert.Same(mesh, copy.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Same(material, r.SharedMaterial);
        Assert.Equal(2, r.SharedMaterials.Length);
        Assert.Equal(4, r.SortingOrder);
        Assert.False(r.Enabled);
        // The copied camera registers itself as well, so both the original and the copy are
        // counted.
        Assert.Equal(2, Camera.AllCamerasCount);
    }

    [Fact]
    public void Template_sets_camera_fields_by_name()
    {
        // The field names in the JSON are camel case, while the properties read back begin with
        // capitals. Whole numbers such as 1 and -10 must land in float fields.
        var template = Template.FromJson("""
            { "name": "Cam", "components": [ { "type": "Camera",
              "fields": { "orthographic": true, "orthographicSize": 1, "nearClipPlane": -10, "farClipPlane": 10, "depth": 1 } } ] }
            """, "cam")!;
        var camera = template.Instantiate().GetComponent<Camera>()!;
        Assert.True(camera.Orthographic);
        Assert.Equal((1f, -10f, 10f, 1f), (camera.OrthographicSize, camera.NearClipPlane, camera.FarClipPlane, camera.Depth));
        // Anything logged above Info would show that a field was reported as a problem while
        // loading, even if the values came out right.
        Assert.DoesNotContain(Logged, l => l.Kind != LogKind.Info);
    }
}
