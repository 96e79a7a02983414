/*
 * Checks the baked zombie animation data against the baker, the rules and the view that plays it.
 * A body's clips are stored as rows of bone matrices; Joint moves a point by one bone of a row,
 * and Skin blends two such results into a posed vertex. The motion tests use these to measure real
 * positions in metres, so they judge what would be seen and not how the data was made. The last
 * test runs shipped zombie types through the view and checks their playback rates. The parsed data
 * is shared by the tests.
 */
using System.Numerics;
using Tarnok.Bake;
using Tarnok.Core;
using Tarnok.View;

namespace Tarnok.Tests;

/// <summary>The committed asset: what a fresh bake gives, and the motion the view relies on.</summary>
public class AssetTests
{
    /// <summary>
    /// Parsed once for the class. The second result of Read is discarded, and a null here would
    /// surface as failures in the tests that use D.
    /// </summary>
    static readonly ZombieAnimData D = AnimFile.Read(Rig.Asset, out _)!;

    /// <summary>
    /// Must name the clips of the asset one for one, since the count is compared too: a clip added
    /// to the bake needs an entry here.
    /// </summary>
    static readonly string[] Keys =
    [
        "run1", "run2", "sprint", "walkfast", "idle", "crawl", "crawl_attack", "death", "trip", "spit", "scream", "jump",
        "rise", "hit_head", "attack1", "attack2", "attack4", "hit_larm", "hit_rarm", "hit_leg", "walk1", "walk2", "walk3", "walk4",
    ];

    static readonly string[] Names = ["Z_Male", "Z_Male2", "Z_Male3", "Z_Female", "Z_Female2", "Z_Female3", "Z_Big", "Z_Fat", "Z_Boss"];

    /// <summary>
    /// Clips that carry a body over the ground. Each must loop and have a speed above 0, or the
    /// contact test fails.
    /// </summary>
    static readonly string[] Locomotion = ["walk1", "walk2", "walk3", "walk4", "walkfast", "run1", "run2", "sprint", "crawl"];

    [Fact]
    public void The_committed_file_is_a_fresh_bake()
    {
        // Compared byte for byte, so the bake has to give the same output on each run, and a
        // change to the baker needs the file written again. The size must lie between 1 MiB and 6
        // MiB.
        Assert.True(Baker.Bytes().AsSpan().SequenceEqual(Rig.Asset), "Data/Resources/Zombie3D/ZombieAnim.bin is not what zombie-bake writes; re-bake it");
        Assert.InRange(Rig.Asset.Length, 1 << 20, 6 << 20);
    }

    [Fact]
    public void Every_key_and_body_name_resolves_without_a_warning()
    {
        var rig = new Rig();
        Assert.True(rig.View.Ready);
        Assert.Empty(rig.Host.Warnings);
        var warned = new List<string>();
        // Find reports through Log, so an empty list after the loop shows that no lookup needed a
        // warning.
        D.Log = warned.Add;
        foreach (var k in Keys) Assert.Equal(k, D.clips[D.Find(k)].key);
        Assert.Empty(warned);
        foreach (var n in Names) Assert.Equal(n, D.bodies[D.BodyIndex(n)].name);
        Assert.Equal(Keys.Length, D.clips.Length);
        Assert.Equal(["Z_Female", "Z_Female2", "Z_Female3"], D.bodies.Where(b => b.female).Select(b => b.name));
        Assert.All(D.bodies, b => Assert.Equal(Vector3.UnitZ, b.fwd));
    }

    [Fact]
    public void Bodies_are_small_closed_meshes_whose_faces_point_outward()
    {
        foreach (var b in D.bodies)
        {
            var m = b.mesh;
            Assert.InRange(m.Vertices, 100, 240);
            int outward = 0, tris = m.Idx.Length / 3;
            for (int t = 0; t < tris; t++)
            {
                var p = new Vector3[3];
                var n = Vector3.Zero;
                for (int k = 0; k < 3; k++)
                {
                    int i = m.Idx[3 * t + k];
                    p[k] = new Vector3(m.Pos[3 * i], m.Pos[3 * i + 1], m.Pos[3 * i + 2]);
                    n += new Vector3(m.Norm[3 * i], m.Norm[3 * i + 1], m.Norm[3 * i + 2]);
                }
                // The cross product of two edges gives the side a triangle faces by its winding,
                // and n is the sum of its corner normals. A positive dot product means the two
                // agree; a flipped triangle gives a negative one. Up to 3 % may disagree.
                if (Vector3.Dot(Vector3.Cross(p[1] - p[0], p[2] - p[0]), n) > 0) outward++;
            }
            Assert.True(outward >= tris * 0.97, b.name + ": " + outward + " of " + tris + " triangles face outward");
            // Index i % 3 == 1 picks the Y values, so this bounds the highest vertex against the
            // stated height.
            Assert.InRange(m.Pos.Where((_, i) => i % 3 == 1).Max(), 0.9f * b.height, 1.05f * b.height);
        }
    }

