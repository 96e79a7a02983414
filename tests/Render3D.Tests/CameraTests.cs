/*
 * Drives the view through a Rig, frame by frame, and reads back its yaw, camera and screen
 * answers. Most tests set the mode, pointer or zombies first and then run Frame, because the
 * camera, the off-screen counts and the aim are refreshed there; At, AtSim and Pick answer for the
 * camera of the latest frame. At and AtSim go from simulation points to GUI pixels and Pick goes
 * back, so several tests check one against the other. InMode and EdgeStep prepare the set-ups that
 * are used more than once.
 */
using System.Numerics;
using Tarnok.Core;
using Tarnok.View;

namespace Tarnok.Tests;

/// <summary>The view's camera modes and its answers about screen, world and simulation points, without a window.</summary>
public class CameraTests
{
    /// <summary>
    /// World units per simulation unit, about 0.0437. A lane point (x, depth) stands at world x (x
    /// - 200) * S and world z depth * S + Z0.
    /// </summary>
    const float S = ZombieView3D.S;

    [Theory]
    [InlineData(1920, 1080, 802, 28, 51.85f, 28.15f)]
    [InlineData(1080, 1920, 1642, 25, 17.05f, 40)]
    [InlineData(1280, 300, 80, 28, 83.3f, 25)]     // the view height never drops below 80
    public void The_first_person_field_of_view_follows_the_screen(float w, float h, float v, float phi, float alpha, float limit)
    {
        // 56 and 222 are the pixels taken off the height at the top and bottom: 1080 - 278 = 802,
        // while 300 - 278 = 22 is raised to 80. Alpha is the half angle across, atan(TanV * w /
        // V). The expected limits fit 80 - Alpha kept within 25 to 40: 80 - 51.85 = 28.15, 80 -
        // 17.05 is cut to 40, and 80 - 83.3 is raised to 25.
        var f = ZombieView3D.FpView(w, h, 56, 222);
        Assert.Equal(v, f.V);
        Assert.Equal(MathF.Tan(phi * Rot3.Rad), f.TanV, 5);
        Assert.Equal(alpha, f.Alpha, 0.01f);
        Assert.Equal(limit, f.L, 0.01f);
    }

    /// <summary>
    /// Computed from the host's present size, so the value follows a test that changes the screen.
    /// </summary>
    static float Limit(Rig rig) => ZombieView3D.FpView(rig.Host.ScreenW, rig.Host.ScreenH, 56, 222).L;

    [Fact]
    public void Edge_steering_turns_the_view_and_stops_at_the_yaw_limit()
    {
        var rig = new Rig();
        var v = rig.View;
        v.Touching = true;
        v.Aim = new Vector2(1275, 300);
        rig.Frame();
        float first = v.yaw;
        for (int i = 0; i < 300; i++) rig.Frame();
        Assert.Equal(0, first);                          // it waits 0.15 s at the edge first
        Assert.Equal(Limit(rig), v.yaw, 3);
        v.Aim = new Vector2(5, 300);
        // Twice as many frames as before, since the view now has to cross from one limit to the
        // other.
        for (int i = 0; i < 600; i++) rig.Frame();
        Assert.Equal(-Limit(rig), v.yaw, 3);
    }

    [Fact]
    public void A_snap_turns_toward_the_nearest_zombie_off_the_side_within_the_limit()
    {
        var rig = new Rig();
        var far = rig.Add("полз", 60, 395);       // far right, close to the gate: off screen
        rig.Add("полз", 100, 390);
        rig.Frame();
        var v = rig.View;
        // Index 0 counts the zombies off the left side and index 1 those off the right.
        Assert.Equal([0, 2], v.OffN);
        // The distance is that of the nearest one in world units: depth 60 wins over depth 100.
        Assert.Equal(60 * S, v.OffD[1], 5);
        v.SnapTo(1);
        Assert.Equal(0.45f, v.snapT);
        // snapYaw keeps the target's full angle, well past what the view may turn; the limit is
        // applied to yaw, as the check after the loop shows.
        Assert.True(v.snapYaw > 60);
        for (int i = 0; i < 60; i++) rig.Frame();
        Assert.Equal(Limit(rig), v.yaw, 3);
        Assert.True(far.Alive);
    }

