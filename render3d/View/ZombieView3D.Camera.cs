using System.Numerics;
using Tarnok.Core;

namespace Tarnok.View;

// Camera placement: first person (steered by the pointer at the screen's edges, by snaps and by
// the bot's shots, shaking when zombies come close, kicking on own shots), the benchmark's
// close-ups, and the top view. Angles in degrees unless said.
public sealed partial class ZombieView3D
{
    /// <summary>The first-person eye point.</summary>
    public static readonly Vector3 Eye = new(0, 2.4f, -1);
    /// <summary>The resting first-person pitch.</summary>
    public const float Pitch = 12;
    /// <summary>Height of the shot origin in the top and close views.</summary>
    public const float GunY = 1.6f;

    /// <summary>0 first person with the gun model, 1 first person without it, 2 top view (the screen writes it).</summary>
    public int Mode;
    /// <summary>The close-up on the nearest zombie, over every mode (benchmark clips).</summary>
    public bool Close;
    /// <summary>The low variant of the close-up.</summary>
    public bool Low;
    /// <summary>The pointer, a GUI point (the screen writes it; the view writes the bot's aim here).</summary>
    public Vector2 Aim;
    /// <summary>The pointer is held.</summary>
    public bool Touching;
    /// <summary>The weapon in hand in the viewed lane; selects the gun model.</summary>
    public string InHand = "";
    /// <summary>Live lane zombies off the first-person view, [0] left and [1] right.</summary>
    public readonly int[] OffN = new int[2];
    /// <summary>The nearest depth of those zombies per side, world units; 1e9 when none.</summary>
    public readonly float[] OffD = [1e9f, 1e9f];

    internal float closeZ = -1, snapYaw, snapT, edgeT, yaw, pitch = Pitch, shake, aimDist = 12;
    internal int aimId = -1;
    internal readonly int[] offId = new int[2];
    float nearCut;
    static readonly Vector4 FarRim = new(10, 26, 0.75f, 0);

    /// <summary>A first-person camera is in use.</summary>
    public bool FP => Mode < 2 && !Close;

    /// <summary>
    /// The first-person field of view for a screen: the view height V between the bars (at
    /// least 80 pixels), tan of the half vertical field (28° on a landscape view, 25° on a
    /// portrait one), the half horizontal field α in degrees and the yaw limit L.
    /// </summary>
    public static (float V, float TanV, float Alpha, float L) FpView(float w, float h, float top, float panel)
    {
        float v = MathF.Max(h - top - panel, 80);
        float tv = MathF.Tan((v < w ? 28 : 25) * Rot3.Rad);
        float alpha = MathF.Atan(tv * w / v) / Rot3.Rad;
        return (v, tv, alpha, Math.Clamp(80 - alpha, 25, 40));
    }

    /// <summary>Places the camera (and in first person the rig) for this frame and hands its matrices to the back end.</summary>
    void Frame(float top, float panel)
    {
        bool fp = FP;
        if (!fp)
        {
            if (fpRig != null) fpRig.Active = false;
            if (gunGo != null) gunGo.Active = false;
        }
        Global("_TZ_FarRim", fp ? FarRim : Vector4.Zero);
        if (fp)
        {
            closeZ = -1;
            nearCut = 0;
            FrameFP(top, panel);
        }
        else if (Close && sim != null) FrameClose();
        else FrameTop(top, panel);
        Global("_TZ_NearCut", nearCut);
        gpu.Camera(cam.View, cam.Proj);
        camNode.Pos = cam.Eye;
        camNode.Rot = cam.Rot;
    }

    static float Ease(float rate, float dt) => Math.Clamp(1 - MathF.Exp(-rate * dt), 0, 1);

