/*
 * Checks the two parts of a planar mirror: a follower that puts its camera at the reflection of
 * the main camera when the engine loop steps, and a component that shapes a camera's frustum to a
 * plane when UpdateFrustum is called. The frustum tests call that method directly and judge the
 * matrices by where the plane's corners land on screen. No script state is needed, so the class
 * keeps its own sandbox instead of using the script fixture.
 */
using Engine;

namespace Client.Tests.helper;

/// <summary>The mirror camera's place and its off-axis frustum through the mirror plane's corners.</summary>
public sealed class MirrorTests : IDisposable
{
    private readonly ClientSandbox _sandbox = new("mirror");

    public void Dispose() => _sandbox.Dispose();

    /// <summary>
    /// Builds a fresh plane at the origin, facing up, and a camera at the given eye point.
    /// UpdateFrustum is left to the caller, so a test can still change the aspect or the plane
    /// first.
    /// </summary>
    private static (GameObject Plane, Camera Camera, HX_MirrorPlane Mirror) Rig(Vector3 eye)
    {
        var plane = new GameObject("plane");
        var camera = new GameObject("mirror").AddComponent<Camera>();
        camera.Transform.Position = eye;
        var mirror = camera.GameObject.AddComponent<HX_MirrorPlane>();
        mirror.mirrorPlane = plane;
        return (plane, camera, mirror);
    }

    [Fact]
    public void The_mirror_camera_sits_at_the_main_cameras_reflection()
    {
        var plane = new GameObject("plane");
        var main = new GameObject("main").AddComponent<Camera>();
        main.Transform.Position = new Vector3(1.5f, 3f, -2f);
        var follower = new GameObject("mirror").AddComponent<HX_MirroCamera>();
        follower.GameObject.AddComponent<Camera>();
        (follower.mirrorPlane, follower.mainCamera) = (plane, main);
        EngineLoop.Step(1f / 60f);
        // The plane lies at y = 0, so the reflection only turns the height 3 into -3.
        Assert.Equal(new Vector3(1.5f, -3f, -2f), follower.Transform.Position);

        // a plane turned on its side and moved: the reflection is taken in its own space
        plane.Transform.Position = new Vector3(0f, 0f, 4f);
        // A turn of 90 degrees about X makes the plane stand at z = 4. The main camera at z = 1 is
        // 3 in front of it, so its reflection is 3 behind, at z = 7.
        plane.Transform.Rotation = Quaternion.Euler(90f, 0f, 0f);
        main.Transform.Position = new Vector3(0f, 0f, 1f);
        EngineLoop.Step(1f / 60f);
        var p = follower.Transform.Position;
        Assert.Equal(7f, p.Z, 4);
        Assert.Equal(0f, p.X, 4);
    }

    [Theory]
    [InlineData("above, square on", 0f, 3f, 0f)]
    [InlineData("off to a side", 4f, 2f, -3f)]
    [InlineData("below: the back side", 1f, -3f, 2f)]
    public void The_frustum_passes_through_the_planes_corners(string where, float x, float y, float z)
    {
        var (_, camera, mirror) = Rig(new Vector3(x, y, z));
        Assert.True(mirror.UpdateFrustum(), where);
        // Projection times view takes a world point to clip space. After the division by W the
        // edges of the picture are -1 and 1, so a corner of the plane must land on a corner of the
        // picture.
        var vp = camera.ProjectionMatrix * camera.WorldToCameraMatrix;
        // seen from below, the plane is turned over: its corners swap along one edge
        bool back = y < 0f;
        var corners = back
            ? new[] { (new Vector3(-5f, 0f, 5f), -1f, -1f), (new Vector3(5f, 0f, 5f), 1f, -1f), (new Vector3(-5f, 0f, -5f), -1f, 1f), (new Vector3(5f, 0f, -5f), 1f, 1f) }
            : new[] { (new Vector3(-5f, 0f, -5f), -1f, -1f), (new Vector3(5f, 0f, -5f), 1f, -1f), (new Vector3(-5f, 0f, 5f), -1f, 1f), (new Vector3(5f, 0f, 5f), 1f, 1f) };
        foreach (var (corner, nx, ny) in corners)
        {
            var c = vp * new Vector4(corner.X, corner.Y, corner.Z, 1f);
            Assert.Equal(nx, c.X / c.W, 3);
            Assert.Equal(ny, c.Y / c.W, 3);
            // the near plane lies just in front of the mirror, so the corners sit inside the depth range
            Assert.InRange(c.Z / c.W, -1f, 1f);
        }
        // d is the eye's distance from the plane, whichever side it is on, and the near plane is
        // 0.01 closer to the eye.
        Assert.Equal(MathF.Abs(y), mirror.d, 4);
        Assert.Equal(MathF.Abs(y) - 0.01f, camera.NearClipPlane, 4);
    }

    [Fact]
    public void Square_on_the_extents_are_symmetric()
    {
        var (_, camera, mirror) = Rig(new Vector3(0f, 2f, 0f));
        mirror.UpdateFrustum();
        Assert.Equal((2f, 1.99f), (mirror.d, camera.NearClipPlane));
        // The eye is straight above the centre, so left mirrors right and bottom mirrors top.
        Assert.Equal(-mirror.r, mirror.l, 5);
        Assert.Equal(-mirror.t, mirror.b, 5);
    }

    [Fact]
    public void A_narrow_camera_gets_twice_the_field_of_view()
    {
        // Makes a new rig per call, so no aspect or field of view carries over between the
        // compared values.
        float Fov(float aspect)
        {
            var (_, camera, mirror) = Rig(new Vector3(0f, 3f, 0f));
            camera.Aspect = aspect;
            mirror.UpdateFrustum();
            return camera.FieldOfView;
        }
        // Aspect 0.5 doubles the field of view, while 1 and 2 give the same one: the widening is
        // for cameras narrower than they are tall.
        Assert.Equal(2f * Fov(1f), Fov(0.5f), 3);
        Assert.Equal(Fov(1f), Fov(2f), 3);
    }

    [Theory]
    [InlineData("the eye on the plane", 1f, 0f, 1f, 1f)]
    [InlineData("a plane squashed to a line", 0f, 3f, 0f, 0f)]
    public void With_no_frustum_the_last_sound_matrices_stay(string what, float x, float y, float z, float scale)
    {
        var (plane, camera, mirror) = Rig(new Vector3(0f, 3f, 0f));
        // A good update comes first, so that there are sound matrices to keep when the next one is
        // refused.
        Assert.True(mirror.UpdateFrustum());
        var (projection, view, near) = (camera.ProjectionMatrix, camera.WorldToCameraMatrix, camera.NearClipPlane);
        // With y = 0 the eye's distance to the plane is 0; with a scale of 0 the four corners fall
        // on one line. Neither gives a frustum.
        camera.Transform.Position = new Vector3(x, y, z);
        plane.Transform.LocalScale = new Vector3(1f, 1f, scale);
        Assert.False(mirror.UpdateFrustum(), what);
        Assert.Equal(projection, camera.ProjectionMatrix);
        // The view matrix must stay as it was even in the first case, where the camera itself has
        // moved.
        Assert.Equal(view, camera.WorldToCameraMatrix);
        Assert.Equal(near, camera.NearClipPlane);
        Assert.True(float.IsFinite(camera.FieldOfView));
    }
}
