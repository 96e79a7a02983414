using System.Numerics;
using Tarnok.Core;
using Tarnok.View;

namespace Tarnok.Tests;

/// <summary>The first-person rig: the embrasure, the weapon models, the kick and the flash.</summary>
public class RigTests
{
    /// <summary>
    /// A node's Mesh is an index into the recorded meshes, so the name shows which model it
    /// carries.
    /// </summary>
    static string MeshName(Rig rig, int mesh) => rig.Gpu.Meshes[mesh].Name;

    [Fact]
    public void The_rig_hangs_under_the_camera_and_hides_outside_first_person()
    {
        var rig = new Rig();
        rig.Frame();
        var v = rig.View;
        Assert.Same(v.camNode, v.fpRig!.Parent);
        Assert.Same(v.camNode, v.gunGo!.Parent);
        // As a child of the weapon, the flash follows its aim and kick without being placed
        // separately.
        Assert.Same(v.gunGo, v.flashGo!.Parent);
        Assert.Equal(["Амбразура", "Ствол", "Вспышка"], new[] { v.fpRig, v.gunGo, v.flashGo }.Select(n => n.Name));
        Assert.Equal(v.cam.Eye, v.camNode.Pos);
        // The embrasure's corner follows the camera pose.
        var far = v.fpRig.ToWorld(new Vector3(0, 0, 0.5f));
        // The same point goes through the node tree and through the camera's own transform; if the
        // two drifted apart, the embrasure would slide across the view.
        Assert.True(Vector3.Distance(v.cam.ToWorld(new Vector3(0, 0, 0.5f)), far) < 1e-5f);
        Assert.True(v.gunGo.Shown);
        // Mode 1 keeps the embrasure but hides the weapon; mode 2 hides both and must queue no rig
        // draw at all.
        v.Mode = 1;
        rig.Frame();
        Assert.True(v.fpRig.Shown);
        Assert.False(v.gunGo.Shown);
        v.Mode = 2;
        rig.Frame();
        Assert.False(v.fpRig.Shown);
        Assert.DoesNotContain(rig.Gpu.Draws, d => d.Mat.Name.EndsWith(" rig", StringComparison.Ordinal));
    }

    [Fact]
    public void A_lane_with_no_weapon_in_hand_shows_the_bow()
    {
        var rig = new Rig();
        rig.View.InHand = "";
        rig.Frame();
        Assert.Equal("Лук", rig.View.gunId);
        Assert.Equal("Ствол Лук", MeshName(rig, rig.View.gunGo!.Mesh));
        Assert.Equal(new Vector3(0.55f), rig.View.gunGo.Scale);
        // The flash inherits the weapon's 0.55, so its own scale divides that out: 0.55 * 1.127
        // gives 0.62 in the world.
        Assert.Equal(new Vector3(0.62f / 0.55f), rig.View.flashGo!.Scale);
    }

    [Theory]
    [InlineData("Лук", false)]
    [InlineData("Арбалет", false)]
    [InlineData("Дробовик", true)]
    [InlineData("Миниган", true)]
    [InlineData("Автомат", true)]
    public void Only_firearms_flash_and_for_about_a_tenth_of_a_second(string gun, bool flashes)
    {
        var rig = new Rig();
        rig.View.InHand = gun;
        // The weapon is taken up by a tick, so one has to run before the shot for the flash to be
        // judged by the right gun.
        rig.Frame();
        Assert.False(rig.View.flashGo!.Active);
        rig.View.OnEvent(new Ev { T = EvType.Shot, Lane = 0 });
        // At 60 frames a second the range below allows five to seven lit frames. After the full
        // half second the recoil must be back at exactly 0, for bows too.
        int lit = 0;
        for (int i = 0; i < 30; i++)
        {
            rig.Frame();
            if (rig.View.flashGo.Active) lit++;
        }
        if (!flashes) Assert.Equal(0, lit);
        else Assert.InRange(lit / 60f, 0.08f, 0.12f);
        Assert.Equal(0, rig.View.recoil);
    }

