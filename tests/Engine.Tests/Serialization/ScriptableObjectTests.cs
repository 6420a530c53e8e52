/*
 * Copying a data asset duplicates its own lists but keeps pointing at the same scene objects, and
 * the copy has its own identity and lifetime.
 */
namespace Engine.Tests.Serialization;

public class ScriptableObjectTests : EngineTest
{
    public sealed class Settings : ScriptableObject
    {
        public int Level;
        public List<string> Names = new();
        public GameObject? Shared;
    }

    [Fact]
    public void Copy_of_a_data_asset_carries_stored_fields_and_shares_references()
    {
        var target = new GameObject("t");
        var s = ScriptableObject.CreateInstance<Settings>();
        s.Level = 3;
        s.Names.Add("a");
        s.Shared = target;
        var copy = EngineObject.Instantiate(s);
        Assert.Equal("Settings(Clone)", copy.Name);
        Assert.Equal(3, copy.Level);
        Assert.Equal(new[] { "a" }, copy.Names);
        Assert.NotSame(s.Names, copy.Names);
        Assert.Same(target, copy.Shared);
        Assert.NotEqual(s.GetInstanceId(), copy.GetInstanceId());
        EngineObject.Destroy(s);
        // Destroy takes effect when the frame is stepped. The variable still holds a reference
        // afterwards, so the check goes through the overloaded comparison with null, not
        // Assert.Null.
        EngineLoop.Step(0.01f);
        Assert.True(s == null);
        Assert.True(copy);
    }
}
