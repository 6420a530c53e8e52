/*
 * Pins the conventions of the maths types: handedness, rotation order, clip space, angle wrapping,
 * rounding and edge rules. The tests work on plain values and need no running engine, so the class
 * does not derive from EngineTest. Vector results go through Near, which allows for rounding.
 */
namespace Engine.Tests.Math;

public class MathTests
{
    /// <summary>
    /// Compares by the length of the difference, so the tolerance covers all three axes together.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True((expected - actual).Magnitude < tolerance, "expected " + expected + ", got " + actual);

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]    // yaw right: forward turns to +x
    [InlineData(90, 0, 0, 0, -1, 0)]   // pitch down: forward turns to -y
    [InlineData(0, 0, 90, 0, 0, 1)]    // roll leaves forward alone
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void Euler_rotations_turn_forward_as_a_left_handed_y_up_space_expects(float x, float y, float z, float fx, float fy, float fz) =>
        Near(new Vector3(fx, fy, fz), Quaternion.Euler(x, y, z) * Vector3.Forward);

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(10, 200, 350)]
    [InlineData(300, 10, 20)]
    [InlineData(89, 0, 0)]
    public void Euler_angles_round_trip_through_quaternions(float x, float y, float z)
    {
        var q = Quaternion.Euler(x, y, z);
        var back = Quaternion.Euler(q.EulerAngles);
        Assert.True(Quaternion.Angle(q, back) < 0.05f, q.EulerAngles.ToString());
        // Comparing the numbers as well as the rotation requires angles to come back in the 0 to
        // 360 form, with 350 staying 350 and not turning into -10.
        Near(new Vector3(x, y, z), q.EulerAngles, 0.05f);
    }

    [Fact]
    public void Roll_is_applied_before_pitch_before_yaw()
    {
        var q = Quaternion.Euler(30, 60, 45);
        // In a quaternion product the right-hand factor acts first, so roll stands last in the
        // expression.
        var composed = Quaternion.AngleAxis(60, Vector3.Up) * Quaternion.AngleAxis(30, Vector3.Right) * Quaternion.AngleAxis(45, Vector3.Forward);
        Assert.True(Quaternion.Angle(q, composed) < 0.01f);
        Near(Vector3.Up, Quaternion.Euler(0, 0, 90) * Vector3.Right);
    }

    [Fact]
    public void Matrices_compose_invert_and_project()
    {
        var m = Matrix4x4.TRS(new Vector3(1, 2, 3), Quaternion.Euler(10, 20, 30), new Vector3(2, 3, 4));
        var p = new Vector3(0.5f, -1, 2);
        Near(p, m.Inverse.MultiplyPoint(m.MultiplyPoint(p)));
        // Unlike the line above, this goes through the matrix product, so it also checks
        // multiplication of two matrices.
        Near(p, (m.Inverse * m).MultiplyPoint(p));
        // A zero scale has no inverse, and the agreed answer is the zero matrix.
        Assert.Equal(Matrix4x4.Zero, Matrix4x4.Scale(Vector3.Zero).Inverse);

        // The camera looks along -z. The near plane at 1 maps to depth -1 and the far plane at 100
        // to depth 1, after the division by w.
        var proj = Matrix4x4.Perspective(90, 1, 1, 100);
        Near(new Vector3(0, 0, -1), proj.MultiplyPoint(new Vector3(0, 0, -1)));
        Near(new Vector3(0, 0, 1), proj.MultiplyPoint(new Vector3(0, 0, -100)));
        var ortho = Matrix4x4.Ortho(0, 200, 0, 100, -1, 1);
        Near(new Vector3(1, 1, 0), ortho.MultiplyPoint(new Vector3(200, 100, 0)));
    }

    [Fact]
    public void Look_rotation_points_forward_along_the_direction()
    {
        Near(new Vector3(1, 0, 1).Normalized, Quaternion.LookRotation(new Vector3(1, 0, 1)) * Vector3.Forward);
        // Looking along the up axis leaves no sideways direction from a cross product with up, so
        // this is the degenerate case.
        Near(Vector3.Up, Quaternion.LookRotation(Vector3.Up) * Vector3.Forward);
        // Opposite vectors have no single rotation axis, so only the resulting direction is
        // checked.
        Near(Vector3.Down, Quaternion.FromToRotation(Vector3.Up, Vector3.Down) * Vector3.Up);
    }

    [Theory]
    [InlineData(5f, 0f, 3f, 3f)]
    [InlineData(-1f, 0f, 3f, 0f)]
    [InlineData(370f, 0f, 360f, 360f)]
    public void Clamp_keeps_values_in_range(float v, float min, float max, float expected) =>
        Assert.Equal(expected, Mathf.Clamp(v, min, max));

    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    public void Delta_angle_takes_the_short_way(float a, float b, float expected) =>
        Assert.Equal(expected, Mathf.DeltaAngle(a, b), 3);

    [Fact]
    public void Colours_convert_between_float_and_byte_forms()
    {
        Color32 c = new Color(1f, 0.5f, 0f, 1f);
        // 0.5 * 255 is 127.5 and rounds up to 128, which is why the way back gives 128 / 255 and
        // not 0.5.
        Assert.Equal(new Color32(255, 128, 0, 255), c);
        Color back = c;
        Assert.Equal(128 / 255f, back.G, 5);
        // The lower edges belong to the rectangle and the upper ones do not: x = 0 is inside, x =
        // 10 is outside.
        Assert.True(new Rect(0, 0, 10, 10).Contains(new Vector2(0, 9.9f)));
        Assert.False(new Rect(0, 0, 10, 10).Contains(new Vector2(10, 5)));
    }
}
