/*
 * Checks the registry that gives scene objects integer ids and counts the references to them. The
 * first test follows an id from its creation to its last release, and the second covers
 * destruction through the registry and behind its back. The registry is static, so the client
 * state is reset before and after each test.
 */
using QVFramework;
using Engine;

namespace Client.Tests.core;

/// <summary>The scene-object id registry.</summary>
public sealed class HX_StaticeHelperTests : IDisposable
{
    public HX_StaticeHelperTests()
    {
        ClientState.Reset();
        Log.ConsoleEnabled = false;
    }

    public void Dispose()
    {
        ClientState.Reset();
        Log.ConsoleEnabled = true;
    }

    [Fact]
    public void Ids_are_counted_per_object_and_go_with_the_last_reference()
    {
        var go = new GameObject("a");
        int id = HX_StaticeHelper.genGameObjectID(go);
        // Asking again returns the same id and adds a reference, so two releases are needed before
        // the id is gone.
        Assert.Equal(id, HX_StaticeHelper.genGameObjectID(go));
        HX_StaticeHelper.releaseGameObject(id);
        Assert.Same(go, HX_StaticeHelper.getRefByObjectID(id));
        HX_StaticeHelper.releaseGameObject(id);
        Assert.Null(HX_StaticeHelper.getRefByObjectID(id));
        HX_StaticeHelper.releaseGameObject(id); // a third does nothing
        Assert.Equal(0, HX_StaticeHelper.GetGameObjectID(go));
        Assert.Equal((0, 0), (HX_StaticeHelper.genGameObjectID(null), HX_StaticeHelper.GetGameObjectID(null)));
        Assert.Null(HX_StaticeHelper.getRefByObjectID(0));
    }

    [Fact]
    public void Destroying_by_id_ends_it_at_once_and_a_dead_objects_id_is_taken_over()
    {
        var go = new GameObject("b");
        int id = HX_StaticeHelper.genGameObjectID(go);
        HX_StaticeHelper.genGameObjectID(go);
        HX_StaticeHelper.genGameObjectID(go);
        // Three references are held, yet one call destroys the object and drops the id.
        HX_StaticeHelper.destroyGameObject(id);
        Assert.True(go.IsDestroyed);
        Assert.Null(HX_StaticeHelper.getRefByObjectID(id));

        var dead = new GameObject("dead");
        int deadId = HX_StaticeHelper.genGameObjectID(dead);
        EngineObject.DestroyImmediate(dead);
        Assert.Same(dead, HX_StaticeHelper.getRefByObjectID(deadId)); // a dead reference, none to callers
        HX_StaticeHelper.releaseGameObject(deadId); // ignored
        Assert.NotNull(HX_StaticeHelper.getRefByObjectID(deadId));
        var next = new GameObject("next");
        // The dead object's entry is still registered, and the new object gets the number after
        // it.
        Assert.Equal(deadId + 1, HX_StaticeHelper.genGameObjectID(next));
    }
}
