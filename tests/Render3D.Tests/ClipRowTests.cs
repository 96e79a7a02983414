/*
 * Checks how the asset record turns a clip and a time into a row of the bone texture, how it finds
 * clips and bodies by name, and that a file survives writing. Two supplies a small record made by
 * hand for the first two, with rows that are easy to follow, while the round trip uses the
 * committed asset.
 */
using Tarnok.View;

namespace Tarnok.Tests;

/// <summary>Clip rows, lengths and look-ups of the asset record.</summary>
public class ClipRowTests
{
    /// <summary>
    /// After the key come start row, frames, fps and the loop flag. The second "walk" at row 200 is
    /// there to show that a look-up stops at the first match.
    /// </summary>
    static ZombieAnimData Two() => new()
    {
        clips = [new("walk", 40, 31, 30, true, 1.2f), new("death", 100, 31, 30, false, 0), new("walk", 200, 5, 10, true, 0)],
        bodies = [new("Z_Male", new MeshData(), new TexData(), new TexData(), false, 1.8f, default, default), new("Z_Fat", new MeshData(), new TexData(), new TexData(), false, 1.8f, default, default)],
    };

    /// <summary>
    /// The row is start + time * fps, over a span of frames - 1 = 30 rows. At -0.1 s that is -3,
    /// wrapped to 27, so 40 + 27 = 67. The one-shot clip at 5 s would be 150 rows in and is held at
    /// 29.999, and before its start it stays at 100.
    /// </summary>
    [Theory]
    [InlineData(0, 1.0f, 40f)]         // a loop of 31 frames at 30 fps wraps at 1 s
    [InlineData(0, -0.1f, 67f)]        // before its start it counts back from the end: 27 rows in
    [InlineData(0, 0.5f, 55f)]
    [InlineData(0, 2.0f, 40f)]
    [InlineData(1, 5.0f, 129.999f)]    // past its end a one-shot clip holds just before its last row
    [InlineData(1, -1.0f, 100f)]
    [InlineData(1, 0.5f, 115f)]
    public void Row_of_a_clip(int clip, float time, float row) =>
        Assert.Equal(row, Two().Row(clip, time), 3);

    [Fact]
    public void A_loop_never_reaches_its_last_row()
    {
        var d = Two();
        // Row 70 is the clip's last, 40 + 31 - 1. Steps of 0.41 rows test the wrap at many
        // fractions, on both sides of zero.
        for (float t = -3; t < 3; t += 0.0137f) Assert.InRange(d.Row(0, t), 40f, 70f - 1e-4f);
    }

    [Fact]
    public void Length_is_frames_less_one_over_fps() => Assert.Equal(1.0f, Two().clips[0].Length, 6);

    [Fact]
    public void Look_ups_take_the_first_match_and_fall_back_to_0()
    {
        var d = Two();
        var warned = new List<string>();
        d.Log = warned.Add;
        Assert.Equal(0, d.Find("walk"));
        Assert.Equal(1, d.Find("death"));
        Assert.Empty(warned);
        // Keys are compared by exact case, so this misses, warns and gives 0.
        Assert.Equal(0, d.Find("Walk"));
        Assert.Equal(["[3D] нет клипа Walk"], warned);
        Assert.Equal(1, d.BodyIndex("Z_Fat"));
        // An unknown body also gives 0 but stays silent: the count of warnings remains one.
        Assert.Equal(0, d.BodyIndex("Z_Boss"));
        Assert.Single(warned);
    }

    [Fact]
    public void Writing_and_reading_keep_every_field()
    {
        var a = AnimFile.Read(Rig.Asset, out string why)!;
        Assert.Equal("", why);
        // The second read is compared with the first, so a field that the writer drops or moves
        // shows as a difference.
        var b = AnimFile.Read(AnimFile.Write(a), out _)!;
        Assert.Equal(a.clips, b.clips);
        Assert.Equal((a.boneCount, a.totalRows, a.headBone, a.neckBone, a.refHeight), (b.boneCount, b.totalRows, b.headBone, b.neckBone, b.refHeight));
        Assert.Equal((a.zombieMat, a.worldMat, a.snowMat, a.blobMat), (b.zombieMat, b.worldMat, b.snowMat, b.blobMat));
        // A literal value, because two records left at equal defaults would pass the comparison
        // above.
        Assert.Equal(new MatEntry("Zombie", "zombie"), a.zombieMat);
        for (int i = 0; i < a.bodies.Length; i++)
        {
            var (x, y) = (a.bodies[i], b.bodies[i]);
            Assert.Equal((x.name, x.female, x.height, x.headPivot, x.fwd), (y.name, y.female, y.height, y.headPivot, y.fwd));
            Assert.Equal(x.mesh.Pos, y.mesh.Pos);
            Assert.Equal(x.mesh.Vec, y.mesh.Vec);
            Assert.Equal(x.mesh.Idx, y.mesh.Idx);
            Assert.Equal(x.bones.Floats, y.bones.Floats);
            Assert.Equal(x.cloth.Bytes, y.cloth.Bytes);
        }
        Assert.Equal(a.skinFemale.Bytes, b.skinFemale.Bytes);
    }
}
