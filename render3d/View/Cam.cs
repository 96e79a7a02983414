using System.Numerics;

namespace Tarnok.View;

/// <summary>
/// The view's camera: a pose (eye point and rotation) in the left-handed world (x right, y up,
/// z forward) and an off-centre frustum given by its extents on the near plane, both kept as
/// OpenGL matrices for the back end. GL looks down −z, so view = flipZ × inverse(pose); the flip
/// mirrors the picture's winding, so the back end culls the faces GL calls front.
/// <see cref="Gui"/> and <see cref="Ray"/> use the very pose and frustum the matrices were made
/// from, and the screen size the projection was made for, so they answer for the frame drawn.
/// </summary>
public sealed class Cam
{
    /// <summary>Where <see cref="Gui"/> puts a point at or behind the near plane: far off every screen.</summary>
    public static readonly Vector2 Away = new(-10000, -10000);

    public Vector3 Eye;
    public Quaternion Rot = Quaternion.Identity;
    public Vector3 Right = Vector3.UnitX, Up = Vector3.UnitY, Fwd = Vector3.UnitZ;
    public float Near = 0.3f, Far = 220;
    /// <summary>The frustum's left, right, bottom and top on the near plane, in camera units.</summary>
    public float L = -0.3f, R = 0.3f, B = -0.3f, T = 0.3f;
    /// <summary>The screen size in pixels the projection was made for.</summary>
    public float W = 1, H = 1;
    public readonly float[] View = new float[16], Proj = new float[16];

    public Cam()
    {
        Pose(Vector3.Zero, Quaternion.Identity);
        Frustum(L, R, B, T, 1, 1);
    }

    /// <summary>Places the camera: its local +z looks along <c>rot</c>·(0, 0, 1).</summary>
    public void Pose(Vector3 eye, Quaternion rot)
    {
        Eye = eye;
        Rot = Quaternion.Normalize(rot);
        Right = Vector3.Transform(Vector3.UnitX, Rot);
        Up = Vector3.Transform(Vector3.UnitY, Rot);
        Fwd = Vector3.Transform(Vector3.UnitZ, Rot);
        var v = View;
        v[0] = Right.X; v[4] = Right.Y; v[8] = Right.Z; v[12] = -Vector3.Dot(Right, eye);
        v[1] = Up.X; v[5] = Up.Y; v[9] = Up.Z; v[13] = -Vector3.Dot(Up, eye);
        v[2] = -Fwd.X; v[6] = -Fwd.Y; v[10] = -Fwd.Z; v[14] = Vector3.Dot(Fwd, eye);
        v[3] = 0; v[7] = 0; v[11] = 0; v[15] = 1;
    }

    /// <summary>Places the camera at <paramref name="eye"/> looking at <paramref name="at"/> with the world up.</summary>
    public void LookAt(Vector3 eye, Vector3 at) => Pose(eye, Rot3.Look(at - eye, Vector3.UnitY));

    /// <summary>An off-centre frustum with these extents on the near plane, for a screen of w × h pixels.</summary>
    public void Frustum(float l, float r, float b, float t, float w, float h)
    {
        (L, R, B, T) = (l, r, b, t);
        (W, H) = (MathF.Max(w, 1), MathF.Max(h, 1));
        float n = Near, f = Far;
        var p = Proj;
        Array.Clear(p);
        p[0] = 2 * n / (r - l);
        p[5] = 2 * n / (t - b);
        p[8] = (r + l) / (r - l);
        p[9] = (t + b) / (t - b);
        p[10] = (f + n) / (n - f);
        p[11] = -1;
        p[14] = 2 * f * n / (n - f);
    }

    /// <summary>A symmetric perspective with the vertical field of view in degrees, filling a w × h screen.</summary>
    public void Perspective(float fovYDeg, float w, float h)
    {
        float t = Near * MathF.Tan(fovYDeg * (MathF.PI / 360));
        float r = t * MathF.Max(w, 1) / MathF.Max(h, 1);
        Frustum(-r, r, -t, t, w, h);
    }

    /// <summary>A world point in camera space (x right, y up, z forward).</summary>
    public Vector3 ToCam(Vector3 w)
    {
        var d = w - Eye;
        return new Vector3(Vector3.Dot(d, Right), Vector3.Dot(d, Up), Vector3.Dot(d, Fwd));
    }

    /// <summary>A camera-space point in the world.</summary>
    public Vector3 ToWorld(Vector3 c) => Eye + c.X * Right + c.Y * Up + c.Z * Fwd;

    /// <summary>
    /// The GUI point (pixels, origin top left, y down) of a world point. A point at or behind the
    /// near plane has no place on screen (it would come out mirrored, or divide by zero in the
    /// camera's plane): it goes to <see cref="Away"/>, as does anything not finite.
    /// </summary>
    public Vector2 Gui(Vector3 w)
    {
        var p = ToCam(w);
        if (!(p.Z > Near)) return Away;
        float xn = p.X * Near / p.Z, yn = p.Y * Near / p.Z;
        var g = new Vector2((xn - L) / (R - L) * W, (T - yn) / (T - B) * H);
        return float.IsFinite(g.X) && float.IsFinite(g.Y) ? g : Away;
    }

    /// <summary>
    /// The ray through a GUI point: its origin on the near plane and its unit direction. The
    /// exact inverse of <see cref="Gui"/>: every point o + t·d with t ≥ 0 maps back to <paramref name="g"/>.
    /// </summary>
    public (Vector3 O, Vector3 D) Ray(Vector2 g)
    {
        var c = new Vector3(L + g.X / W * (R - L), T - g.Y / H * (T - B), Near);
        var o = ToWorld(c);
        return (o, Vector3.Normalize(o - Eye));
    }

    /// <summary>A camera-space direction of a GUI point (not normalised, z = near).</summary>
    public Vector3 CamDir(Vector2 g) => new(L + g.X / W * (R - L), T - g.Y / H * (T - B), Near);
}
