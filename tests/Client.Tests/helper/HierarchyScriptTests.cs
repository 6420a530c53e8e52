/*
 * Checks the script functions that find, walk, rearrange, copy and remove nodes of an object tree,
 * by running Lua chunks and comparing their joined results as one string. The constructor builds
 * the tree and leaves its nodes in script globals, where the tests' chunks pick them up. xUnit
 * makes a new instance per test case, so a chunk may move or remove nodes without disturbing
 * another case.
 */
using Engine;

namespace Client.Tests.helper;

/// <summary>The hierarchy family from scripts, on a small tree.</summary>
public sealed class HierarchyScriptTests : HelperScriptFixture
{
    // root ─ a ─ b ─ x (deep namesake)     root ─ x (direct child)     root ─ hidden (inactive) ─ lamp
    public HierarchyScriptTests() => State.DoString("""
        local function node(name, parent)
          local g = Engine.GameObject.New(name)
          if parent then g.Transform:SetParent(parent.Transform, false) end
          return g
        end
        root = node('root') a = node('a', root) b = node('b', a) deep = node('x', b) x = node('x', root)
        hidden = node('hidden', root) lamp = node('lamp', hidden)
        hidden:SetActive(false)
        rootId = H.genGameObjectID(root)
        H.AddComponent(rootId, Engine.AudioSource) H.AddComponent(lamp, Engine.AudioSource)
        function same(id, g) return H.getRefByObjectID(id) == g end
        """);

    /// <summary>
    /// The root's children are a (0), x (1) and hidden (2), so indexes 3 and -1 lie just outside:
    /// the object form answers nil, the id form 0. The component search counts the root's own
    /// source and the lamp's under the inactive node, giving 2, while the search by short name does
    /// not find that lamp.
    /// </summary>
    [Theory]
    [InlineData("return same(H.findChild('x', rootId), x)", "true")] // the direct child before the deeper namesake
    [InlineData("return same(H.getChild('a.b', rootId), b), same(H.getChild('a/b', rootId), b), H.getChild('a.q', rootId)", "true true 0")]
    [InlineData("return same(H.getChild('a.b.x', rootId), deep), H.findTransform(root.Transform, 'a.b.x') == deep.Transform", "true true")]
    [InlineData("return H.findTransformByShortName(root.Transform, 'lamp'), H.findTransformByShortName(root.Transform, 'b') == b.Transform", "nil true")]
    [InlineData("return #H.GetComponentsInChildren(rootId, Engine.AudioSource), H.GetComponentsInChildren(0, Engine.AudioSource)", "2 nil")]
    [InlineData("return H.getChildCount(rootId), same(H.getChildIDByIndex(rootId, 1), x), H.getChildByIndex(rootId, 3), H.getChildIDByIndex(rootId, -1)", "3 true nil 0")]
    [InlineData("return same(H.findGameObject('root/a/b'), b), H.findGameObject('nobody'), H.getParentID(rootId)", "true 0 0")]
    [InlineData("local id = H.genGameObjectID(lamp) return H.GetActive(id), H.GetActive(0)", "1 0")] // own flag, under an inactive parent
    public void Finding_and_walking(string chunk, string expected) => Assert.Equal(expected, Run(chunk));

    [Fact]
    public void Parent_ids_take_a_reference_each_and_only_1_activates()
    {
        // The id of a is counted once by genGameObjectID and twice more by getParentID. Two
        // releases bring 3 down to 1, so it still resolves; the last release ends it.
        Assert.Equal("true true", Run("""
            local bId, aId = H.genGameObjectID(b), H.genGameObjectID(a)
            local p1, p2 = H.getParentID(bId), H.getParentID(bId)
            H.releaseGameObject(p1) H.releaseGameObject(p1)
            local kept = same(p1, a) -- two references added and given back, the first one left
            H.releaseGameObject(aId)
            return kept, p1 == p2 and H.getRefByObjectID(p1) == nil
            """));
        // With an id the number comes first, and 2 switches off where 1 switches on. With an
        // object the object comes first and a boolean follows.
        Assert.Equal("false true false", Run("""
            local id = H.genGameObjectID(x)
            H.SetActive(2, id) local two = x.ActiveSelf
            H.SetActive(1, id) local one = x.ActiveSelf
            H.SetActive(x, false)
            return two, one, x.ActiveSelf
            """));
    }

    [Fact]
    public void Changing_the_tree_keeps_world_placement_and_orders_siblings()
    {
        // Moving x by 2 carries its new child b from 5 to 7, hence 7 - 6 = 1, and detaching b
        // keeps it at 7. addChildObj instead puts b at local 0, 0. Layer 7 reaches deep through x
        // and b, and ToTop makes a the last sibling.
        Assert.Equal("7 7 1 1 0 0 x hidden a", Run("""
            b.Transform.Position = Engine.Vector3.New(5, 1, 0)
            local bId, xId = H.genGameObjectID(b), H.genGameObjectID(x)
            H.SetParent(bId, xId)
            x.Transform.Position = Engine.Vector3.New(2, 0, 0)
            local wx = b.Transform.Position.X
            H.SetParent(bId, nil)
            local top = b.Transform.Position.X
            H.addChildObj(bId, xId)
            H.changeObjLayer(rootId, 7)
            H.ToTop(H.genGameObjectID(a))
            local order = {}
            for i = 0, root.Transform.ChildCount - 1 do order[#order + 1] = root.Transform:GetChild(i).Name end
            return root.Layer, deep.Layer, wx - 6, top - 6, b.Transform.LocalPosition.X, b.Transform.LocalPosition.Y, table.concat(order, ' ')
            """));
    }

    [Fact]
    public void Removed_children_stay_until_the_frame_ends_and_copies_are_top_level()
    {
        Assert.Equal("3", Run("H.removeAllChild(rootId) return H.getChildCount(rootId)"));
        // Removal is deferred: the count read in the removing chunk is still 3, and this step
        // carries the removal out.
        EngineLoop.Step(0.016f);
        Assert.Equal("0", Run("return H.getChildCount(rootId)"));
        // The root is childless by now. A copy of id 0 gives id 0, and the third argument of
        // Duplicate replaces the "(Clone)" name.
        Assert.Equal("root(Clone) nil 0 named true", Run("""
            local copy = H.getRefByObjectID(H.copyObject(rootId))
            local dup = H.Duplicate(root, nil, 'named')
            return copy.Name, copy.Transform.Parent, H.copyObject(0), dup.Name, dup.ActiveSelf
            """));
    }
}
