/*
 * Builds, combines and applies 4x4 transforms kept in sixteen separate fields. The factories set
 * only the elements that can differ from zero and rely on a new struct being zeroed. The matrix
 * product works through the two-index accessor, which maps onto the column-major one, while the
 * point, vector and Vector4 transforms read the fields directly. Because vectors are columns, the
 * right-hand matrix of a product acts first.
 */
namespace Engine;

/// <summary>
/// 4x4 matrix acting on column vectors (<c>M * v</c>); field <c>Mrc</c> is row r, column c.
/// Projections follow the GL clip convention (depth -1 to 1, camera looking down -z of view space).
/// </summary>
public struct Matrix4x4 : IEquatable<Matrix4x4>
{
    public float M00, M01, M02, M03;
    public float M10, M11, M12, M13;
    public float M20, M21, M22, M23;
    public float M30, M31, M32, M33;

    /// <summary>
    /// The arguments are columns while the fields are declared row by row, so each line below
    /// gathers one component from all four vectors. Passing rows here gives the transpose.
    /// </summary>
    public Matrix4x4(Vector4 column0, Vector4 column1, Vector4 column2, Vector4 column3)
    {
        M00 = column0.X; M01 = column1.X; M02 = column2.X; M03 = column3.X;
        M10 = column0.Y; M11 = column1.Y; M12 = column2.Y; M13 = column3.Y;
        M20 = column0.Z; M21 = column1.Z; M22 = column2.Z; M23 = column3.Z;
        M30 = column0.W; M31 = column1.W; M32 = column2.W; M33 = column3.W;
    }

    public static Matrix4x4 Identity => new() { M00 = 1f, M11 = 1f, M22 = 1f, M33 = 1f };
    public static Matrix4x4 Zero => default;

    /// <summary>
    /// Row and column must each be 0 to 3. Only the combined index is range-checked: [1, 3] becomes
    /// 1 + 12 = 13, which is M13, but [4, 0] becomes 4 and lands on M01.
    /// </summary>
    public float this[int row, int column]
    {
        readonly get => this[row + column * 4];
        set => this[row + column * 4] = value;
    }