    [Fact]
    public void The_bots_shots_steer_the_view_within_the_limit()
    {
        var rig = new Rig();
        var v = rig.View;
        v.Bot = true;
        rig.Add("полз", 30, 398);
        // Aimed at the zombie just added: x 398 is its centre and y 40 lies 10 above its feet at
        // depth 30.
        v.OnEvent(new Ev { T = EvType.Shot, Lane = 0, X = 398, Y = 40 });
        for (int i = 0; i < 300; i++)
        {
            rig.Frame();
            // Checked in each frame, so an overshoot that later settles back would fail too.
            Assert.InRange(v.yaw, -Limit(rig), Limit(rig));
        }
        Assert.Equal(Limit(rig), v.yaw, 3);
        Assert.InRange(v.pitch, 12, 26);
    }

    [Fact]
    public void A_limit_that_shrinks_pulls_the_yaw_back_inside()
    {
        var rig = new Rig();
        (rig.Host.ScreenW, rig.Host.ScreenH) = (1080, 1920);   // portrait: the limit is 40
        rig.View.Touching = true;
        rig.View.Aim = new Vector2(1075, 900);
        for (int i = 0; i < 400; i++) rig.Frame();
        Assert.Equal(40, rig.View.yaw, 3);
        (rig.Host.ScreenW, rig.Host.ScreenH) = (1920, 1080);   // landscape: 28.15
        // With the pointer released nothing steers, so the single frame below has to apply the
        // smaller limit by itself.
        rig.View.Touching = false;
        rig.Frame();
        Assert.Equal(Limit(rig), rig.View.yaw, 3);
    }

    /// <summary>The yaw step of one frame at the right edge, the pointer held there long enough for full speed.</summary>
    static float EdgeStep(bool overZombie)
    {
        var rig = new Rig();
        var v = rig.View;
        var aim = new Vector2(1200, 330);
        v.Aim = aim;
        // Poses the camera, which Pick needs below. Touching is still off, so the view stays put
        // although the pointer is already at the edge.
        rig.Frame();
        if (overZombie)
        {
            var p = v.Pick(aim);
            // Feet 8 units nearer than the picked point put that point inside the body, since a
            // zombie covers the simulation's y from its depth upward.
            rig.Add("Громила", p.Y - 8, p.X);
            rig.Frame();
            Assert.True(v.AimOnZombie());
        }
        v.Touching = true;
        // Set by hand to get past the wait at the edge without turning the view, so both runs
        // measure one frame from the same yaw.
        v.edgeT = 1;
        float before = v.yaw;
        rig.Frame();
        return v.yaw - before;
    }

    [Fact]
    public void Over_a_zombie_the_edge_turn_runs_at_a_quarter_of_the_speed()
    {
        float free = EdgeStep(false), slow = EdgeStep(true);
        Assert.True(free > 0.1f);
        // A ratio of two equal frames, so neither the top speed nor the frame time matters.
        Assert.Equal(0.25f, slow / free, 3);
    }

    [Theory]
    [InlineData(273, 1)]
    [InlineData(276, 0)]     // beyond 12 world units (274.3 simulation units) nothing counts
    public void Only_zombies_within_twelve_world_units_count_as_off_screen(double depth, int counted)
    {
        var rig = new Rig();
        (rig.Host.ScreenW, rig.Host.ScreenH) = (1080, 1920);   // a narrow view: the lane's edge is off it
        rig.Add("полз", depth, 1);
        rig.Frame();
        // 273 * S is 11.94 and counts; 276 * S is 12.07 and does not. With nobody counted the
        // distance reads 1e9, so any real one is smaller.
        Assert.Equal(counted, rig.View.OffN[0]);
        Assert.Equal(counted == 1 ? (float)(depth * S) : 1e9f, rig.View.OffD[0], 3);
    }