    [Fact]
    public void A_weapon_without_a_model_of_its_own_gets_the_rifle_once()
    {
        var rig = new Rig();
        var v = rig.View;
        v.InHand = "Неведомый ствол";
        rig.Frame();
        // 0.66 is the muzzle distance GunMesh returns for an id it has no model for; the flash is
        // placed there.
        Assert.Equal(new Vector3(0, 0, 0.66f), v.muzzleL);
        Assert.Equal(v.muzzleL, v.flashGo!.Pos);
        // Counted once the unknown weapon has its mesh, so the two changes that follow must find
        // both meshes already built.
        int meshes = rig.Gpu.Meshes.Count;
        var rifle = ZombieView3D.GunMesh("Автомат").Mesh;
        // Compares vertex positions, not mesh numbers: the unknown weapon has an entry of its own
        // with the rifle's shape.
        Assert.Equal(rifle.Pos, rig.Gpu.Meshes[v.gunGo!.Mesh].Pos);
        v.InHand = "Лук";
        rig.Frame();
        v.InHand = "Неведомый ствол";
        rig.Frame();
        Assert.Equal(meshes, rig.Gpu.Meshes.Count);        // the bow was built with the view, the other kept
        // Every weapon of the rules has its model from the start: taking one up builds nothing.
        Assert.All(Rig.Rules.W.Keys, id => Assert.True(v.guns.ContainsKey(id), id));
        Assert.Equal(v.guns["Неведомый ствол"].Mesh, v.gunGo.Mesh);
    }

    [Theory]
    [InlineData("РПГ", 0.8f)]
    [InlineData("Рельса", 0.78f)]
    [InlineData("Огнемёт", 0.63f)]
    [InlineData("Арбалет", 0.5f)]
    [InlineData("Дробовик", 0.68f)]
    [InlineData("Миниган", 0.75f)]
    [InlineData("Лук", 0.6f)]
    [InlineData("x", 0.66f)]
    public void Every_weapon_model_is_boxes_facing_outward_with_its_muzzle(string id, float muzzle)
    {
        var (m, d) = ZombieView3D.GunMesh(id);
        Assert.Equal(muzzle, d);
        Assert.Equal(0, m.Vertices % 20);
        // Each box's faces point away from its middle: no box is inside out.
        for (int b = 0; b < m.Vertices / 20; b++)
        {
            var mid = Vector3.Zero;
            // With one side of the box left out, this average lies a little off the true centre
            // but still inside the box, which is enough for the sign test below.
            for (int v = 20 * b; v < 20 * b + 20; v++) mid += new Vector3(m.Pos[3 * v], m.Pos[3 * v + 1], m.Pos[3 * v + 2]) / 20;
            for (int f = 0; f < 5; f++)
            {
                int v = 20 * b + 4 * f;
                var n = new Vector3(m.Norm[3 * v], m.Norm[3 * v + 1], m.Norm[3 * v + 2]);
                // Corners 0 and 2 are diagonal, so half their sum is the middle of the face; the
                // offset of 6 is two vertices of three floats.
                var c = new Vector3(m.Pos[3 * v] + m.Pos[3 * v + 6], m.Pos[3 * v + 1] + m.Pos[3 * v + 7], m.Pos[3 * v + 2] + m.Pos[3 * v + 8]) / 2;
                // A face with parallel sides has a zero normal and no direction to test, so it
                // passes.
                Assert.True(n == Vector3.Zero || Vector3.Dot(n, c - mid) > 0, id + " box " + b + " face " + f);
            }
        }
        // Ordinary parts are dimmed, glowing parts keep colours above 1.
        var kinds = Enumerable.Range(0, m.Vertices).Select(v => m.Uv2[2 * v]).Distinct().Order().ToArray();
        Assert.Contains(14f, kinds);
        Assert.All(kinds, k => Assert.True(k is 10 or 14));
    }

