/*
 * Checks the spatial helpers by running script chunks and comparing their results, which Run joins
 * with spaces into one string. The constructor defines the script globals V and r that the chunks
 * rely on. Single transform calls are covered by a table of chunks, while the camera, picking and
 * navigation tests first build a small scene in one chunk and query it in later ones. Objects
 * those later chunks need are therefore script globals, not locals.
 */
using Engine;

namespace Client.Tests.helper;

/// <summary>The spatial family from scripts: transforms, the ground a camera sees, picking and navigation.</summary>
public sealed class TransformScriptTests : HelperScriptFixture
{
    /// <summary>
    /// r rounds to three decimals so float noise cannot break a text comparison. Adding 0 turns the
    /// formatted text back into a number, so 1.000 prints as 1 and -0.000 as 0.
    /// </summary>
    public TransformScriptTests() => State.DoString("""
        require('Engine.BoxCollider')
        V = Engine.Vector3.New
        function r(...) local t = {} for i, v in ipairs({...}) do t[i] = string.format('%.3f', v) + 0 end return unpack(t) end
        """);

    /// <summary>
    /// Several rows carry arithmetic. The two move angles act as their sum: 45 and 45 give the same
    /// +X as 90 and 0. Slerping a yaw of 90 halfway to zero leaves 45. A parent at x = 1 with scale
    /// 2 maps local x = 1 to 1 * 2 + 1 = 3, while the child's point keeps x = 1 in parent space.
    /// The first rotation happens with the object on the pivot, so only the second moves it, from
    /// +X to -Z.
    /// </summary>
    [Theory]
    [InlineData("return r(H.getMoveAngleAxis(90, 0))", "1 0 0")]
    [InlineData("return r(H.getMoveAngleAxis(45, 45))", "1 0 0")]
    [InlineData("return r(H.getMoveAngleAxis(0, 180))", "0 0 -1")]
    [InlineData("return H.getLocalScale(0)", "1 1 1")]
    [InlineData("return H.getLocalPosition(0)", "0 0 0")]
    [InlineData("return H.GetAnchoredPosition(H.genGameObject('no rect'))", "0 0")]
    [InlineData("local g = Engine.GameObject.New('g') local id = H.genGameObjectID(g) H.setPosition(g, 1, 2, 3) local a = {H.getPosition(id)} " +
        "H.setPosition(id, 4, 5, 6) return a[1], a[2], a[3], H.getPosition(g)", "1 2 3 4 5 6")]
    [InlineData("local g = Engine.GameObject.New('g') local id = H.genGameObjectID(g) H.setLocalRotation(id, 0, 90, 0) " +
        "local f = {r(H.getForward(id))} H.SlerpRotaion(id, 0, 0, 0, 0.5) return f[1], f[2], f[3], r(H.getLocalRotation(id))", "1 0 0 0 45 0")]
    [InlineData("local p = H.genGameObject('p') local c = H.genGameObject('c') H.SetParent(c, p) H.setLocalScale(p, 2, 2, 2) " +
        "H.setPosition(p, 1, 0, 0) local w = {r(H.nodeToWorld(1, 0, 0, p))} return w[1], w[2], w[3], r(H.nodeToNode2(c, p, 1, 0, 0))", "3 0 0 1 0 0")]
    [InlineData("local id = H.genGameObject('o') H.setRolateAround(0, 0, 0, 0, 1, 0, 90, id) H.setPosition(id, 1, 0, 0) " +
        "H.setRolateAround(0, 0, 0, 0, 1, 0, 90, id) return r(H.getPosition(id))", "0 0 -1")]
    public void Transforms(string chunk, string expected) => Assert.Equal(expected, Run(chunk));

    [Theory]
    [InlineData(90f, 10f, "true true")] // straight down: symmetric about the point
    [InlineData(-60f, 1f, "1000000 -100000 -100000 100000")] // above the horizon: no corner meets the ground
    public void The_ground_a_camera_sees(float pitch, float height, string expected)
    {
        State.DoString($"cam = Engine.GameObject.New('cam'):AddComponent(typeof(Engine.Camera)) " +
            $"cam.Transform.Position = V(0, {height}, 0) cam.Transform.EulerAngles = V({pitch}, 0, 0)");
        // The second result is named rr because a local r would hide the rounding helper. Bounds
        // on both sides of the point are reduced to two symmetry checks; otherwise the raw numbers
        // come back, as in the -60 row, where l is 1000000 and fails l < 0.
        string got = Run("local l, rr, t, b = H.getCameraViewWidthHeight(0, 0, 0, cam) " +
            "if l < 0 and rr > 0 and t > 0 and b < 0 then return r(l + rr) == 0, r(t + b) == 0 end return l, rr, t, b");
        Assert.Equal(expected, got);
    }

