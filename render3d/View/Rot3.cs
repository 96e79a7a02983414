using System.Numerics;

namespace Tarnok.View;

/// <summary>
/// Rotations in the view's left-handed world (x right, y up, z forward), angles in degrees.
/// Positive pitch (about x) looks down and positive yaw (about y) turns +z toward +x, so the
/// forward axis of Euler (x, y, 0) is (sin y·cos x, −sin x, cos y·cos x).
/// </summary>
public static class Rot3
{
    public const float Rad = MathF.PI / 180;

    /// <summary>A turn of <paramref name="deg"/> about a unit axis.</summary>
    public static Quaternion About(Vector3 axis, float deg) => Quaternion.CreateFromAxisAngle(axis, deg * Rad);

    /// <summary>Euler angles applied z first, then x, then y.</summary>
    public static Quaternion Euler(float x, float y, float z) =>
        About(Vector3.UnitY, y) * About(Vector3.UnitX, x) * About(Vector3.UnitZ, z);

    /// <summary>
    /// The rotation whose z axis looks along <paramref name="fwd"/> and whose x axis is
    /// up × forward: level and upright for any forward that is not straight up or down.
    /// A forward parallel to the up axis takes the world x as its right.
    /// </summary>
    public static Quaternion Look(Vector3 fwd, Vector3 up)
    {
        if (fwd.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var z = Vector3.Normalize(fwd);
        var x = Vector3.Cross(up, z);
        x = x.LengthSquared() < 1e-12f ? Vector3.UnitX : Vector3.Normalize(x);
        var y = Vector3.Cross(z, x);
        return FromAxes(x, y, z);
    }

    /// <summary>The shortest rotation that turns unit vector <paramref name="a"/> onto unit vector <paramref name="b"/>.</summary>
    public static Quaternion FromTo(Vector3 a, Vector3 b)
    {
        float d = Vector3.Dot(a, b);
        if (d < -0.999999f)
        {
            // Opposite: half a turn about any axis square to a.
            var axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c, 1 + d));
    }

    /// <summary>The rotation that takes the world axes onto the given orthonormal axes.</summary>
    public static Quaternion FromAxes(Vector3 x, Vector3 y, Vector3 z)
    {
        // The matrix with columns x, y, z; its quaternion by the largest diagonal term.
        float tr = x.X + y.Y + z.Z;
        Quaternion q;
        if (tr > 0)
        {
            float s = MathF.Sqrt(tr + 1) * 2;
            q = new Quaternion((y.Z - z.Y) / s, (z.X - x.Z) / s, (x.Y - y.X) / s, 0.25f * s);
        }
        else if (x.X > y.Y && x.X > z.Z)
        {
            float s = MathF.Sqrt(1 + x.X - y.Y - z.Z) * 2;
            q = new Quaternion(0.25f * s, (y.X + x.Y) / s, (z.X + x.Z) / s, (y.Z - z.Y) / s);
        }
        else if (y.Y > z.Z)
        {
            float s = MathF.Sqrt(1 + y.Y - x.X - z.Z) * 2;
            q = new Quaternion((y.X + x.Y) / s, 0.25f * s, (z.Y + y.Z) / s, (z.X - x.Z) / s);
        }
        else
        {
            float s = MathF.Sqrt(1 + z.Z - x.X - y.Y) * 2;
            q = new Quaternion((z.X + x.Z) / s, (z.Y + y.Z) / s, 0.25f * s, (x.Y - y.X) / s);
        }
        return Quaternion.Normalize(q);
    }

    /// <summary>Turns <paramref name="dir"/> from <paramref name="from"/> toward itself by at most <paramref name="maxRad"/> (both unit vectors).</summary>
    public static Vector3 Limit(Vector3 from, Vector3 dir, float maxRad)
    {
        float ang = MathF.Acos(Math.Clamp(Vector3.Dot(from, dir), -1, 1));
        if (ang <= maxRad) return dir;
        var axis = Vector3.Cross(from, dir);
        if (axis.LengthSquared() < 1e-12f) axis = Vector3.Cross(from, Vector3.UnitY);
        return Vector3.Transform(from, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), maxRad));
    }

    /// <summary>A column-major model matrix from translation, rotation and scale.</summary>
    public static void Model(Span<float> m, Vector3 pos, Quaternion rot, Vector3 scale)
    {
        var x = Vector3.Transform(Vector3.UnitX, rot) * scale.X;
        var y = Vector3.Transform(Vector3.UnitY, rot) * scale.Y;
        var z = Vector3.Transform(Vector3.UnitZ, rot) * scale.Z;
        m[0] = x.X; m[1] = x.Y; m[2] = x.Z; m[3] = 0;
        m[4] = y.X; m[5] = y.Y; m[6] = y.Z; m[7] = 0;
        m[8] = z.X; m[9] = z.Y; m[10] = z.Z; m[11] = 0;
        m[12] = pos.X; m[13] = pos.Y; m[14] = pos.Z; m[15] = 1;
    }
}