    [Fact]
    public void A_looping_clip_ends_on_the_row_it_starts_with_in_every_body()
    {
        foreach (var c in D.clips.Where(c => c.loop))
            foreach (var b in D.bodies)
            {
                // A row holds W texels of 4 floats. The last row repeats the first exactly, with
                // no tolerance, so a clip of 25 rows has 24 steps before it wraps without a jump.
                int w = 4 * b.bones.W;
                var first = b.bones.Floats.AsSpan(c.startRow * w, w);
                var last = b.bones.Floats.AsSpan((c.startRow + c.frames - 1) * w, w);
                Assert.True(first.SequenceEqual(last), c.key + " in " + b.name);
            }
    }

    [Fact]
    public void Contact_points_of_locomotion_clips_move_back_at_the_clip_speed_in_every_body()
    {
        foreach (var key in Locomotion)
        {
            var c = D.clips[D.Find(key)];
            Assert.True(c.loop && c.speed > 0, key);
            // A crawler pulls itself along by its forearms, so those touch the ground in place of
            // the feet.
            int[] contact = key == "crawl" ? [Skeleton.FArmL, Skeleton.FArmR] : [Skeleton.FootL, Skeleton.FootR];
            foreach (var b in D.bodies)
            {
                // Clip speed is stated for a body of refHeight and grows with height: at 1.1 times
                // that height the feet must move 1.1 times as fast.
                double want = c.speed * b.height / D.refHeight, sum = 0;
                int n = 0;
                for (int v = 0; v < b.mesh.Vertices; v++)
                {
                    // Keeps vertices whose first bone is a contact bone and holds at least half of
                    // the weight; Vec[4 * v + 2] is the share of the second bone.
                    if (!contact.Contains((int)b.mesh.Vec[4 * v]) || b.mesh.Vec[4 * v + 2] > 0.5f) continue;
                    for (int r = c.startRow; r + 1 < c.startRow + c.frames; r++)
                    {
                        var p0 = Skin(b, r, v);
                        var p1 = Skin(b, r + 1, v);
                        // Counts a step only if the vertex is within 1 % of body height of the
                        // ground in both rows; a foot in the air swings forward and would spoil
                        // the average.
                        if (p0.Y > 0.01 * b.height || p1.Y > 0.01 * b.height) continue;
                        // Bodies face +Z, so a planted foot moves towards -Z and the minus makes
                        // its speed positive. Distance per row times rows per second gives metres
                        // per second: 0.05 m at 30 fps is 1.5 m/s.
                        sum += -(p1.Z - p0.Z) * c.fps;
                        n++;
                    }
                }
                // Also keeps the division below from running on zero or a handful of samples.
                Assert.True(n >= 10, key + " in " + b.name + ": " + n + " ground contacts");
                Assert.InRange(sum / n, 0.9 * want, 1.1 * want);
            }
        }
    }

    /// <summary>
    /// Side 1 is +Z, the way a body faces, and -1 is behind it: a trip ends face forward, a death
    /// on the back side.
    /// </summary>
    [Theory]
    [InlineData("trip", 1)]
    [InlineData("death", -1)]
    public void A_fall_ends_lying_on_the_named_side(string key, int side)
    {
        var c = D.clips[D.Find(key)];
        Assert.False(c.loop);
        foreach (var b in D.bodies)
        {
            // The last row is the pose the fall ends in. The head must be below 30 % of body
            // height and over 25 % of it away from the origin on the given side.
            var head = Joint(b, c.startRow + c.frames - 1, D.headBone, b.headPivot);
            Assert.True(head.Y < 0.3f * b.height, key + " " + b.name + " head at " + head);
            Assert.True(side * head.Z > 0.25f * b.height, key + " " + b.name + " head at " + head);
        }
    }