    [Fact]
    public void Picking_names_only_the_collider_owner_and_issues_nothing()
    {
        // The parent gets an id here but the child, which owns the collider, does not. The camera
        // looks straight at the box, so the middle of the screen hits it.
        State.DoString("""
            cam = Engine.GameObject.New('cam'):AddComponent(typeof(Engine.Camera))
            cam.Transform.Position = V(0, 10, -10)
            cam.Transform:LookAt(V(0, 0, 0))
            parent = Engine.GameObject.New('parent') child = Engine.GameObject.New('child')
            child.Transform:SetParent(parent.Transform, false)
            child:AddComponent(typeof(Engine.BoxCollider))
            pId = H.genGameObjectID(parent)
            """);
        Input.SetFrame(new InputFrame { MousePosition = new Vector2(Screen.Width / 2f, Screen.Height / 2f) });
        // The ray does hit the child, yet all three answers are 0: a hit does not count for the
        // parent, and looking up an unregistered object must not register it.
        Assert.Equal("0 0 0", Run("return H.isHitOneGameObject(cam, 0, pId), H.getHitGameObjectID(cam, 0), H.GetGameObjectID(child)"));
        Assert.Equal("1 true 0", Run("""
            local cId = H.genGameObjectID(child)
            return H.isHitOneGameObject(cam, 0, cId), H.getHitGameObjectID(cam, 0) == cId, H.isHitOneGameObject(cam, 3, cId)
            """));
        // This has to run before the camera is tagged MainCamera below: until then the plane query
        // has no main camera and returns zeros.
        Assert.Equal("true 0 0 0 0", Run("""
            local cId = H.GetGameObjectID(child)
            H.releaseGameObject(cId) -- the one reference: the hit queries took none
            return H.getRefByObjectID(cId) == nil, H.getHitGameObjectID(cam, 0), r(H.screenToWorldPlanePosition(0, 0, 0))
            """));
        // Through the main camera: the box's top face under the screen's middle; the sky in a corner.
        Assert.Equal("0 0.5 -0.5 | 0 0 0", Run("""
            cam.GameObject.Tag = 'MainCamera'
            local a = {r(H.screenToWorldPlanePosition(Engine.Screen.Width / 2, Engine.Screen.Height / 2, 0))}
            return table.concat(a, ' ') .. ' |', r(H.screenToWorldPlanePosition(0, Engine.Screen.Height, 0))
            """));
    }

    [Fact]
    public void Navigation_samples_within_reach_and_edges_block_straight_moves()
    {
        // The ground spans 100 units but the builder covers only a box 20 wide around the tracked
        // object, which leaves ground without navigation mesh for the blocked ray below.
        State.DoString("""
            local ground = Engine.GameObject.New('ground')
            local mesh = Engine.Mesh.New()
            mesh.Vertices = { V(-50, 0, -50), V(50, 0, -50), V(50, 0, 50), V(-50, 0, 50) }
            mesh.Triangles = { 0, 3, 2, 0, 2, 1 }
            ground:AddComponent(typeof(Engine.MeshFilter)).SharedMesh = mesh
            ground:AddComponent(typeof(Game.NavMeshSourceTag))
            local builder = Engine.GameObject.New('builder'):AddComponent(typeof(Game.LocalNavMeshBuilder))
            builder.m_Tracked = Engine.GameObject.New('tracked').Transform
            builder.m_Size = V(20, 10, 20)
            builder:ResetNavMesh()
            """);
        EngineLoop.Step(0.1f);
        // The first value is the found flag, so rounding starts at index 2. A point 0.5 above the
        // ground snaps down to y = 0; one 2 above is out of reach and gives four zeros.
        Assert.Equal("1 3 0 4 | 0 0 0 0", Run("""
            local a = {H.NavSamplePosition(3, 0.5, 4)}
            for i = 2, 4 do a[i] = string.format('%.3f', a[i]) + 0 end
            return table.concat(a, ' ') .. ' |', H.NavSamplePosition(3, 2, 4)
            """));
        // True means blocked: (5, 0, 5) lies inside the built box, while x = 30 lies beyond its
        // edge although the ground continues there.
        Assert.Equal("false true", Run("return H.NavMeshRaycastCheckFloat(0, 0, 0, 5, 0, 5), H.NavMeshRaycastCheckFloat(0, 0, 0, 30, 0, 0)"));
        // The path is an engine array indexed from 0, hence Length - 1 for its last corner.
        Assert.Equal("true 5", Run("""
            local p = H.CalculatePath(0, 0, 0, 5, 0, 5)
            local last = p[p.Length - 1]
            return p.Length >= 2, string.format('%.2f', last.X) + 0
            """));
    }
}
