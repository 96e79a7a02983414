using System.Numerics;
using Tarnok.View;

namespace Tarnok.Tests;

/// <summary>The mesh builder, the street mesh, the snow cloud and the lighting globals.</summary>
public class StreetTests
{
    static MeshData Street() => new Rig().View.StreetMesh();

    /// <summary>The boxes of the street in build order: the bounds of each run of 20 vertices after the two first faces.</summary>
    static List<(Vector3 Lo, Vector3 Hi)> Boxes(MeshData m)
    {
        var list = new List<(Vector3, Vector3)>();
        for (int b = 0; b < 60; b++)
        {
            var lo = new Vector3(float.MaxValue);
            var hi = new Vector3(float.MinValue);
            for (int v = 8 + 20 * b; v < 8 + 20 * (b + 1); v++)
            {
                var p = new Vector3(m.Pos[3 * v], m.Pos[3 * v + 1], m.Pos[3 * v + 2]);
                lo = Vector3.Min(lo, p);
                hi = Vector3.Max(hi, p);
            }
            list.Add((lo, hi));
        }
        return list;
    }

    [Fact]
    public void The_street_is_three_faces_and_sixty_boxes()
    {
        var m = Street();
        Assert.Equal(1212, m.Vertices);
        Assert.Equal(606 * 3, m.Idx.Length);
        Assert.Equal("Улица", m.Name);
        Assert.All(m.Idx, i => Assert.True(i < 1212));
        // Every triangle is used once: the order is the builder's but for the field, drawn late.
        Assert.Equal(Enumerable.Range(0, 1212).ToHashSet(), m.Idx.Select(i => (int)i).ToHashSet());
        // Kinds: the field and the backdrop, then 18 drifts of snow, 8 buildings, 24 lamp parts, …
        float Kind(int v) => m.Uv2[2 * v];
        Assert.Equal(0, Kind(0));
        Assert.Equal(2, Kind(4));
        Assert.Equal(5, Kind(1208));
        Assert.All(Enumerable.Range(8, 18 * 20), v => Assert.Equal(0, Kind(v)));
        Assert.All(Enumerable.Range(8 + 18 * 20, 8 * 20), v => Assert.Equal(1, Kind(v)));
    }

    [Fact]
    public void Left_and_right_mirror_each_other_but_for_the_named_pieces()
    {
        var boxes = Boxes(Street());
        static (Vector3, Vector3) Mirror((Vector3 Lo, Vector3 Hi) b) => (new(-b.Hi.X, b.Lo.Y, b.Lo.Z), new(-b.Lo.X, b.Hi.Y, b.Hi.Z));
        static void Same((Vector3, Vector3) a, (Vector3, Vector3) b, Vector3 shift = default)
        {
            Assert.True(Vector3.Distance(a.Item1 + shift, b.Item1) < 1e-4f && Vector3.Distance(a.Item2 + shift, b.Item2) < 1e-4f, a + " vs " + b);
        }
        // Buildings: the right row is the left one mirrored and moved 9 along the street.
        for (int i = 0; i < 4; i++) Same(Mirror(boxes[18 + i]), boxes[22 + i], new Vector3(0, 0, 9));
        // Lamps: pole, arm and head of lamp 2k on the left mirror those of lamp 2k + 1.
        for (int k = 0; k < 4; k++)
            for (int part = 0; part < 3; part++) Same(Mirror(boxes[26 + 6 * k + part]), boxes[26 + 6 * k + 3 + part]);
        // The wall, the plate, the block and its slit are their own mirrors.
        for (int i = 56; i < 60; i++) Same(Mirror(boxes[i]), boxes[i]);
        // The drifts differ per side (their own hashes), and so do the car-sized blocks (two left, one right).
        Assert.NotEqual(Mirror(boxes[0]), boxes[9]);
        Assert.True(boxes[50].Hi.X < 0 && boxes[52].Lo.X > 0 && boxes[54].Hi.X < 0);
    }

    [Fact]
    public void Every_box_of_the_street_faces_outward()
    {
        var m = Street();
        // Seen from outside, each face's normal points away from its box's middle.
        var boxes = Boxes(m);
        for (int b = 0; b < 60; b++)
        {
            var mid = (boxes[b].Lo + boxes[b].Hi) / 2;
            for (int f = 0; f < 5; f++)
            {
                int v = 8 + 20 * b + 4 * f;
                var n = new Vector3(m.Norm[3 * v], m.Norm[3 * v + 1], m.Norm[3 * v + 2]);
                var p = new Vector3(m.Pos[3 * v], m.Pos[3 * v + 1], m.Pos[3 * v + 2]);
                var c = (p + new Vector3(m.Pos[3 * (v + 2)], m.Pos[3 * (v + 2) + 1], m.Pos[3 * (v + 2) + 2])) / 2;
                Assert.True(Vector3.Dot(n, c - mid) > 0, "box " + b + " face " + f);
            }
        }
    }

