/*
 * Represents rotations as four floats and converts them to and from axis and angle, Euler degrees
 * and basis vectors. In a product the right-hand rotation acts first. LookRotation builds three
 * axes and hands them to FromBasis, while Slerp and RotateTowards both end in SlerpUnclamped,
 * which switches to a linear blend for close inputs. A quaternion and its negation are the same
 * rotation, so measuring angles and blending both allow for the sign.
 */
namespace Engine;

/// <summary>
/// Rotation. Euler angles are degrees applied z, then x, then y (roll, pitch, yaw), so that
/// <c>Euler(0, 90, 0) * Vector3.Forward</c> is <c>Vector3.Right</c>.
/// </summary>
public struct Quaternion : IEquatable<Quaternion>
{
    public float X;
    public float Y;
    public float Z;
    public float W;

    public Quaternion(float x, float y, float z, float w) { X = x; Y = y; Z = z; W = w; }

    /// <summary>
    /// A default Quaternion is all zeros, not this value; Normalized turns it into the identity.
    /// </summary>
    public static Quaternion Identity => new(0f, 0f, 0f, 1f);

    public readonly Vector3 EulerAngles => ToEuler(this);

    public readonly Quaternion Normalized
    {
        get
        {
            var m = MathF.Sqrt(Dot(this, this));
            // Below this length the direction is lost to rounding, and dividing by zero would give
            // NaN.
            return m < 1E-10f ? Identity : new Quaternion(X / m, Y / m, Z / m, W / m);
        }
    }

    /// <summary>
    /// Changes the variable it is called on; called on a property's result, it alters only a
    /// temporary copy.
    /// </summary>
    public void Normalize() => this = Normalized;

    /// <summary>
    /// The axis may have any length, and a near-zero one gives no rotation. The angle is halved
    /// because rotating a vector applies the quaternion twice: 90 degrees about Up gives (0,
    /// 0.7071, 0, 0.7071).
    /// </summary>
    public static Quaternion AngleAxis(float angle, Vector3 axis)
    {
        var n = axis.Normalized;
        if (n.SqrMagnitude == 0f) return Identity;
        var half = angle * Mathf.Deg2Rad * 0.5f;
        var s = MathF.Sin(half);
        return new Quaternion(n.X * s, n.Y * s, n.Z * s, MathF.Cos(half));
    }

    /// <summary>
    /// The rightmost factor acts first, so the factors stand in reverse of the order applied.
    /// ToEuler assumes this same order, and the two must change together.
    /// </summary>
    public static Quaternion Euler(float x, float y, float z) =>
        AngleAxis(y, Vector3.Up) * AngleAxis(x, Vector3.Right) * AngleAxis(z, Vector3.Forward);

    public static Quaternion Euler(Vector3 euler) => Euler(euler.X, euler.Y, euler.Z);

    public static Quaternion Inverse(Quaternion q)
    {
        // Dividing the conjugate by the squared length also inverts quaternions that are not unit:
        // (0, 0, 0, 2) has n = 4 and inverts to w = 0.5.
        var n = Dot(q, q);
        return n < 1E-20f ? Identity : new Quaternion(-q.X / n, -q.Y / n, -q.Z / n, q.W / n);
    }