    [Theory]
    [InlineData(640, 300, false)]
    [InlineData(1279, 60, true)]
    [InlineData(0, 700, true)]
    public void The_weapon_points_at_the_aim_but_never_more_than_twenty_degrees_off(float x, float y, bool limited)
    {
        var rig = new Rig();
        var v = rig.View;
        v.Aim = new Vector2(x, y);
        rig.Frame();
        rig.Frame();
        var dir = Vector3.Transform(Vector3.UnitZ, v.gunGo!.Rot);
        // The rotation is relative to the camera, so dir.Z is the cosine of the angle off straight
        // ahead. Without the clamp, rounding just past 1 would make Acos return NaN.
        float off = MathF.Acos(Math.Clamp(dir.Z, -1, 1)) / Rot3.Rad;
        if (limited) Assert.Equal(20, off, 2);
        else Assert.True(off < 20);
        // Unlimited, the weapon looks from its base at the aimed point 12 ahead.
        var p = Vector3.Normalize(v.cam.CamDir(v.Aim)) * 12 - v.gunGo.Pos;
        // The weapon's base is not at the eye, so its direction differs from the eye's ray; both
        // meet at the point 12 away.
        if (!limited) Assert.True(Vector3.Distance(Vector3.Normalize(p), dir) < 1e-4f);
    }

    [Fact]
    public void The_embrasure_is_rebuilt_only_when_the_width_factor_moves_by_more_than_0_002()
    {
        var rig = new Rig();
        rig.Frame();
        var v = rig.View;
        Assert.Equal(1, v.rigBuilds);
        int first = v.fpRig!.Mesh;
        float wx = v.rigWx;
        // 1281 pixels wide moves the factor by about 0.0012: no rebuild.
        rig.Host.ScreenW = 1281;
        rig.Frame();
        Assert.Equal(1, v.rigBuilds);
        // A change too small to rebuild must leave the stored factor alone. Were it updated, a
        // window widened pixel by pixel would never add up to 0.002, and the mesh would stay at
        // the old width.
        Assert.Equal(wx, v.rigWx);
        rig.Host.ScreenW = 1290;
        rig.Frame();
        Assert.Equal(2, v.rigBuilds);
        // The view owns the embrasure mesh and has to release the old one when it builds another,
        // or each resize would leak one.
        Assert.Equal([first], rig.Gpu.Freed);
        (rig.Host.ScreenW, rig.Host.ScreenH) = (720, 1280);   // a phone turned upright
        rig.Frame();
        Assert.Equal(3, v.rigBuilds);
        Assert.Equal("Амбразура", MeshName(rig, v.fpRig.Mesh));
    }

    [Fact]
    public void The_embrasure_opening_spans_the_view_and_its_jambs_face_the_camera()
    {
        const float T = 0.53f, X = 1.54f;
        var m = ZombieView3D.RigMesh(T, X);
        Assert.Equal("Амбразура", m.Name);
        float zmin = float.MaxValue, zmax = float.MinValue;
        for (int v = 0; v < m.Vertices; v++)
        {
            zmin = MathF.Min(zmin, m.Pos[3 * v + 2]);
            zmax = MathF.Max(zmax, m.Pos[3 * v + 2]);
        }
        Assert.True(zmin >= 0.39f && zmax <= 0.5f);
        // The left jamb (the fifth box) spans x from −0.93·X·0.45 to −0.908·X·0.45 and faces −z.
        int jamb = 4 * 20;
        var xs = Enumerable.Range(jamb, 20).Select(v => m.Pos[3 * v]).ToArray();
        // With X = 1.54 the jamb runs from -0.6445 to -0.6292.
        Assert.Equal(-0.93f * X * 0.45f, xs.Min(), 5);
        Assert.Equal(-0.908f * X * 0.45f, xs.Max(), 5);
        // Negative z points back at the camera. The box must keep this normal even though its x
        // values are negative, or the jamb would be seen from its inside.
        Assert.Equal(-1, m.Norm[3 * jamb + 2]);
        Assert.Equal(64, m.Uv2[2 * jamb + 1]);
    }
}