    [Fact]
    public void A_snap_at_a_zombie_that_has_left_the_round_does_nothing()
    {
        var rig = new Rig();
        var z = rig.Add("полз", 60, 2);
        rig.Frame();
        Assert.Equal(1, rig.View.OffN[0]);
        rig.Sim.Zombies.Remove(z);
        // No frame has run since the removal, so OffN still says 1. SnapTo must look for the
        // zombie in the round rather than rely on that count.
        rig.View.SnapTo(0);
        Assert.Equal(0, rig.View.snapT);
        rig.View.SnapTo(1);                  // nobody off the right
        Assert.Equal(0, rig.View.snapT);
    }

    /// <summary>
    /// Mode, Close and Low, in that order.
    /// </summary>
    public static TheoryData<int, bool, bool> Modes => new()
    {
        { 0, false, false }, { 1, false, false }, { 2, false, false }, { 0, true, false }, { 2, true, true },
    };

    static Rig InMode(int mode, bool close, bool low)
    {
        var rig = new Rig();
        (rig.View.Mode, rig.View.Close, rig.View.Low) = (mode, close, low);
        // Put in lane 1, so it neither steers the close-up nor gets in the way of the zombies that
        // tests add to the default lane.
        rig.Add("полз", 700, 200, lane: 1);   // the close-up follows the nearest zombie of the viewed lane only
        rig.Frame();
        return rig;
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void Pick_of_a_ground_point_gives_it_back_in_every_mode(int mode, bool close, bool low)
    {
        var rig = InMode(mode, close, low);
        var v = rig.View;
        int seen = 0;
        for (double d = 0; d <= 800; d += 50)
            for (double x = 0; x <= 400; x += 50)
            {
                var g = v.At(x, d, 0);
                // Skips points outside the picture, whose band runs from y 56 to 498 on this
                // screen. The count of seen points keeps the test from passing with every point
                // skipped.
                if (g.X < 0 || g.X > 1280 || g.Y < 56 || g.Y > 720 - 222) continue;
                seen++;
                var p = v.Pick(g);
                Assert.True(Math.Abs(p.X - x) < 0.05 && Math.Abs(p.Y - d) < 0.05, "(" + x + ", " + d + ") picked as " + p);
            }
        Assert.True(seen >= 3, seen + " visible points");
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void The_picture_is_not_mirrored(int mode, bool close, bool low)
    {
        var rig = InMode(mode, close, low);
        var a = rig.View.At(150, 300, 0);
        var b = rig.View.At(250, 300, 0);
        Assert.True(b.X > a.X, a + " then " + b);
        Assert.True(rig.View.At(200, 300, 0).Y > rig.View.At(200, 300, 40).Y);   // up is up
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_point_on_a_zombie_picks_that_zombie(int mode)
    {
        var rig = InMode(mode, false, false);
        var back = rig.Add("Громила", 300, 180);
        var front = rig.Add("плев", 200, 210);
        rig.Frame();
        var v = rig.View;
        foreach (var z in new[] { front, back })
        {
            // The simulation is flat: height above the feet is added to depth, so this is the
            // middle of the body. AtSim has to lift the point onto the standing figure, and Pick
            // has to turn the hit back into the same sum.
            double y = z.Depth + 0.5 * z.H;
            // Off centre on purpose, so that a Pick which simply returned the zombie's own x would
            // fail.
            var g = v.AtSim(z.X + 0.3 * z.R, y);
            var p = v.Pick(g);
            Assert.True(z.Contains(p.X, p.Y), "zombie " + z.Id + " not picked: " + p);
            Assert.Equal(z.X + 0.3 * z.R, p.X, 0.05);
            Assert.Equal(y, p.Y, 0.05);
        }
        Assert.True(v.AimOnZombie() == false);
        v.Aim = v.AtSim(front.X, front.Depth + 10);
        Assert.True(v.AimOnZombie());
    }

    [Fact]
    public void Above_the_horizon_pick_gives_the_far_end_with_x_kept_in_the_lane()
    {
        var rig = new Rig();
        rig.Frame();
        var v = rig.View;
        // Just below the top band and above the horizon, where the ray does not meet the lane's
        // ground. Depth then takes the far end, 800, and x is held within 0 to 400.
        var p = v.Pick(new Vector2(2, 60));
        Assert.Equal((0f, 800f), (p.X, p.Y));
        p = v.Pick(new Vector2(1278, 60));
        Assert.Equal((400f, 800f), (p.X, p.Y));
        // A level ray straight ahead reaches the far end in the middle of the lane.
        v.cam.Pose(ZombieView3D.Eye, Quaternion.Identity);
        v.cam.Frustum(-0.2f, 0.2f, -0.1f, 0.1f, 1280, 720);
        // The frustum is centred, so the middle pixel looks exactly along z. The ray has no
        // vertical part, and dividing by it to find the ground would fail.
        p = v.Pick(new Vector2(640, 360));
        Assert.Equal(200, p.X, 3);
        Assert.Equal(800, p.Y);
    }

    [Fact]
    public void In_the_top_view_the_shot_origin_is_at_gun_height_behind_the_gate()
    {
        var rig = InMode(2, false, false);
        var v = rig.View;
        float hw = 200 * S;
        // y -1 is one unit behind the gate, hence Z0 - S. On the ground x 0 would be at -hw, but
        // the shot's origin sits at 0.4 of that, and at height 1.6.
        Assert.Equal(v.cam.Gui(new Vector3(-hw * 0.4f, 1.6f, ZombieView3D.Z0 - S)), v.AtSim(0, -1));
        Assert.Equal(v.Muzzle, v.AtSim(0, -1));
        var close = InMode(0, true, false).View;
        // Close takes mode 0 out of first person, so the shot origin follows the same rule as in
        // the top view.
        Assert.False(close.FP);
        Assert.Equal(close.cam.Gui(new Vector3(-hw * 0.4f, 1.6f, ZombieView3D.Z0 - S)), close.AtSim(0, -1));
    }

    [Fact]
    public void The_first_person_muzzle_is_the_guns_then_a_fixed_point_without_the_gun()
    {
        var rig = new Rig();
        rig.Frame();
        var v = rig.View;
        // muzzleL is in the gun's own space, so the point moves with the gun before it is
        // projected.
        Assert.Equal(v.cam.Gui(v.gunGo!.ToWorld(v.muzzleL)), v.Muzzle);
        v.Mode = 1;
        rig.Frame();
        // Fixed to the camera instead: 0.12 right, 0.25 down and 0.6 ahead.
        Assert.Equal(v.cam.Gui(v.cam.ToWorld(new Vector3(0.12f, -0.25f, 0.6f))), v.Muzzle);
    }

    [Fact]
    public void The_target_box_shows_only_for_the_bots_aim_and_only_when_tall_enough()
    {
        var rig = new Rig();
        // 380 - 56 - 222 leaves 102 pixels, few enough that a zombie near the far end falls under
        // the box's least height.
        rig.Host.ScreenH = 380;                     // a view 102 pixels high
        var v = rig.View;
        var nearZ = rig.Add("Громила", 120, 200);
        var farZ = rig.Add("полз", 790, 150);
        v.Bot = true;
        rig.Frame();
        // The point is 20 above the feet at depth 120, inside the near zombie. aimId is read after
        // the next frame.
        v.OnEvent(new Ev { T = EvType.Shot, Lane = 0, X = 200, Y = 140 });
        rig.Frame();
        Assert.Equal(nearZ.Id, v.aimId);
        var box = v.TargetBox()!.Value;
        Assert.True(box.W >= 8);
        // The box holds x, y, width and height, and its width is half its height.
        Assert.Equal(0.5f * box.W, box.Z, 3);
        Assert.Equal(v.ShotTo(200, 140), v.Aim);
        v.OnEvent(new Ev { T = EvType.Shot, Lane = 0, X = 150, Y = 800 });
        rig.Frame();
        Assert.Equal(farZ.Id, v.aimId);
        Assert.Null(v.TargetBox());                 // a few pixels tall
        v.Bot = false;
        // Names a zombie tall enough for a box, so that Bot alone decides the result.
        v.aimId = nearZ.Id;
        Assert.Null(v.TargetBox());                 // the player plays
        v.Bot = true;
        // aimId still names this zombie, yet a dead one gets no box.
        nearZ.State = ZState.Dead;
        Assert.Null(v.TargetBox());
        v.OnEvent(new Ev { T = EvType.Shot, Lane = 0, X = 5, Y = 500 });
        rig.Frame();
        Assert.Equal(-1, v.aimId);                  // a shot at nobody
    }

    [Fact]
    public void Health_bars_show_for_bosses_and_heavy_kinds_always_and_for_others_a_second_after_a_hit()
    {
        var rig = new Rig();
        var plain = rig.Add("хруп");
        var armour = rig.Add("Броненосец", 300);
        var boss = rig.Add("Вожак", 350);
        rig.Frame();
        var v = rig.View;
        Assert.True(v.ShowBar(armour.Id));
        Assert.True(v.ShowBar(boss.Id));
        Assert.False(v.ShowBar(plain.Id));
        // An id that belongs to no zombie gives false instead of an exception.
        Assert.False(v.ShowBar(999));
        v.OnEvent(new Ev { T = EvType.Hit, Id = plain.Id });
        Assert.True(v.ShowBar(plain.Id));
        // Adds up to 1.1 s, clear of the one-second mark, so rounding of the 0.1 steps cannot
        // decide the result.
        for (int i = 0; i < 11; i++) rig.Frame(0.1f);
        Assert.False(v.ShowBar(plain.Id));
    }

    [Fact]
    public void Nothing_behind_the_low_close_up_camera_lands_on_screen()
    {
        var rig = InMode(0, true, true);
        var z = rig.Add("полз", 100, 200);
        rig.Frame();
        var v = rig.View;
        // Beside and behind the camera (at world x 3.5, z closeZ − 3.5) the points go far away.
        var behind = v.At(200 + 3.5 / S, (v.closeZ - 6 - ZombieView3D.Z0) / S, 10);
        // The point is 2.5 units further back than the camera and in line with it sideways;
        // dividing by its negative depth would bring it back mirrored.
        Assert.Equal(Cam.Away, behind);
        Assert.True(float.IsFinite(v.At(z.X, z.Depth, z.H).X));
    }

    [Theory]
    [InlineData(false, 0, 5.5f, -7, 42)]
    [InlineData(true, 3.5f, 0.5f, -3.5f, 38)]
    public void The_close_up_jumps_to_the_nearest_zombie_then_follows_it(bool low, float ex, float ey, float dz, float fov)
    {
        var rig = new Rig();
        var v = rig.View;
        (v.Close, v.Low) = (true, low);
        var z = rig.Add("полз", 200, 150);
        rig.Add("полз", 300, 250);
        rig.Frame();
        float target = 200 * S + ZombieView3D.Z0;
        // The first frame lands on the target exactly, with no easing.
        Assert.Equal(target, v.closeZ, 5);
        Assert.Equal(new System.Numerics.Vector3(ex, ey, target + dz), v.cam.Eye);
        // The frustum's top extent is the tangent of half the field of view, taken at the near
        // distance.
        Assert.Equal(MathF.Tan(fov / 2 * Rot3.Rad) * v.cam.Near, v.cam.T, 5);
        Assert.Equal(low ? 1.6f : 0, v.worldMat!.Find("_TZ_NearCut")!.V.X);
        Assert.Equal(System.Numerics.Vector4.Zero, v.worldMat.Find("_TZ_FarRim")!.V);
        z.Depth = 100;
        rig.Frame(0.5f);
        // Easing at 1.5 per second: half a second covers 1 - exp(-0.75), about 53 percent of the
        // way. The moved zombie is still the nearest.
        Assert.Equal(target + (1 - MathF.Exp(-0.75f)) * (100 * S + ZombieView3D.Z0 - target), v.closeZ, 4);
        z.State = ZState.Dead;
        // 20 seconds, long enough for the easing to leave nothing measurable.
        for (int i = 0; i < 200; i++) rig.Frame(0.1f);
        Assert.Equal(300 * S + ZombieView3D.Z0, v.closeZ, 3);   // on to the next one
        v.Close = false;
        rig.Frame();
        // Outside the close-up closeZ is -1, which is no followed position.
        Assert.Equal(-1, v.closeZ);
        Assert.True(v.FP);
    }
}
