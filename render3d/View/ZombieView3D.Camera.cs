using System.Numerics;

namespace Tarnok.View;

// Camera placement. For now one fixed overview of the lane from behind the gate.
public sealed partial class ZombieView3D
{
    static readonly Vector3 OverEye = new(0, 19, -15), OverAt = new(0, 0, 18);

    /// <summary>Places the camera for this frame and hands its matrices to the back end.</summary>
    void Frame(float top, float panel)
    {
        cam.LookAt(OverEye, OverAt);
        cam.Perspective(40, host.ScreenW / MathF.Max(host.ScreenH, 1f));
        gpu.Camera(cam.View, cam.Proj);
    }
}
