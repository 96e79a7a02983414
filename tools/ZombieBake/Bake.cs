using System.Numerics;
using Tarnok.View;

namespace Tarnok.Bake;

/// <summary>
/// Builds the whole asset: skeleton, the nine bodies with their meshes, cloths and bone textures,
/// the two skins, every clip's rows and the materials. The result is a pure function of this
/// code: no clock, no threads, no culture, no hash-map order.
/// </summary>
public static class Baker
{
    /// <summary>Height at which a clip's speed holds.</summary>
    public const float RefHeight = 1.8f;

    public static byte[] Bytes() => AnimFile.Write(Build());

    public static ZombieAnimData Build()
    {
        var clips = Clips.All();
        var d = new ZombieAnimData
        {
            boneCount = Skeleton.Count,
            headBone = Skeleton.Head,
            neckBone = Skeleton.Neck,
            refHeight = RefHeight,
            skinMale = Paint.Skin(false),
            skinFemale = Paint.Skin(true),
            zombieMat = new MatEntry("Zombie", "zombie"),
            worldMat = new MatEntry("World", "world"),
            snowMat = new MatEntry("Snow", "snow"),
            blobMat = new MatEntry("Blob", "blob"),
        };
        var start = new int[clips.Count];
        int rows = 0;
        for (int i = 0; i < clips.Count; i++)
        {
            start[i] = rows;
            rows += clips[i].N + 1;
        }
        d.totalRows = rows;

        var shapes = Shape.All();
        d.bodies = new Body[shapes.Length];
        var speed = new double[clips.Count];
        for (int bi = 0; bi < shapes.Length; bi++)
        {
            var s = shapes[bi];
            var bind = Skeleton.Bind(s);
            var mesh = Mesh.Build(s, bind);
            var bones = new TexData { Name = "bones " + s.Name, W = 3 * Skeleton.Count, H = rows, Format = TexFormat.Rgba32F, Floats = new float[12 * Skeleton.Count * rows] };
            for (int ci = 0; ci < clips.Count; ci++)
            {
                var c = clips[ci];
                for (int i = 0; i <= c.N; i++)
                {
                    var (rot, pos) = Solve.Run(s, bind, c.Row(s, i));
                    var row = bones.Floats.AsSpan(12 * Skeleton.Count * (start[ci] + i), 12 * Skeleton.Count);
                    for (int b = 0; b < Skeleton.Count; b++) Solve.Rows(rot[b], pos[b], bind[b], row.Slice(12 * b, 12));
                }
                if (c.Design > 0)
                {
                    double v = Contact.Speed(mesh, bones, start[ci], c.N + 1, c.Fps, c.Contact, s.Height) / s.Height;
                    // A foot that cannot reach its planted target slides; refuse such a bake.
                    if (Math.Abs(v - c.Design) > 0.04 * c.Design)
                        throw new InvalidOperationException(FormattableString.Invariant(
                            $"{c.Key} on {s.Name}: the contact point moves at {v:0.###} heights/s, built for {c.Design:0.###}"));
                    speed[ci] += v / shapes.Length;
                }
            }
            var head = bind[Skeleton.Head];
            d.bodies[bi] = new Body(s.Name, mesh, bones, Paint.Cloth(s), s.Female, (float)s.Height,
                new Vector3((float)head.X, (float)head.Y, (float)head.Z), new Vector3(0, 0, 1));
        }
        d.clips = new Clip[clips.Count];
        for (int i = 0; i < clips.Count; i++)
        {
            var c = clips[i];
            d.clips[i] = new Clip(c.Key, start[i], c.N + 1, (float)c.Fps, c.Loop, (float)(speed[i] * RefHeight));
        }
        return d;
    }
}