    [Theory]
    [InlineData(-1f, 4f)]
    [InlineData(0f, 0f)]
    [InlineData(3f, 3f)]
    public void A_box_top_takes_its_kind_unless_told_otherwise(float topKind, float want)
    {
        var m = new ZombieView3D.MB();
        m.Box(new Vector3(0, 0, 0), new Vector3(1, 2, 3), Vector4.One, 4, 20, topKind);
        Assert.Equal(20, m.v.Count);
        Assert.All(m.uv1.Take(16), k => Assert.Equal(4f, k.X));
        Assert.All(m.uv1.Skip(16), k => Assert.Equal(want, k.X));
        Assert.Equal([20f, 21, 22, 23, 24], m.uv1.Where((_, i) => i % 4 == 0).Select(k => k.Y));
        Assert.Equal(Vector3.UnitY, m.n[16]);
        Assert.Equal(-Vector3.UnitZ, m.n[0]);
    }

    [Fact]
    public void A_box_given_between_two_values_in_either_order_is_the_same_box()
    {
        var a = new ZombieView3D.MB();
        var b = new ZombieView3D.MB();
        a.Box(new Vector3(-0.93f, 0, 0.446f), new Vector3(-0.908f, 1, 0.45f), Vector4.One, 13, 64, -1);
        b.Box(new Vector3(-0.908f, 0, 0.446f), new Vector3(-0.93f, 1, 0.45f), Vector4.One, 13, 64, -1);
        Assert.Equal(a.v, b.v);
        Assert.Equal(a.n, b.n);
        Assert.Equal(-Vector3.UnitZ, b.n[0]);     // its front still faces the camera
    }

    [Fact]
    public void A_face_with_parallel_sides_has_no_normal()
    {
        var m = new ZombieView3D.MB();
        m.Face(Vector3.Zero, new Vector3(1, 0, 0), new Vector3(3, 0, 0), Vector4.One, 0, 0);
        m.Face(Vector3.Zero, new Vector3(2, 0, 0), new Vector3(0, 0, 5), Vector4.One, 0, 0);
        Assert.All(m.n.Take(4), n => Assert.Equal(Vector3.Zero, n));
        Assert.Equal(Vector3.UnitY, m.n[4]);
        Assert.Equal(new Vector2(2, 5), m.uv[6]);   // texture coordinates in world units
    }

    [Fact]
    public void A_sandbag_is_a_seventeen_by_eleven_grid_facing_the_camera()
    {
        var m = new ZombieView3D.MB();
        m.Pillow(0, -0.1f, 0.4f, 0.2f, 0.05f, new Vector4(0.8f, 0.7f, 0.5f, 1), 100);
        Assert.Equal(187, m.v.Count);
        Assert.Equal(16 * 10 * 6, m.t.Count);
        Assert.All(m.n, n => Assert.True(n.Z < 0));
        Assert.All(m.uv1, k => Assert.Equal(new Vector2(10, 100), k));
        Assert.True(m.c[11 * 16 + 5].X > m.c[5].X);   // brighter toward its top
    }

    [Fact]
    public void The_snow_cloud_is_four_corners_per_flake_sharing_three_random_numbers()
    {
        var m = ZombieView3D.SnowMesh(4000);
        Assert.Equal(16000, m.Vertices);
        Assert.Equal(24000, m.Idx.Length);
        Assert.All(m.Pos, p => Assert.Equal(0, p));
        for (int f = 0; f < 4000; f += 397)
            for (int k = 1; k < 4; k++)
                for (int c = 0; c < 3; c++) Assert.Equal(m.Rnd[12 * f + c], m.Rnd[12 * f + 3 * k + c]);
        Assert.All(m.Rnd, r => Assert.InRange(r, 0, 0.99999f));
        Assert.Equal(m.Rnd, ZombieView3D.SnowMesh(4000).Rnd);   // the same cloud every time
    }

