/*
 * Checks Rot3, Cam and Noise against results worked out independently, with no view or host
 * involved. The rotation tests turn axis vectors and compare directions, which fixes the sign and
 * order conventions the rest relies on. The camera tests get a posed Cam with a lopsided frustum
 * from Made, then compare Gui, Ray and Proj with each other and with known corners.
 */
using System.Numerics;
using Tarnok.View;

namespace Tarnok.Tests;

/// <summary>The camera maths on their own: rotations, the frustum, the GUI mapping and its ray, the noise.</summary>
public class CamTests
{
    /// <summary>
    /// Measures the distance between the two points, so the tolerance is absolute and covers the
    /// three axes together. The default suits vectors of about unit length.
    /// </summary>
    static void Near(Vector3 want, Vector3 got, float tol = 1e-5f) =>
        Assert.True(Vector3.Distance(want, got) <= tol, "want " + want + ", got " + got);

    [Theory]
    [InlineData(0, 0)]
    [InlineData(30, 0)]
    [InlineData(0, 40)]
    [InlineData(-12, -75)]
    [InlineData(26, 170)]
    public void Positive_pitch_looks_down_and_positive_yaw_turns_toward_plus_x(float x, float y)
    {
        var fwd = Vector3.Transform(Vector3.UnitZ, Rot3.Euler(x, y, 0));
        float rx = x * Rot3.Rad, ry = y * Rot3.Rad;
        // Pitch 30 alone gives (0, -0.5, 0.866), and yaw 40 alone gives (0.643, 0, 0.766).
        Near(new Vector3(MathF.Sin(ry) * MathF.Cos(rx), -MathF.Sin(rx), MathF.Cos(ry) * MathF.Cos(rx)), fwd);
    }