    void FrameFP(float top, float panel)
    {
        float dt = MathF.Min(host.Dt, 0.1f), now = Now;
        float sw = host.ScreenW, sh = host.ScreenH;
        var (V, tV, alpha, L) = FpView(sw, sh, top, panel);

        if (Bot && botSim is Vector2 b)
        {
            float dx = (b.X - width / 2) * S - Eye.X, dz = b.Y * S + Z0 - Eye.Z;
            yaw += Ease(4, dt) * (Math.Clamp(0.85f * MathF.Atan2(dx, dz) / Rot3.Rad, -L, L) - yaw);
            float down = MathF.Atan2(Eye.Y - 1.1f, MathF.Sqrt(dx * dx + dz * dz)) / Rot3.Rad + 2;
            pitch += Ease(3, dt) * (Math.Clamp(down, 12, 26) - pitch);
        }
        else
        {
            float e = MathF.Abs(2 * (Aim.X / MathF.Max(sw, 1) - 0.5f)) - 0.7f;
            if (Touching && e > 0)
            {
                edgeT += dt;
                if (snapT > 0) SnapStep(dt, L);
                else if (edgeT > 0.15f)
                {
                    float side = Aim.X < sw / 2 ? -1 : 1;
                    yaw += dt * alpha * side * MathF.Min(e / 0.3f, 1) * MathF.Min(4 * (edgeT - 0.15f), 1) * 1.6f * (AimOnZombie() ? 0.25f : 1);
                }
            }
            else
            {
                edgeT = 0;
                if (snapT > 0) SnapStep(dt, L);
            }
            float g = (Aim.Y - top) / V - 0.8f;
            if (g > 0) pitch = MathF.Min(pitch + dt * 40 * MathF.Min(g / 0.2f, 1), 26);
            else pitch += Ease(1.5f, dt) * (Pitch - pitch);
        }
        // A limit that shrank (the screen turned) pulls the heading back inside it.
        yaw = Math.Clamp(yaw, -L, L);

        OffN[0] = OffN[1] = 0;
        OffD[0] = OffD[1] = 1e9f;
        float nearest = 1e9f;
        if (sim != null)
        {
            foreach (var z in sim.Zombies)
            {
                if (z.Lane != lane || !z.Alive) continue;
                float d = (float)(z.Depth * S);
                nearest = MathF.Min(nearest, d + Z0);
                if (d > 12) continue;
                float bearing = MathF.Atan2((float)((z.X - width / 2) * S) - Eye.X, d + Z0 - Eye.Z) / Rot3.Rad;
                float delta = Wrap(bearing - yaw);
                if (MathF.Abs(delta) < 0.92f * alpha) continue;
                int side = delta < 0 ? 0 : 1;
                OffN[side]++;
                if (d < OffD[side])
                {
                    OffD[side] = d;
                    offId[side] = z.Id;
                }
            }
            shake += Ease(4, dt) * (Math.Clamp((Eye.Z - nearest + 9) / 6, 0, 1) - shake);
        }

        float px = Noise.At(13 * now, 1.7f), py = Noise.At(3.1f, 11 * now);
        cam.Pose(Eye, Rot3.Euler(pitch - 0.9f * recoil + 0.7f * shake * (px - 0.5f),
            yaw + 0.3f * recoil * MathF.Sin(90 * now) + 0.7f * shake * (py - 0.5f), 0));
        float w = tV * sw / V, f = 2 * tV / V, n = cam.Near;
        cam.Frustum(-w * n, w * n, (-tV - f * panel) * n, (tV + f * top) * n, sw, sh);

        if (Bot && botSim is Vector2 bs) Aim = BotAim(bs.X, bs.Y);
        camNode.Pos = cam.Eye;
        camNode.Rot = cam.Rot;
        Rig(tV, w, dt);
    }

    void SnapStep(float dt, float L)
    {
        snapT -= dt;
        edgeT = 0;
        yaw = Math.Clamp(yaw + Ease(12, dt) * (snapYaw - yaw), -L, L);
    }

    /// <summary>An angle wrapped into (−180, 180].</summary>
    static float Wrap(float a)
    {
        a %= 360;
        if (a > 180) a -= 360;
        else if (a <= -180) a += 360;
        return a;
    }

    void FrameClose()
    {
        float target = 6.35f;
        bool any = false;
        foreach (var z in sim!.Zombies)
        {
            if (z.Lane != lane || !z.Alive) continue;
            float d = (float)(z.Depth * S) + Z0;
            if (!any || d < target) target = d;
            any = true;
        }
        closeZ = closeZ < 0 ? target : closeZ + Ease(1.5f, host.Dt) * (target - closeZ);
        nearCut = Low ? 1.6f : 0;
        cam.Perspective(Low ? 38 : 42, host.ScreenW, host.ScreenH);
        if (Low) cam.LookAt(new Vector3(3.5f, 0.5f, closeZ - 3.5f), new Vector3(-1.5f, 0.55f, closeZ + 2));
        else cam.LookAt(new Vector3(0, 5.5f, closeZ - 7), new Vector3(0, 0.9f, closeZ + 1.5f));
    }

    void FrameTop(float top, float panel)
    {
        closeZ = -1;
        nearCut = 0;
        float sw = host.ScreenW, sh = MathF.Max(host.ScreenH, 1);
        float b = path * S + Z0 + 1.5f;
        float a = MathF.Atan2(16.6f, b + 15), n = 0.9460804f;
        cam.Pose(new Vector3(0, 19, -15), Rot3.Euler((a + n) / 2 / Rot3.Rad, 0, 0));
        float P = MathF.Max(MathF.Max(1 - (top + panel) / sh, 0.1f) * sh, 1);
        float f = MathF.Tan((n - a) / 2 * 1.03f);
        var e0 = cam.ToCam(new Vector3(HalfW + 0.3f, 0, 0));
        var e1 = cam.ToCam(new Vector3(HalfW, 2.4f, b));
        float q = MathF.Max(MathF.Abs(e0.X / e0.Z), MathF.Abs(e1.X / e1.Z));
        float A = sw / P;
        f = MathF.Max(f, q / A);
        float near = cam.Near;
        cam.Frustum(-A * f * near, A * f * near, (-f - 2 * f / P * panel) * near, (f + 2 * f / P * top) * near, sw, sh);
    }
}
