using System.Numerics;

namespace Tarnok.View;

/// <summary>
/// The view's camera: a pose in the left-handed world (x right, y up, z forward) and a
/// projection, kept as OpenGL matrices. GL looks down −z, so view = flipZ × inverse(pose); the
/// flip mirrors the picture's winding, so the back end culls the faces GL calls front.
/// </summary>
public sealed class Cam
{
    public Vector3 Eye, Right = Vector3.UnitX, Up = Vector3.UnitY, Fwd = Vector3.UnitZ;
    public float Near = 0.3f, Far = 220;
    public readonly float[] View = new float[16], Proj = new float[16];

    /// <summary>Places the camera at <paramref name="eye"/> looking at <paramref name="at"/> with the world up.</summary>
    public void LookAt(Vector3 eye, Vector3 at)
    {
        Eye = eye;
        Fwd = Vector3.Normalize(at - eye);
        Right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, Fwd));
        Up = Vector3.Cross(Fwd, Right);
        var v = View;
        v[0] = Right.X; v[4] = Right.Y; v[8] = Right.Z; v[12] = -Vector3.Dot(Right, eye);
        v[1] = Up.X; v[5] = Up.Y; v[9] = Up.Z; v[13] = -Vector3.Dot(Up, eye);
        v[2] = -Fwd.X; v[6] = -Fwd.Y; v[10] = -Fwd.Z; v[14] = Vector3.Dot(Fwd, eye);
        v[3] = 0; v[7] = 0; v[11] = 0; v[15] = 1;
    }

    /// <summary>A symmetric perspective with the vertical field of view in degrees.</summary>
    public void Perspective(float fovYDeg, float aspect)
    {
        float f = 1 / MathF.Tan(fovYDeg * (MathF.PI / 360));
        Array.Clear(Proj);
        Proj[0] = f / aspect;
        Proj[5] = f;
        Proj[10] = (Far + Near) / (Near - Far);
        Proj[11] = -1;
        Proj[14] = 2 * Far * Near / (Near - Far);
    }
}
