using System.Reflection;
using Engine;

namespace Client.Tests.helper;

/// <summary>The two object id registries as the scripts use them.</summary>
public sealed class RegistryScriptTests : HelperScriptFixture
{
    [Theory]
    // counted ids: same id twice, two releases end it, a third does nothing
    [InlineData("local g = Engine.GameObject.New('a') local id = H.genGameObjectID(g) local same = H.genGameObjectID(g) == id " +
        "H.releaseGameObject(id) local kept = H.getRefByObjectID(id) == g H.releaseGameObject(id) local gone = H.getRefByObjectID(id) " +
        "H.releaseGameObject(id) return same, kept, gone, H.GetGameObjectID(g)", "true true nil 0")]
    // destroy at count 3 ends the id at once and destroys the object at once
    [InlineData("local g = Engine.GameObject.New('b') local id = H.genGameObjectID(g) H.genGameObjectID(g) H.genGameObjectID(g) " +
        "H.destroyGameObject(id) return H.getRefByObjectID(id), g.name", "nil nil")]
    // the counters go on after a clear
    [InlineData("local last for i = 1, 7 do last = H.genGameObjectID(Engine.GameObject.New('n' .. i)) end H.clearObjectCache() " +
        "return last, H.genGameObjectID(Engine.GameObject.New('eight')), H.getRefByObjectID(1)", "7 8 nil")]
    // separate key spaces; registry 2 is uncounted
    [InlineData("local g = Engine.GameObject.New('c') local o = Engine.GameObject.New('d') local a = H.genGameObjectID(g) " +
        "H.genGameObjectID(g) local b = H.genObjectID(o) local again = H.genObjectID(o) == b H.releaseGameObject(b) " +
        "local r2 = H.getRefByID(b) == o H.releaseObject(b) return a == b, again, r2, H.getRefByID(b), H.getRefByObjectID(a) == g", "true true true nil true")]
    [InlineData("return H.getRefByObjectID(0), H.getRefByID(0), H.genGameObjectID(nil), H.genObjectID(nil)", "nil nil 0 0")]
    // an object destroyed by other code: its id reads as a dead object, the by-id members as none
    [InlineData("local g = Engine.GameObject.New('e') local id = H.genGameObjectID(g) Engine.GameObject.DestroyImmediate(g) " +
        "H.setLocalPosition(id, 1, 2, 3) H.setText(id, 'x') H.SetActive(1, id) H.releaseGameObject(id) H.destroyGameObject(id) " +
        "return H.getRefByObjectID(id), H.GetActive(id), H.getChildCount(id), H.getLocalPosition(id)", "nil 0 0 0 0 0")]
    public void Registries_issue_count_and_end_ids(string chunk, string expected) => Assert.Equal(expected, Run(chunk));

    [Fact]
    public void A_dead_objects_key_taken_over_never_leads_back_to_the_new_object()
    {
        var dead = new GameObject("dead");
        int id = HX_StaticeHelper.genGameObjectID(dead);
        EngineObject.DestroyImmediate(dead);
        HX_StaticeHelper.releaseGameObject(id); // ignored: the object is dead
        Assert.Same(dead, HX_StaticeHelper.getRefByObjectID(id));
        // The counter comes round to the dead object's key (as after a wrap of the id space).
        typeof(HX_StaticeHelper).GetField("objKey", BindingFlags.NonPublic | BindingFlags.Static)!.SetValue(null, id - 1);
        var next = new GameObject("next");
        Assert.Equal(id, HX_StaticeHelper.genGameObjectID(next));
        Assert.Equal(0, HX_StaticeHelper.GetGameObjectID(dead));
        int deadAgain = HX_StaticeHelper.genGameObjectID(dead);
        Assert.NotEqual(id, deadAgain);
        HX_StaticeHelper.destroyGameObject(deadAgain);
        Assert.False(next.IsDestroyed);
        Assert.Same(next, HX_StaticeHelper.getRefByObjectID(id));
        Assert.Equal(id, HX_StaticeHelper.genGameObjectID(next)); // its count is its own: 2 now
        HX_StaticeHelper.releaseGameObject(id);
        Assert.Same(next, HX_StaticeHelper.getRefByObjectID(id));
    }
}
