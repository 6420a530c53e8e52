using static Engine.Raylib.Tests.SceneShots;

namespace Engine.Raylib.Tests;

/// <summary>Two skinned parts merged into one mesh on one renderer, drawn beside the same parts on renderers of their own.</summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class SkinnedCombineWindowTests(WindowFixture fixture)
{
    /// <summary>A hip with an arm, posed: the arm turned and the hip moved after binding.</summary>
    private static (Transform Root, Transform Hip, Transform Arm) Skeleton(float x)
    {
        var root = new GameObject("skeleton").Transform;
        root.Position = new Vector3(x, 0, 0);
        var hip = new GameObject("hip").Transform;
        hip.SetParent(root, false);
        var arm = new GameObject("arm").Transform;
        arm.SetParent(hip, false);
        arm.LocalPosition = new Vector3(0.5f, 0.5f, 0);
        return (root, hip, arm);
    }

    private static Mesh Part(Vector3 min, Vector3 max, Transform bone, Transform space)
    {
        var mesh = new Mesh
        {
            Vertices = [new(min.X, min.Y, 0), new(min.X, max.Y, 0), new(max.X, max.Y, 0), new(max.X, min.Y, 0)],
            Triangles = [0, 1, 2, 0, 2, 3],
            BoneWeights = [.. Enumerable.Repeat(new BoneWeight { BoneIndex0 = 0, Weight0 = 1f }, 4)],
        };
        mesh.Bindposes = [bone.WorldToLocalMatrix * space.LocalToWorldMatrix];
        return mesh;
    }

    [Fact]
    public void A_combined_avatar_draws_as_its_parts_do() => InScene(fixture, window =>
    {
        var camera = Eye(3f);
        Material red = Colour(Color.Red), green = Colour(Color.Green);

        // Left: each part on its own renderer; right: both merged onto one.
        var (left, leftHip, leftArm) = Skeleton(-2.5f);
        var (right, rightHip, rightArm) = Skeleton(1.5f);
        SkinnedMeshRenderer Skin(Transform under, Mesh mesh, Transform[] bones, params Material[] materials)
        {
            var go = new GameObject("skin");
            go.Transform.SetParent(under, false);
            var r = go.AddComponent<SkinnedMeshRenderer>();
            r.SharedMesh = mesh;
            r.Bones = bones;
            r.SharedMaterials = materials;
            return r;
        }
        Skin(left, Part(new(-0.4f, -1f, 0), new(0.4f, 0.4f, 0), leftHip, left), [leftHip], red);
        Skin(left, Part(new(0.4f, 0.3f, 0), new(1.4f, 0.7f, 0), leftArm, left), [leftArm], green);
        var body = Part(new(-0.4f, -1f, 0), new(0.4f, 0.4f, 0), rightHip, right);
        var sleeve = Part(new(0.4f, 0.3f, 0), new(1.4f, 0.7f, 0), rightArm, right);
        var combined = new Mesh();
        combined.CombineMeshes([new CombineInstance { Mesh = body, SubMeshIndex = 0 }, new CombineInstance { Mesh = sleeve, SubMeshIndex = 0 }], false, false);
        Skin(right, combined, [rightHip, rightArm], red, green);

        foreach (var (hip, arm) in new[] { (leftHip, leftArm), (rightHip, rightArm) })
        {
            hip.LocalPosition = new Vector3(0, 0.5f, 0);
            arm.LocalRotation = Quaternion.Euler(0, 0, 40);
        }

        var shot = Frame(window);
        int seen = 0;
        for (float y = -1.5f; y <= 2.5f; y += 0.1f)
            for (float x = -1.5f; x <= 2.5f; x += 0.1f)
            {
                Color32 pa = Pixel(shot, camera, new Vector3(x - 2.5f, y, 0)), pb = Pixel(shot, camera, new Vector3(x + 1.5f, y, 0));
                Assert.True(pa.Equals(pb), $"at ({x:F1}, {y:F1}) the parts show {pa}, the combined mesh {pb}");
                if (pa.G > 200) seen++;
            }
        Assert.True(seen > 10, "the turned sleeve is drawn");
    });
}