    /// <summary>Element by column-major index (row + column * 4).</summary>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => M00, 1 => M10, 2 => M20, 3 => M30,
            4 => M01, 5 => M11, 6 => M21, 7 => M31,
            8 => M02, 9 => M12, 10 => M22, 11 => M32,
            12 => M03, 13 => M13, 14 => M23, 15 => M33,
            _ => throw new IndexOutOfRangeException("Matrix4x4 index"),
        };
        set
        {
            switch (index)
            {
                case 0: M00 = value; break; case 1: M10 = value; break; case 2: M20 = value; break; case 3: M30 = value; break;
                case 4: M01 = value; break; case 5: M11 = value; break; case 6: M21 = value; break; case 7: M31 = value; break;
                case 8: M02 = value; break; case 9: M12 = value; break; case 10: M22 = value; break; case 11: M32 = value; break;
                case 12: M03 = value; break; case 13: M13 = value; break; case 14: M23 = value; break; case 15: M33 = value; break;
                default: throw new IndexOutOfRangeException("Matrix4x4 index");
            }
        }
    }

    /// <summary>
    /// For a matrix made by TRS, column 3 is the position with a w of 1, and columns 0 to 2 are the
    /// rotated axes times their scale.
    /// </summary>
    public readonly Vector4 GetColumn(int i) => new(this[0, i], this[1, i], this[2, i], this[3, i]);
    public readonly Vector4 GetRow(int i) => new(this[i, 0], this[i, 1], this[i, 2], this[i, 3]);

    public void SetColumn(int i, Vector4 v) { this[0, i] = v.X; this[1, i] = v.Y; this[2, i] = v.Z; this[3, i] = v.W; }
    public void SetRow(int i, Vector4 v) { this[i, 0] = v.X; this[i, 1] = v.Y; this[i, 2] = v.Z; this[i, 3] = v.W; }

    /// <summary>
    /// Names on the left belong to the new matrix and those on the right to this one, so no element
    /// is overwritten before it is read.
    /// </summary>
    public readonly Matrix4x4 Transpose => new()
    {
        M00 = M00, M01 = M10, M02 = M20, M03 = M30,
        M10 = M01, M11 = M11, M12 = M21, M13 = M31,
        M20 = M02, M21 = M12, M22 = M22, M23 = M32,
        M30 = M03, M31 = M13, M32 = M23, M33 = M33,
    };

    /// <summary>The inverse, or the zero matrix when this one is singular.</summary>
    public readonly Matrix4x4 Inverse
    {
        get
        {
            // System.Numerics multiplies row vectors, yet no transposing is needed: the inverse of
            // a transpose is the transpose of the inverse, so copying by position both ways gives
            // the right result. Its names count from one, so M11 there is M00 here.
            var n = new System.Numerics.Matrix4x4(
                M00, M01, M02, M03, M10, M11, M12, M13, M20, M21, M22, M23, M30, M31, M32, M33);
            // An invertible matrix never has a zero inverse, so a caller can detect failure by
            // comparing the result with Zero.
            if (!System.Numerics.Matrix4x4.Invert(n, out var r)) return Zero;
            return new Matrix4x4
            {
                M00 = r.M11, M01 = r.M12, M02 = r.M13, M03 = r.M14,
                M10 = r.M21, M11 = r.M22, M12 = r.M23, M13 = r.M24,
                M20 = r.M31, M21 = r.M32, M22 = r.M33, M23 = r.M34,
                M30 = r.M41, M31 = r.M42, M32 = r.M43, M33 = r.M44,
            };
        }
    }

    /// <summary>
    /// The comparison is exact: a matrix multiplied by its own inverse may miss by a rounding error
    /// and report false.
    /// </summary>
    public readonly bool IsIdentity => this == Identity;

    /// <summary>
    /// The offset sits in column 3, which is multiplied by w, so it moves points (w = 1) and leaves
    /// directions (w = 0) alone.
    /// </summary>
    public static Matrix4x4 Translate(Vector3 v) => new() { M00 = 1f, M11 = 1f, M22 = 1f, M33 = 1f, M03 = v.X, M13 = v.Y, M23 = v.Z };
    public static Matrix4x4 Scale(Vector3 v) => new() { M00 = v.X, M11 = v.Y, M22 = v.Z, M33 = 1f };
    public static Matrix4x4 Rotate(Quaternion q) => TRS(Vector3.Zero, q, Vector3.One);

    /// <summary>Translation * rotation * scale.</summary>
    public static Matrix4x4 TRS(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        // The rotation terms below hold only for a unit quaternion. Normalizing also turns an
        // all-zero one into the identity rotation.
        var q = rotation.Normalized;
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        // Scale multiplies whole columns, so it acts along the object's own axes before the
        // rotation. With no rotation, scale 2 and position (5, 0, 0), the point (1, 0, 0) goes to
        // 2 * 1 + 5 = 7 on x.
        return new Matrix4x4
        {
            M00 = (1f - 2f * (y * y + z * z)) * scale.X,
            M01 = 2f * (x * y - w * z) * scale.Y,
            M02 = 2f * (x * z + w * y) * scale.Z,
            M03 = position.X,
            M10 = 2f * (x * y + w * z) * scale.X,
            M11 = (1f - 2f * (x * x + z * z)) * scale.Y,
            M12 = 2f * (y * z - w * x) * scale.Z,
            M13 = position.Y,
            M20 = 2f * (x * z - w * y) * scale.X,
            M21 = 2f * (y * z + w * x) * scale.Y,
            M22 = (1f - 2f * (x * x + y * y)) * scale.Z,
            M23 = position.Z,
            M33 = 1f,
        };
    }

    /// <summary>Perspective projection; field of view is vertical, in degrees.</summary>
    public static Matrix4x4 Perspective(float fov, float aspect, float zNear, float zFar)
    {
        // Cotangent of half the view angle: 90 degrees gives 1 / tan 45 = 1. The angle must lie
        // strictly between 0 and 180.
        var f = 1f / MathF.Tan(fov * Mathf.Deg2Rad * 0.5f);
        // Negative when zNear is less than zFar. With near 1 and far 3 it is -2, so M22 = -2 and
        // M23 = -3; a point at z = -1 then gets depth (2 - 3) / 1 = -1, and one at z = -3 gets (6
        // - 3) / 3 = 1.
        var depth = zNear - zFar;
        // M32 = -1 copies -z, the distance in front of the camera, into w, and M33 stays 0. The
        // later division by w is what makes far things smaller.
        return new Matrix4x4
        {
            M00 = f / aspect,
            M11 = f,
            M22 = (zFar + zNear) / depth,
            M23 = 2f * zFar * zNear / depth,
            M32 = -1f,
        };
    }

    /// <summary>
    /// Maps each range linearly onto -1 to 1: left 0 and right 800 give M00 = 0.0025 and M03 = -1,
    /// so x = 800 lands on 1. Opposite bounds must differ, or the divisions are by zero. M22 is
    /// negative because visible points have negative z.
    /// </summary>
    public static Matrix4x4 Ortho(float left, float right, float bottom, float top, float zNear, float zFar) => new()
    {
        M00 = 2f / (right - left),
        M11 = 2f / (top - bottom),
        M22 = -2f / (zFar - zNear),
        M03 = -(right + left) / (right - left),
        M13 = -(top + bottom) / (top - bottom),
        M23 = -(zFar + zNear) / (zFar - zNear),
        M33 = 1f,
    };

    /// <summary>Placement matrix of an object at <paramref name="from"/> whose +z looks at <paramref name="to"/>.</summary>
    public static Matrix4x4 LookAt(Vector3 from, Vector3 to, Vector3 up) =>
        TRS(from, Quaternion.LookRotation(to - from, up), Vector3.One);

    /// <summary>
    /// Takes p with w = 1 and divides by the resulting w, so it also suits projections. For affine
    /// matrices MultiplyPoint3x4 gives the same result with less work.
    /// </summary>
    public readonly Vector3 MultiplyPoint(Vector3 p)
    {
        var x = M00 * p.X + M01 * p.Y + M02 * p.Z + M03;
        var y = M10 * p.X + M11 * p.Y + M12 * p.Z + M13;
        var z = M20 * p.X + M21 * p.Y + M22 * p.Z + M23;
        var w = M30 * p.X + M31 * p.Y + M32 * p.Z + M33;
        // A w of 1 needs no division. A w of 0 has no finite image, so x, y and z are returned
        // undivided instead of becoming infinite or NaN.
        if (w != 0f && w != 1f) { var inv = 1f / w; x *= inv; y *= inv; z *= inv; }
        return new Vector3(x, y, z);
    }

    /// <summary>Point transform of an affine matrix (no perspective divide).</summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 p) => new(
        M00 * p.X + M01 * p.Y + M02 * p.Z + M03,
        M10 * p.X + M11 * p.Y + M12 * p.Z + M13,
        M20 * p.X + M21 * p.Y + M22 * p.Z + M23);

    /// <summary>
    /// Leaves out column 3, so translation has no effect, but scale still changes the length. Under
    /// uneven scale a surface normal sent through here does not stay perpendicular to its surface.
    /// </summary>
    public readonly Vector3 MultiplyVector(Vector3 v) => new(
        M00 * v.X + M01 * v.Y + M02 * v.Z,
        M10 * v.X + M11 * v.Y + M12 * v.Z,
        M20 * v.X + M21 * v.Y + M22 * v.Z);

    /// <summary>
    /// Order matters: Translate by 5 times Scale by 2 sends x = 1 to 7, while the reverse product
    /// sends it to 12.
    /// </summary>
    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b)
    {
        var r = new Matrix4x4();
        for (var row = 0; row < 4; row++)
        {
            for (var col = 0; col < 4; col++)
            {
                r[row, col] = a[row, 0] * b[0, col] + a[row, 1] * b[1, col] + a[row, 2] * b[2, col] + a[row, 3] * b[3, col];
            }
        }
        return r;
    }

    /// <summary>
    /// Keeps the resulting w and does not divide, so clip coordinates come out whole; use
    /// MultiplyPoint when the divided point is wanted.
    /// </summary>
    public static Vector4 operator *(Matrix4x4 m, Vector4 v) => new(
        m.M00 * v.X + m.M01 * v.Y + m.M02 * v.Z + m.M03 * v.W,
        m.M10 * v.X + m.M11 * v.Y + m.M12 * v.Z + m.M13 * v.W,
        m.M20 * v.X + m.M21 * v.Y + m.M22 * v.Z + m.M23 * v.W,
        m.M30 * v.X + m.M31 * v.Y + m.M32 * v.Z + m.M33 * v.W);

    public static bool operator ==(Matrix4x4 a, Matrix4x4 b) => a.Equals(b);
    public static bool operator !=(Matrix4x4 a, Matrix4x4 b) => !a.Equals(b);

    /// <summary>
    /// Exact, element by element, with NaN equal to NaN; there is no tolerance as in the vector
    /// operators.
    /// </summary>
    public readonly bool Equals(Matrix4x4 other)
    {
        for (var i = 0; i < 16; i++)
        {
            if (!this[i].Equals(other[i])) return false;
        }
        return true;
    }

    public override readonly bool Equals(object? obj) => obj is Matrix4x4 m && Equals(m);
    /// <summary>
    /// HashCode.Combine takes at most eight values, so the sixteen elements go in as four columns.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(GetColumn(0), GetColumn(1), GetColumn(2), GetColumn(3));

    public override readonly string ToString() => FormattableString.Invariant(
        $"{M00:F5}\t{M01:F5}\t{M02:F5}\t{M03:F5}\n{M10:F5}\t{M11:F5}\t{M12:F5}\t{M13:F5}\n{M20:F5}\t{M21:F5}\t{M22:F5}\t{M23:F5}\n{M30:F5}\t{M31:F5}\t{M32:F5}\t{M33:F5}\n");
}
