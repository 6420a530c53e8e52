/*
 * Checks how AnimationCurve evaluates between, at and beyond its keys, and how a curve stored on a
 * CurveHolder survives loading from JSON and instantiation.
 */
namespace Engine.Tests.Math;

public class AnimationCurveTests : EngineTest
{
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    public void Linear_curve_is_a_straight_line_clamped_at_its_ends(float t, float expected) =>
        Assert.Equal(expected, AnimationCurve.Linear(0, 0, 1, 1).Evaluate(t), 4);

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.25f, 0.15625f)]   // flat tangents: smooth step
    public void Flat_tangents_ease_in_and_out(float t, float expected) =>
        Assert.Equal(expected, AnimationCurve.EaseInOut(0, 0, 1, 1).Evaluate(t), 4);

    [Fact]
    public void Curve_from_a_template_is_carried_by_copies_and_sorted_on_use()
    {
        // Keys are given at times 1, 0 and 0.5. Once sorted, index 0 is time 0, and evaluating at
        // 5 clamps to the value 10 of the key at time 1.
        var json = """
            { "name": "c", "components": [ { "type": "CurveHolder",
              "fields": { "Curve": { "_keys": [[1, 10, 0, 0], [0, 0, 0, 0], [0.5, 2, 0, 0]] } } } ] }
            """;
        var copy = Template.FromJson(json)!.Instantiate();
        var curve = copy.GetComponent<CurveHolder>()!.Curve;
        Assert.Equal(3, curve.Length);
        Assert.Equal(0f, curve[0].Time);
        Assert.Equal(2f, curve.Evaluate(0.5f), 4);
        Assert.Equal(10f, curve.Evaluate(5f));
        var second = EngineObject.Instantiate(copy).GetComponent<CurveHolder>()!.Curve;
        // The copy must own a separate curve with equal keys, or editing one object would change
        // the other.
        Assert.NotSame(curve, second);
        Assert.Equal(curve.Keys, second.Keys);
    }

    [Fact]
    public void Infinite_tangent_holds_the_value_up_to_the_next_key()
    {
        var c = new AnimationCurve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(1, 5));
        Assert.Equal(1f, c.Evaluate(0.99f));
        Assert.Equal(5f, c.Evaluate(1f));
    }
}