    [Fact]
    public void Lamp_three_is_cold_and_lamp_five_flickers_within_its_power()
    {
        var rig = new Rig();
        var m = rig.View.StreetMesh();
        // The head of lamp 3 (its third part) glows cold, the others warm.
        int head3 = 8 + 20 * (26 + 3 * 3 + 2), head2 = 8 + 20 * (26 + 3 * 2 + 2);
        Assert.Equal(new[] { 1.6f, 1.9f, 2.1f, 1 }, m.Col.Skip(4 * head3).Take(4));
        Assert.Equal(new[] { 2.2f, 1.4f, 0.6f, 1 }, m.Col.Skip(4 * head2).Take(4));
        float lo = 9, hi = 0;
        for (int i = 0; i < 600; i++)
        {
            rig.Frame(0.05f);
            var c3 = rig.View.lampCol[3];
            Assert.Equal(new Vector3(1.25f, 1.45f, 1.55f) * 0.75f, new Vector3(c3.X, c3.Y, c3.Z));
            float f = rig.View.lampCol[5].X / (2.0f * 1);
            lo = MathF.Min(lo, f);
            hi = MathF.Max(hi, f);
            Assert.Equal(2.0f * 0.8f, rig.View.lampCol[1].X, 5);
        }
        Assert.InRange(lo, 0.6f, 0.7f);
        Assert.InRange(hi, 0.9f, 1.0f);
        var p = rig.View.lampPos[6];
        Assert.Equal(new Vector4(-(200 * ZombieView3D.S - 1.55f), 5.6f, 34.5f, 1 / (8.4f * 8.4f)), p);
        Assert.Equal(0.22f * 8.4f * 8.4f, rig.View.lampCol[6].W, 4);
    }

    [Fact]
    public void The_globals_reach_every_material_each_frame_and_the_flash_light_dies_in_six_hundredths()
    {
        var rig = new Rig();
        rig.Frame();
        var v = rig.View;
        v.OnEvent(new Tarnok.Core.Ev { T = Tarnok.Core.EvType.Shot, Lane = 1 });
        rig.Frame(0.03f);
        var mats = v.mats.Append(v.worldMat!).Append(v.rigMat!).Append(v.snowMat!).Append(v.blobMat!).ToList();
        foreach (var m in mats)
        {
            Assert.Equal(0.9f, m.Find("_TZ_Flash")!.V.W, 4);
            Assert.Equal(rig.Host.Time, m.Find("_TZ_Time")!.V.X);
            Assert.Equal(new Vector4(10, 26, 0.75f, 0), m.Find("_TZ_FarRim")!.V);
            Assert.Same(v.lampPos, m.Find("_TZ_LampPos")!.Arr);
        }
        rig.Frame(0.03f);
        Assert.Equal(0.45f, v.mats[0].Find("_TZ_Flash")!.V.W, 4);
        rig.Frame(0.03f);
        Assert.Equal(0, v.mats[0].Find("_TZ_Flash")!.V.W);
        Assert.Equal((0.25f, 0.25f, 0.29f), rig.Gpu.ClearColor);
        v.Mode = 2;
        rig.Frame();
        Assert.Equal(Vector4.Zero, v.worldMat!.Find("_TZ_FarRim")!.V);
        v.SetActive(false);
        Assert.Equal((0.08f, 0.09f, 0.1f), rig.Gpu.ClearColor);
    }

    [Fact]
    public void Each_zombie_carries_the_lamps_light_where_it_stands()
    {
        var rig = new Rig();
        float hw = 200 * ZombieView3D.S;
        // Under the cold lamp 3 (right, z 11.5) and under the warm lamp 2 (left, same z).
        var cold = rig.Add("хруп", (11.5 - ZombieView3D.Z0) / ZombieView3D.S, 200 + (hw - 1.55) / ZombieView3D.S);
        var warm = rig.Add("хруп", (11.5 - ZombieView3D.Z0) / ZombieView3D.S, 200 - (hw - 1.55) / ZombieView3D.S, id: 50);
        var body = Rig.Bodies(rig.Frame());
        var v = rig.View;
        var c = v.LampLight(new Vector3(v.zs[cold.Id].pos.X, 1, v.zs[cold.Id].pos.Z));
        var w = v.LampLight(new Vector3(v.zs[warm.Id].pos.X, 1, v.zs[warm.Id].pos.Z));
        Assert.True(c.Z / c.X > 3 * (w.Z / w.X), "cold " + c + ", warm " + w);   // its neighbours on that side are warm
        Assert.Equal(Vector3.Zero, v.LampLight(new Vector3(0, 1, 80)));   // beyond every lamp's reach
        var all = body.SelectMany(d => Enumerable.Range(0, d.Count).Select(i => new Vector3(d.Inst!.C[4 * i], d.Inst.C[4 * i + 1], d.Inst.C[4 * i + 2]))).ToList();
        Assert.Contains(c, all);
        Assert.Contains(w, all);
    }
}