    public static float Dot(Quaternion a, Quaternion b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W;

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // The absolute value treats q and -q as one rotation and keeps the result within 0 to 180.
        // The upper limit stops rounding from pushing Acos into NaN.
        var dot = MathF.Min(MathF.Abs(Dot(a.Normalized, b.Normalized)), 1f);
        // The dot is the cosine of half the angle, hence the doubling. Anything closer than about
        // 0.16 degrees is reported as exactly 0, which RotateTowards relies on to finish.
        return dot > 0.999999f ? 0f : MathF.Acos(dot) * 2f * Mathf.Rad2Deg;
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        var dot = Dot(a, b);
        // A negative dot means the blend would take the long way round; negating b keeps its
        // rotation and picks the shorter arc.
        if (dot < 0f) { b = new Quaternion(-b.X, -b.Y, -b.Z, -b.W); dot = -dot; }
        // For nearly equal inputs sin comes close to zero and the weights below lose precision.
        // This also keeps a dot rounded above 1 away from Acos.
        if (dot > 0.9995f) return LerpUnclamped(a, b, t);
        var theta = MathF.Acos(dot);
        var sin = MathF.Sin(theta);
        var wa = MathF.Sin((1f - t) * theta) / sin;
        var wb = MathF.Sin(t * theta) / sin;
        return new Quaternion(a.X * wa + b.X * wb, a.Y * wa + b.Y * wb, a.Z * wa + b.Z * wb, a.W * wa + b.W * wb).Normalized;
    }

    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    private static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        // Repeated here because Lerp arrives without the sign flip made in SlerpUnclamped. The
        // straight blend shortens the quaternion, so the result is normalized.
        if (Dot(a, b) < 0f) b = new Quaternion(-b.X, -b.Y, -b.Z, -b.W);
        return new Quaternion(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t).Normalized;
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        var angle = Angle(from, to);
        // The step becomes a fraction of the arc: 30 of 90 degrees gives t = 1/3, and the cap at 1
        // prevents overshoot. An angle of 0 returns the target and avoids dividing by zero.
        return angle == 0f ? to : SlerpUnclamped(from, to, MathF.Min(1f, maxDegreesDelta / angle));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.Up);

    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var z = forward.Normalized;
        if (z.SqrMagnitude == 0f) return Identity;
        // Up need not be perpendicular to forward, so the cross product may be shorter than 1 and
        // is normalized. Up crossed with +z gives +x, the right axis.
        var x = Vector3.Cross(up, z).Normalized;
        if (x.SqrMagnitude == 0f)
        {
            // forward parallel to up: any perpendicular will do
            x = Vector3.Cross(MathF.Abs(z.Y) < 0.9f ? Vector3.Up : Vector3.Forward, z).Normalized;
        }
        // Already unit length, since z and x are perpendicular units. It replaces the given up,
        // which may have been tilted.
        var y = Vector3.Cross(z, x);
        return FromBasis(x, y, z);
    }

    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var f = from.Normalized;
        var t = to.Normalized;
        var dot = Vector3.Dot(f, t);
        if (dot >= 1f - 1E-6f) return Identity;
        // For opposite directions the cross product vanishes and gives no axis, so a half turn is
        // made about a perpendicular one, built from Right, or from Up when f runs along x.
        if (dot <= -1f + 1E-6f)
        {
            var axis = Vector3.Cross(Vector3.Right, f);
            if (axis.SqrMagnitude < 1E-6f) axis = Vector3.Cross(Vector3.Up, f);
            return AngleAxis(180f, axis);
        }
        var c = Vector3.Cross(f, t);
        // The cross product with 1 + cosine is proportional to the half-angle quaternion, so
        // normalizing replaces the trigonometry. Forward to Right gives (0, 1, 0, 1), which
        // becomes 90 degrees about Up.
        return new Quaternion(c.X, c.Y, c.Z, 1f + dot).Normalized;
    }

    /// <summary>Rotation whose matrix has the columns x, y, z (an orthonormal basis).</summary>
    internal static Quaternion FromBasis(Vector3 x, Vector3 y, Vector3 z)
    {
        float m00 = x.X, m01 = y.X, m02 = z.X;
        float m10 = x.Y, m11 = y.Y, m12 = z.Y;
        float m20 = x.Z, m21 = y.Z, m22 = z.Z;
        // Each branch solves first for a component that is safely large, making s four times that
        // component, because the others are divided by s. The identity has trace 3, so s = 4 and w
        // = 1; a half turn about y has trace -1 and takes the m11 branch with y = 1.
        var trace = m00 + m11 + m22;
        Quaternion q;
        if (trace > 0f)
        {
            var s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            var s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            var s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            var s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return q.Normalized;
    }

    private static Vector3 ToEuler(Quaternion q)
    {
        q = q.Normalized;
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        // These are elements of the rotation matrix, named by row and column, in the same form as
        // in Matrix4x4.TRS without scale.
        var r02 = 2f * (x * z + w * y);
        var r12 = 2f * (y * z - w * x);
        var r22 = 1f - 2f * (x * x + y * y);
        var r10 = 2f * (x * y + w * z);
        var r11 = 1f - 2f * (x * x + z * z);
        var r00 = 1f - 2f * (y * y + z * z);
        var r20 = 2f * (x * z - w * y);
        // This is the sine of the x angle; rounding can carry it just past 1, where Asin returns
        // NaN.
        var sx = Mathf.Clamp(-r12, -1f, 1f);
        float ex, ey, ez;
        ex = MathF.Asin(sx);
        // Within about 0.26 degrees of vertical, r02 and r22 both approach zero and no longer
        // determine the y angle, so the other branch reads it from r20 and r00.
        if (MathF.Abs(sx) < 0.99999f)
        {
            ey = MathF.Atan2(r02, r22);
            ez = MathF.Atan2(r10, r11);
        }
        else
        {
            // looking straight up or down: roll folds into yaw
            ey = MathF.Atan2(-r20, r00);
            ez = 0f;
        }
        return new Vector3(Wrap(ex * Mathf.Rad2Deg), Wrap(ey * Mathf.Rad2Deg), Wrap(ez * Mathf.Rad2Deg));
    }

    private static float Wrap(float degrees)
    {
        // The remainder keeps the sign of its left operand, so -30 stays -30 and becomes 330.
        // Results a hair under 360 are returned as 0, so a tiny negative rounding error does not
        // read as a full turn.
        var d = degrees % 360f;
        if (d < 0f) d += 360f;
        return d >= 359.9999f ? 0f : d;
    }

    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.W * b.X + a.X * b.W + a.Y * b.Z - a.Z * b.Y,
        a.W * b.Y - a.X * b.Z + a.Y * b.W + a.Z * b.X,
        a.W * b.Z + a.X * b.Y - a.Y * b.X + a.Z * b.W,
        a.W * b.W - a.X * b.X - a.Y * b.Y - a.Z * b.Z);

    /// <summary>
    /// Expects a unit quaternion; another length distorts the result. For 90 degrees about Up and
    /// Forward, t is (1.4142, 0, 0), the w term adds (1, 0, 0) and the last cross adds (0, 0, -1),
    /// leaving Right.
    /// </summary>
    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        // v + 2w(u x v) + 2u x (u x v), u the vector part
        var u = new Vector3(q.X, q.Y, q.Z);
        var t = 2f * Vector3.Cross(u, v);
        return v + q.W * t + Vector3.Cross(u, t);
    }

    /// <summary>
    /// For unit quaternions the dot is the cosine of half the angle between them, so rotations less
    /// than about 0.16 degrees apart compare equal.
    /// </summary>
    public static bool operator ==(Quaternion a, Quaternion b) => Dot(a, b) > 0.999999f;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    /// <summary>
    /// Exact, to agree with GetHashCode, so two rotations can be == and still be different
    /// dictionary keys.
    /// </summary>
    public readonly bool Equals(Quaternion other) =>
        X.Equals(other.X) && Y.Equals(other.Y) && Z.Equals(other.Z) && W.Equals(other.W);
    public override readonly bool Equals(object? obj) => obj is Quaternion q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z, W);
    public override readonly string ToString() => FormattableString.Invariant($"({X:F5}, {Y:F5}, {Z:F5}, {W:F5})");
}