    [Fact]
    public void Rise_starts_low_and_ends_standing()
    {
        var c = D.clips[D.Find("rise")];
        foreach (var b in D.bodies)
        {
            // Compared with the head's own bind height, so the same limits serve bodies of
            // different sizes.
            Assert.True(Joint(b, c.startRow, D.headBone, b.headPivot).Y < 0.5f * b.headPivot.Y, b.name);
            Assert.True(Joint(b, c.startRow + c.frames - 1, D.headBone, b.headPivot).Y > 0.9f * b.headPivot.Y, b.name);
        }
    }

    [Fact]
    public void Every_clip_moves_some_part_by_at_least_two_centimetres()
    {
        foreach (var c in D.clips)
            foreach (var b in D.bodies)
            {
                float most = 0;
                for (int v = 0; v < b.mesh.Vertices; v++)
                {
                    var p0 = Skin(b, c.startRow, v);
                    // Measures from the first row and not between neighbours, so slow motion adds
                    // up and a still clip stays near 0.
                    for (int r = c.startRow + 1; r < c.startRow + c.frames; r++)
                        most = MathF.Max(most, Vector3.Distance(p0, Skin(b, r, v)));
                }
                Assert.True(most >= 0.02f, c.key + " in " + b.name + " moves at most " + most + " m");
            }
    }

    /// <summary>Every zombie of the shipped rules, at its rules speed and size, plays its clip at a rate the feet can follow.</summary>
    [Fact]
    public void Every_shipped_type_walks_at_a_rate_strictly_inside_the_clamp()
    {
        var rig = new Rig();
        var b = Rig.Rules;
        var cases = new List<(string what, Zombie z)>();
        foreach (var def in b.Zombies) cases.Add((def.Id, rig.Add(def.Id)));
        foreach (var (type, _) in b.Starshiy)
        {
            var z = rig.Add(type);
            // The final form has its own radius and height, so they are copied onto the zombie
            // before its rate is measured.
            var body = rig.Sim.BodyOf(b.Z[type], true, false);
            (z.R, z.H, z.IsFinal) = (body.R, body.H, true);
            cases.Add(("Старший " + type, z));
        }
        var m = rig.Add("Громила");
        var mb = rig.Sim.BodyOf(b.Z["Громила"], true, true);
        (m.R, m.H, m.IsFinal, m.IsMatka, m.Speed) = (mb.R, mb.H, true, true, b.MatkaSpeed);
        cases.Add(("Матка", m));
        var born = rig.Add("полз");
        born.Born = true;
        cases.Add(("рождённый полз", born));

        foreach (var (what, z0) in cases)
            for (int id = 1; id <= 400; id++)
            {
                // The same zombie is given ids 10001 to 10400 with a new view each time, so a
                // choice that depends on the id is tried on 400 values.
                z0.Id = 10000 + id;
                var v = rig.View.New(z0);
                rig.View.MoveClip(v, (float)(z0.Speed * ZombieView3D.S), out float rate);
                // The bounds are strict because a rate cut off by the clamp would sit exactly on
                // one of them, and the feet would then slide.
                Assert.True(rate > 0.5f && rate < 2.2f, what + " #" + z0.Id + ": rate " + rate);
            }
    }

    static Vector3 Joint(Body b, int row, int bone, Vector3 bind)
    {
        var f = b.bones.Floats;
        // A bone takes 3 texels of 4 floats, the rows of a 3x4 matrix with the translation in the
        // fourth column. Bone 5 of row 2 therefore starts at float 4 * (2 * W + 15).
        int o = 4 * (row * b.bones.W + 3 * bone);
        return new Vector3(
            f[o] * bind.X + f[o + 1] * bind.Y + f[o + 2] * bind.Z + f[o + 3],
            f[o + 4] * bind.X + f[o + 5] * bind.Y + f[o + 6] * bind.Z + f[o + 7],
            f[o + 8] * bind.X + f[o + 9] * bind.Y + f[o + 10] * bind.Z + f[o + 11]);
    }

    /// <summary>Vertex v posed by row r with both of its bones, as the shader does.</summary>
    static Vector3 Skin(Body b, int r, int v)
    {
        var m = b.mesh;
        var p = new Vector3(m.Pos[3 * v], m.Pos[3 * v + 1], m.Pos[3 * v + 2]);
        // The weight belongs to the second bone: 0 follows the first alone, and 0.25 takes three
        // quarters from the first.
        float w = m.Vec[4 * v + 2];
        return Vector3.Lerp(Joint(b, r, (int)m.Vec[4 * v], p), Joint(b, r, (int)m.Vec[4 * v + 1], p), w);
    }
}
