/*
 * Checks that skinned parts merged onto one renderer look exactly like the same parts on separate
 * renderers. Each test builds two identical skeletons four units apart, the left one with separate
 * skins and the right one with a combined skin. One test merges with CombineMeshes, the other with
 * RoleCombineHelper, and both end in PoseAndCompare. Meshes must be made while the skeletons are
 * still unposed, because Part records the bind pose from the bones' current transforms.
 */
using Game;
using static Engine.Raylib.Tests.SceneShots;

namespace Engine.Raylib.Tests;

/// <summary>Two skinned parts merged into one mesh on one renderer (by the engine's merge, and by the avatar combine), drawn beside the same parts on renderers of their own.</summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class SkinnedCombineWindowTests(WindowFixture fixture)
{
    /// <summary>A hip with an arm (and the "ModelView" an avatar's combined skin goes under).</summary>
    private static (Transform Root, Transform Hip, Transform Arm) Skeleton(float x)
    {
        var root = new GameObject("skeleton").Transform;
        root.Position = new Vector3(x, 0, 0);
        // Passing false keeps the local values, so each child moves along with the root's x
        // instead of staying at the world origin.
        new GameObject("ModelView").Transform.SetParent(root, false);
        var hip = new GameObject("hip").Transform;
        hip.SetParent(root, false);
        var arm = new GameObject("arm").Transform;
        arm.SetParent(hip, false);
        arm.LocalPosition = new Vector3(0.5f, 0.5f, 0);
        return (root, hip, arm);
    }

    /// <summary>
    /// Builds a rectangle in the coordinates of space, with all four corners bound fully to bone 0,
    /// the only bone the part knows.
    /// </summary>
    private static Mesh Part(Vector3 min, Vector3 max, Transform bone, Transform space)
    {
        var mesh = new Mesh
        {
            Vertices = [new(min.X, min.Y, 0), new(min.X, max.Y, 0), new(max.X, max.Y, 0), new(max.X, min.Y, 0)],
            Triangles = [0, 1, 2, 0, 2, 3],
            BoneWeights = [.. Enumerable.Repeat(new BoneWeight { BoneIndex0 = 0, Weight0 = 1f }, 4)],
        };
        // Takes a vertex from mesh space to world and then into the bone's space at binding time.
        // For the arm at (0.5, 0.5), the corner (0.4, 0.3) becomes (-0.1, -0.2), and the
        // skeleton's x cancels out.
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
            // Bones are matched by index to the mesh's bind poses, so their order must be that of
            // the merged parts.
            r.Bones = bones;
            r.SharedMaterials = materials;
            return r;
        }
        Skin(left, Part(new(-0.4f, -1f, 0), new(0.4f, 0.4f, 0), leftHip, left), [leftHip], red);
        Skin(left, Part(new(0.4f, 0.3f, 0), new(1.4f, 0.7f, 0), leftArm, left), [leftArm], green);
        var body = Part(new(-0.4f, -1f, 0), new(0.4f, 0.4f, 0), rightHip, right);
        var sleeve = Part(new(0.4f, 0.3f, 0), new(1.4f, 0.7f, 0), rightArm, right);
        var combined = new Mesh();
        // The first false keeps two submeshes so that each part has its own material; the second
        // leaves the vertices untransformed. The sleeve's bone 0 has to become bone 1, which is
        // why hip comes before arm in the call below.
        combined.CombineMeshes([new CombineInstance { Mesh = body, SubMeshIndex = 0 }, new CombineInstance { Mesh = sleeve, SubMeshIndex = 0 }], false, false);
        Skin(right, combined, [rightHip, rightArm], red, green);

        PoseAndCompare(window, camera, (leftHip, leftArm), (rightHip, rightArm));
    });

    /// <summary>
    /// Poses both skeletons alike (the hip moved and the arm turned after binding) and holds every
    /// pixel around the right one to the pixel at the same place around the left one.
    /// </summary>
    private static void PoseAndCompare(RaylibWindow window, Camera camera, params (Transform Hip, Transform Arm)[] skeletons)
    {
        // Moving the bones after binding is what tests the skinning: wrong weights or bind poses
        // would put the combined sleeve somewhere else.
        foreach (var (hip, arm) in skeletons)
        {
            hip.LocalPosition = new Vector3(0, 0.5f, 0);
            arm.LocalRotation = Quaternion.Euler(0, 0, 40);
        }
        var shot = Frame(window);
        int seen = 0;
        // Steps of 0.1 over four units give about 1,600 points. The left window covers x from -4
        // to 0 and the right one 0 to 4, so they do not overlap.
        for (float y = -1.5f; y <= 2.5f; y += 0.1f)
            for (float x = -1.5f; x <= 2.5f; x += 0.1f)
            {
                Color32 pa = Pixel(shot, camera, new Vector3(x - 2.5f, y, 0)), pb = Pixel(shot, camera, new Vector3(x + 1.5f, y, 0));
                Assert.True(pa.Equals(pb), $"at ({x:F1}, {y:F1}) the parts show {pa}, the combined mesh {pb}");
                // Counts the green sleeve, so that two empty areas cannot pass as equal. Its 1.0
                // by 0.4 area covers about 40 sample points, well above the ten required.
                if (pa.G > 200) seen++;
            }
        Assert.True(seen > 10, "the turned sleeve is drawn");
    }

    [Fact]
    public void An_avatar_combined_by_the_helper_draws_as_its_parts_do() => InScene(fixture, window =>
    {
        var camera = Eye(3f);
        Material red = Colour(Color.Red), green = Colour(Color.Green);
        var (left, leftHip, leftArm) = Skeleton(-2.5f);
        var (right, rightHip, rightArm) = Skeleton(1.5f);
        foreach (var (mesh, bone, material) in new[] { (Part(new(-0.4f, -1f, 0), new(0.4f, 0.4f, 0), leftHip, left), leftHip, red),
            (Part(new(0.4f, 0.3f, 0), new(1.4f, 0.7f, 0), leftArm, left), leftArm, green) })
        {
            var go = new GameObject("part");
            go.Transform.SetParent(left, false);
            var skin = go.AddComponent<SkinnedMeshRenderer>();
            skin.SharedMesh = mesh;
            skin.Bones = [bone];
            skin.SharedMaterial = material;
        }
        AvatarMeshHolder Holder(Mesh mesh, string bone, Material material)
        {
            // Bones are given here by name and not as transforms, so the strings must match the
            // names that Skeleton assigns.
            var holder = AvatarMeshHolder.New();
            (holder.mesh, holder.mats, holder.boneNames) = (mesh, [material], [bone]);
            return holder;
        }
        RoleCombineHelper.CombineObjectByClass(right.GameObject, [Holder(Part(new(-0.4f, -1f, 0), new(0.4f, 0.4f, 0), rightHip, right), "hip", red),
            Holder(Part(new(0.4f, 0.3f, 0), new(1.4f, 0.7f, 0), rightArm, right), "arm", green)], false);
        // The pixels alone would also match if the parts had stayed on two renderers, so the merge
        // into one is checked separately.
        Assert.Single(right.GetComponentsInChildren<SkinnedMeshRenderer>());
        PoseAndCompare(window, camera, (leftHip, leftArm), (rightHip, rightArm));
    });
}
