/*
 * Builds the view on assets that are damaged, missing or short of a clip and checks how it falls
 * back. Patch overwrites bytes at fixed offsets, while Edit sends the asset through the reader and
 * writer to reach values deep in the record. Each entry of Files pairs a maker of bytes with a
 * fragment of the warning it must cause. The damage theory receives just the key, looks the pair
 * up and hands the bytes to a new Rig, whose Host and Gpu then show what the view did.
 */
using System.Buffers.Binary;
using Tarnok.Core;
using Tarnok.View;

namespace Tarnok.Tests;

/// <summary>A damaged or missing asset leaves the flat view: one "[3D]" warning, Ready false, no exception.</summary>
public class BrokenAssetTests
{
    // Offsets in the committed file: the first clip ("walk1") starts after magic, version and the clip count.
    const int FirstClip = 12, StartRow = FirstClip + 2 + 5, Frames = StartRow + 4, Fps = Frames + 4;

    /// <summary>
    /// Works on a clone because Rig.Asset is one array shared with other tests. The offsets above
    /// come out as 19, 23 and 27, which holds only while the first clip's name takes five bytes.
    /// </summary>
    static byte[] Patch(Action<byte[]> f)
    {
        var b = (byte[])Rig.Asset.Clone();
        f(b);
        return b;
    }

    /// <summary>The committed asset read, changed as a record, and written again.</summary>
    static byte[] Edit(Action<ZombieAnimData> f)
    {
        // The writer has to let bad values through, since the refusal under test is the one made
        // when the view loads the bytes.
        var d = AnimFile.Read(Rig.Asset, out _)!;
        f(d);
        return AnimFile.Write(d);
    }

    // Named cases: the files are made when a test runs, not written into the test list.
    static readonly Dictionary<string, (Func<byte[]> file, string reason)> Files = new()
    {
        ["truncated"] = (() => Rig.Asset[..(Rig.Asset.Length / 2)], "обрезан"),
        ["empty"] = (() => [], "обрезан"),
        ["wrong magic"] = (() => Patch(b => b[0] = (byte)'X'), "сигнатура"),
        ["wrong version"] = (() => Patch(b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 2)), "версия 2"),
        ["frames 1"] = (() => Patch(b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(Frames), 1)), "frames 1"),
        ["fps 0"] = (() => Patch(b => BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(Fps), 0)), "fps 0"),
        ["fps NaN"] = (() => Patch(b => BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(Fps), float.NaN)), "нечисловое"),
        ["rows past the end"] = (() => Patch(b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(StartRow), 100000)), "totalRows"),
        ["clip count past its cap"] = (() => Patch(b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(8), int.MaxValue)), "клипы"),
        ["trailing bytes"] = (() => [.. Rig.Asset, 0], "лишние байты"),
        ["bone index too high"] = (() => Edit(d => d.bodies[3].mesh.Vec[4 * 10] = 200), "кости 200"),
        ["triangle index outside its mesh"] = (() => Edit(d => d.bodies[0].mesh.Idx[5] = 60000), "индекс 60000"),
        ["NaN in a bone texture"] = (() => Edit(d => d.bodies[1].bones.Floats[77] = float.NaN), "нечисловое"),
        ["infinite body height"] = (() => Edit(d => d.bodies[2] = d.bodies[2] with { height = float.PositiveInfinity }), "нечисловое"),
        ["bone texture of the wrong size"] = (() => Edit(d => (d.bodies[0].bones.W, d.bodies[0].bones.Floats) = (3, new float[12 * d.totalRows])), "текстура костей"),
        ["no clip"] = (() => Edit(d => d.clips = []), "нет ни одного клипа"),
        ["no body"] = (() => Edit(d => d.bodies = []), "нет ни одного тела"),
        ["head bone past the skeleton"] = (() => Edit(d => d.headBone = 15), "headBone 15"),
        ["refHeight 0"] = (() => Edit(d => d.refHeight = 0), "refHeight"),
    };

    public static TheoryData<string> Cases => [.. Files.Keys];

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_damaged_file_gives_one_warning_and_no_view(string what)
    {
        var (file, reason) = Files[what];
        var rig = new Rig(file());
        Assert.False(rig.View.Ready, what);
        // Fails on a second warning as well as on none, so loading has to stop at the first fault
        // it reports.
        var w = Assert.Single(rig.Host.Warnings);
        Assert.StartsWith("[3D] Zombie3D/ZombieAnim испорчен: ", w, StringComparison.Ordinal);
        Assert.Contains(reason, w, StringComparison.Ordinal);
        Assert.EndsWith(" — остаётся плоский вид", w, StringComparison.Ordinal);
        // A fault in a late body, such as bodies[3], must leave no mesh of the earlier ones
        // behind.
        Assert.Empty(rig.Gpu.Meshes);
        // Nothing but Ready may be used then, yet nothing breaks if it is.
        rig.View.SetActive(true);
        rig.Add("полз");
        Assert.Empty(rig.Frame());
        // Passes by not throwing; there is no state to assert.
        rig.View.OnEvent(new Ev { T = EvType.Kill, Id = 1 });
    }

    [Fact]
    public void A_missing_asset_says_so()
    {
        var host = new TestHost(null);
        var view = new ZombieView3D(Rig.Rules, host);
        Assert.False(view.Ready);
        Assert.Equal("[3D] нет Zombie3D/ZombieAnim — остаётся плоский вид", Assert.Single(host.Warnings));
    }

    [Theory]
    [InlineData("zombie")]
    [InlineData("blob")]
    public void A_shader_that_does_not_compile_counts_as_a_missing_asset(string shader)
    {
        var host = new TestHost(Rig.Asset);
        // Has to be set before the view is made, because the constructor already settles Ready.
        // The asset itself is intact here, so the shader alone causes the fallback.
        host.Rec.FailShaders.Add(shader);
        var view = new ZombieView3D(Rig.Rules, host);
        Assert.False(view.Ready);
        Assert.Equal("[3D] шейдер " + shader + " не собрался — остаётся плоский вид", Assert.Single(host.Warnings));
    }

    [Fact]
    public void A_missing_clip_key_warns_once_and_stands_in_with_clip_0()
    {
        // Replaces the clip in place, so the clip count stays the same and the file still loads.
        // If the asset had no scream clip, FindIndex would give -1 and the indexer would throw.
        var file = Edit(d => d.clips[Array.FindIndex(d.clips, c => c.key == "scream")] = d.clips[0] with { key = "shout" });
        var rig = new Rig(file);
        Assert.True(rig.View.Ready);
        Assert.Equal("[3D] нет клипа scream", Assert.Single(rig.Host.Warnings));
        Assert.Equal(0, rig.View.cScream);
    }
}