    [Fact]
    public void Euler_applies_z_then_x_then_y()
    {
        var q = Rot3.Euler(20, 35, 50);
        // In a System.Numerics quaternion product the right-hand factor acts first, so this reads
        // Y, X, Z yet turns about Z first. Matrix products there run the other way round.
        var byHand = Rot3.About(Vector3.UnitY, 35) * Rot3.About(Vector3.UnitX, 20) * Rot3.About(Vector3.UnitZ, 50);
        var v = new Vector3(0.3f, -0.7f, 0.2f);
        var stepwise = Vector3.Transform(Vector3.Transform(Vector3.Transform(v, Rot3.About(Vector3.UnitZ, 50)), Rot3.About(Vector3.UnitX, 20)), Rot3.About(Vector3.UnitY, 35));
        Near(stepwise, Vector3.Transform(v, q));
        Near(stepwise, Vector3.Transform(v, byHand));
        // A roll keeps the forward axis: the right axis turns toward up.
        Near(new Vector3(MathF.Cos(50 * Rot3.Rad), MathF.Sin(50 * Rot3.Rad), 0), Vector3.Transform(Vector3.UnitX, Rot3.Euler(0, 0, 50)));
    }

    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(1, -0.5f, 2)]
    [InlineData(-3, 0.2f, -1)]
    [InlineData(0, -1, 0.001f)]
    public void A_look_rotation_has_z_forward_and_x_equal_to_up_cross_forward(float fx, float fy, float fz)
    {
        var f = Vector3.Normalize(new Vector3(fx, fy, fz));
        var q = Rot3.Look(f, Vector3.UnitY);
        Near(f, Vector3.Transform(Vector3.UnitZ, q));
        // The cross product is (fz, 0, -fx) before scaling. For the nearly vertical case its
        // length is only about 0.001, which magnifies rounding and explains the looser tolerance;
        // a forward exactly along up would leave no direction at all.
        Near(Vector3.Normalize(Vector3.Cross(Vector3.UnitY, f)), Vector3.Transform(Vector3.UnitX, q), 1e-4f);
        Assert.True(Vector3.Transform(Vector3.UnitY, q).Y > 0);   // upright
    }

    [Theory]
    [InlineData(0, 1, 0, 0, 0, -1)]
    [InlineData(0, 1, 0, 0.6f, 0.8f, 0)]
    [InlineData(0, 1, 0, 0, -1, 0)]
    [InlineData(1, 0, 0, 0, 0, 1)]
    public void From_to_turns_one_axis_onto_the_other(float ax, float ay, float az, float bx, float by, float bz)
    {
        var a = new Vector3(ax, ay, az);
        var b = Vector3.Normalize(new Vector3(bx, by, bz));
        // Only the image of a is checked, so the twist about b is left free. The third case has a
        // and b opposite: their cross product is zero and cannot supply the turning axis.
        Near(b, Vector3.Transform(a, Rot3.FromTo(a, b)));
    }

    /// <summary>
    /// The extents lie on the near plane and differ on all four sides, so a swapped sign or a
    /// frustum wrongly taken as centred shows up in the results.
    /// </summary>
    static Cam Made(Vector3 eye, Quaternion rot, float l = -0.2f, float r = 0.35f, float b = -0.3f, float t = 0.15f)
    {
        var c = new Cam();
        c.Pose(eye, rot);
        c.Frustum(l, r, b, t, 1280, 720);
        return c;
    }

    [Fact]
    public void The_gui_ray_and_world_to_gui_are_exact_inverses()
    {
        var cam = Made(new Vector3(0.5f, 2.4f, -1), Rot3.Euler(14, -20, 3));
        foreach (var g in new[] { new Vector2(0, 0), new Vector2(640, 360), new Vector2(1279, 700), new Vector2(33, 512) })
        {
            var (o, d) = cam.Ray(g);
            Assert.Equal(1, d.Length(), 5);
            Near(cam.Eye, o - d * Vector3.Distance(o, cam.Eye), 1e-5f);   // the ray comes from the eye
            // The smallest step has to pass Gui's near-plane check already, so the ray must not
            // start at the eye itself.
            foreach (float t in new[] { 0.01f, 1, 7.5f, 60 })
            {
                var back = cam.Gui(o + t * d);
                Assert.True(Vector2.Distance(g, back) < 0.02f, g + " came back as " + back);
            }
        }
    }

    [Fact]
    public void The_off_centre_frustum_puts_its_extents_at_the_screen_edges()
    {
        var cam = Made(Vector3.Zero, Quaternion.Identity);
        // With the eye at the origin and no rotation, world and camera space coincide. GUI y grows
        // downward, so the top extent 0.15 lands at y 0 and the bottom one at 720.
        float n = cam.Near;
        // The near-plane corners scaled out along their rays hit the screen corners.
        Assert.Equal(new Vector2(0, 0), cam.Gui(new Vector3(-0.2f, 0.15f, n) * 10));
        Assert.Equal(new Vector2(1280, 720), cam.Gui(new Vector3(0.35f, -0.3f, n) * 10));
        // The GL matrix maps the same corner to clip space (-1, 1).
        var p = cam.Proj;
        var e = new Vector4(-2f, 1.5f, -10 * n, 1);   // in GL eye space (z flipped)
        // The matrix is stored by columns, so p[8] and p[9] are the off-centre terms and p[11]
        // makes w from z. With the usual frustum terms x is -7.27n - 2.73n = -10n and w is 10n,
        // which gives -1.
        float cx = p[0] * e.X + p[8] * e.Z, cy = p[5] * e.Y + p[9] * e.Z, cw = p[11] * e.Z;
        Assert.Equal(-1, cx / cw, 5);
        Assert.Equal(1, cy / cw, 5);
    }

    [Fact]
    public void A_point_at_or_behind_the_near_plane_goes_far_off_screen()
    {
        var cam = Made(new Vector3(0, 2.4f, -1), Rot3.Euler(10, 0, 0));
        Assert.Equal(Cam.Away, cam.Gui(cam.Eye + new Vector3(2, -1, -3)));           // behind: it would land mirrored
        Assert.Equal(Cam.Away, cam.Gui(cam.Eye + cam.Right * 3));                     // in the camera's plane: a division by zero
        Assert.Equal(Cam.Away, cam.Gui(cam.ToWorld(new Vector3(0.1f, 0, cam.Near * 0.999f))));
        // NaN fails every ordered comparison, so a check written only as "nearer than the near
        // plane" would let this point through.
        Assert.Equal(Cam.Away, cam.Gui(new Vector3(float.NaN, 0, 5)));
        Assert.NotEqual(Cam.Away, cam.Gui(cam.ToWorld(new Vector3(0, 0, cam.Near * 1.01f))));
    }

    [Fact]
    public void The_noise_is_smooth_and_stays_within_zero_and_one()
    {
        float lo = 1, hi = 0, jump = 0;
        float prev = Noise.At(0, 1.7f);
        for (int i = 1; i < 20000; i++)
        {
            float x = i * 0.013f;
            float v = Noise.At(x, 1.7f);
            lo = MathF.Min(lo, v);
            hi = MathF.Max(hi, v);
            jump = MathF.Max(jump, MathF.Abs(v - prev));
            prev = v;
        }
        // The upper bound here and the lower one on hi demand a real spread; a constant 0.5 would
        // otherwise pass as smooth.
        Assert.InRange(lo, 0, 0.3f);
        Assert.InRange(hi, 0.7f, 1);
        // Samples are 0.013 apart, so this limits the slope to a little under 4 per unit.
        Assert.True(jump < 0.05f, "steps of " + jump);
        // With both coordinates whole the value is the exact midpoint, as in gradient noise, hence
        // no tolerance.
        Assert.Equal(0.5f, Noise.At(3, 11));
        Assert.Equal(Noise.At(123.4f, 5.6f), Noise.At(123.4f, 5.6f));
    }
}
