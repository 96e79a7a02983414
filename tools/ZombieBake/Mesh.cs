/*
 * Turns a body's proportions and bind joints into a skinned triangle mesh. Build fills one Mesh
 * instance part by part, torso first because the head is joined to the neck ring the torso leaves
 * behind, then Finish converts the lists to flat arrays. Ring lays down vertices, while Tube and
 * Cap join them through Tri, which fixes the winding, so callers may pass corners in either order.
 * The u and v numbers here must agree with the bands that Paint tests, or clothing lands on the
 * wrong part.
 */
using Tarnok.View;

namespace Tarnok.Bake;

using static Skeleton;

/// <summary>
/// Builds a body's mesh from horizontal rings around the bind-pose limbs, torso and head (about
/// 200 vertices, so the software renderer's vertex stage stays cheap). Each ring is skinned to
/// one bone or blended between two; texture coordinates follow the atlas that <see cref="Paint"/>
/// draws (torso top left, head top right, arms below it, legs bottom left, feet at the bottom).
/// </summary>
sealed class Mesh
{
    /// <summary>
    /// Entry i of pos, uv and skin describes the same vertex, so they grow together in Vert; idx
    /// holds vertex numbers in threes.
    /// </summary>
    readonly List<V3> pos = [];
    readonly List<(double u, double v)> uv = [];
    readonly List<(int b0, int b1, double w, int region)> skin = [];
    readonly List<int> idx = [];
    /// <summary>
    /// Pairs of vertices at the same place but with different u; Finish needs them to hide the
    /// shading break between the two copies.
    /// </summary>
    readonly List<(int a, int b)> seams = [];

    int Vert(V3 p, double u, double v, int b0, int b1, double w, int region)
    {
        pos.Add(p);
        uv.Add((u, v));
        skin.Add((b0, b1, w, region));
        return pos.Count - 1;
    }

    /// <summary>A ring of <paramref name="n"/> sides (n + 1 vertices: the seam is doubled for the texture).
    /// Angle 0 is +x, a quarter turn is the front (+z).</summary>
    int[] Ring(V3 c, double rx, double rz, int n, double u0, double u1, double v, int b0, int b1, double w, Func<double, int>? region = null)
    {
        var r = new int[n + 1];
        // Runs to n inclusive: the last vertex repeats the first one's position but takes u1, so
        // the texture does not run backwards across the closing side.
        for (int j = 0; j <= n; j++)
        {
            double a = 2 * Dm.Pi * j / n;
            double cs = Dm.Cos(a), sn = Dm.Sin(a);
            var p = c + new V3(rx * cs, 0, rz * sn);
            r[j] = Vert(p, u0 + (u1 - u0) * j / n, v, b0, b1, w, region?.Invoke(sn) ?? AnimFile.RegionBody);
        }
        seams.Add((r[0], r[n]));
        return r;
    }

    /// <summary>A triangle turned so that it faces away from <paramref name="inside"/>.</summary>
    void Tri(int a, int b, int c, V3 inside)
    {
        // The cross product's sign depends on corner order, so a negative dot product means the
        // triangle faces inward, and swapping two corners turns it round.
        var n = V3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
        var mid = (pos[a] + pos[b] + pos[c]) * (1.0 / 3);
        if (V3.Dot(n, mid - inside) < 0) (b, c) = (c, b);
        idx.Add(a); idx.Add(b); idx.Add(c);
    }

    void Tube(int[] lo, int[] hi)
    {
        // Averages two opposite points of each ring to get a point on the axis. Half the length is
        // the opposite vertex just for an even number of sides: 8 sides give 9 entries and index
        // 4. Both rings need the same count.
        var inside = (pos[lo[0]] + pos[lo[lo.Length / 2]] + pos[hi[0]] + pos[hi[hi.Length / 2]]) * 0.25;
        for (int j = 0; j + 1 < lo.Length; j++)
        {
            Tri(lo[j], hi[j], lo[j + 1], inside);
            Tri(lo[j + 1], hi[j], hi[j + 1], inside);
        }
    }

    void Cap(int[] ring, int apex)
    {
        var inside = (pos[ring[0]] + pos[ring[ring.Length / 2]]) * 0.5;
        // Moves the reference point away from the apex by a fifth of the cap's depth, so that it
        // lies clearly behind even a shallow cap and Tri's test has a definite sign.
        inside = inside + (inside - pos[apex]) * 0.2;
        for (int j = 0; j + 1 < ring.Length; j++) Tri(ring[j], apex, ring[j + 1], inside);
    }

    public static MeshData Build(Shape b, V3[] bind)
    {
        var m = new Mesh();
        double h = b.Height;
        // Must run before HeadPart, which reads neckRing.
        m.Torso(b, h);
        m.HeadPart(b, h);
        for (int s = 0; s < 2; s++)
        {
            m.ArmPart(b, bind, h, s);
            m.LegPart(b, bind, h, s);
        }
        return m.Finish(b.Name);
    }

    void Torso(Shape b, double h)
    {
        // crotch, waist, belly, chest, shoulders, neck
        double[] y = [0.5, 0.585, 0.655, 0.725, 0.8, 0.84];
        double[] v = [0.48, 0.38, 0.29, 0.18, 0.08, 0.02];
        int[] b0 = [Hips, Hips, Spine, Chest, Chest, Neck], b1 = [Hips, Spine, Spine, Spine, Chest, Chest];
        // Blend for each ring between its b0 and b1; it is 0 exactly where both name the same
        // bone.
        double[] w = [0, 0.5, 0, 0.3, 0, 0.4];
        int[]? prev = null, first = null;
        for (int i = 0; i < 6; i++)
        {
            // TorsoW and TorsoD have five entries, so the sixth ring, the neck, takes its radii
            // from HeadSize and keeps fitting the head.
            double rx = i < 5 ? b.TorsoW[i] : 0.032 * b.HeadSize, rz = i < 5 ? b.TorsoD[i] : 0.03 * b.HeadSize;
            double zc = i == 2 ? b.TorsoD[2] * 0.15 : 0;
            // The sine is positive towards the front. With 8 sides it is about 0.71, 1 and 0.71 at
            // steps 1 to 3, so three vertices of the waist and belly rings become belly; null
            // leaves a ring as body.
            Func<double, int>? region = i is 1 or 2 ? sn => sn > 0.35 ? AnimFile.RegionBelly : AnimFile.RegionBody
                : i == 5 ? _ => AnimFile.RegionNeck : null;
            var ring = Ring(new V3(0, y[i] * h, zc * h), rx * h, rz * h, 8, 0, 0.5, v[i], b0[i], b1[i], w[i], region);
            if (prev != null) Tube(prev, ring);
            else first = ring;
            prev = ring;
        }
        Cap(first!, Vert(new V3(0, 0.485 * h, 0), 0.125, 0.5, Hips, Hips, 0, AnimFile.RegionBody));
        neckRing = prev!;
    }

    /// <summary>
    /// The torso's top ring, shared by the head's first tube so that there is no gap at the neck.
    /// Empty until Torso has run.
    /// </summary>
    int[] neckRing = [];

    void HeadPart(Shape b, double h)
    {
        // base0 equals the neck ring's height in Torso, so HeadSize scales the head from the neck
        // up: the crown is at 0.84 + 0.16 = 1 of the height for size 1, and at 0.976 for size
        // 0.85.
        double k = b.HeadSize, base0 = 0.84;
        // jaw, cheeks, brow, crown; heights above the neck ring and radii, as fractions of the height
        double[] y = [0.03, 0.075, 0.11, 0.14], rx = [0.046, 0.056, 0.055, 0.04], rz = [0.05, 0.06, 0.058, 0.044];
        double[] v = [0.22, 0.15, 0.08, 0.03], zc = [0.012, 0.006, 0.0, -0.004];
        var prev = neckRing;
        for (int i = 0; i < 4; i++)
        {
            var ring = Ring(new V3(0, (base0 + y[i] * k) * h, zc[i] * k * h), rx[i] * k * h, rz[i] * k * h, 8, 0.5, 1, v[i],
                Head, Head, 0, _ => AnimFile.RegionHead);
            Tube(prev, ring);
            prev = ring;
        }
        Cap(prev, Vert(new V3(0, (base0 + 0.16 * k) * h, -0.006 * k * h), 0.75, 0, Head, Head, 0, AnimFile.RegionHead));
    }

    void ArmPart(Shape b, V3[] bind, double h, int s)
    {
        // Relies on each forearm's index following its upper arm's in Skeleton.
        int ua = s == 0 ? UArmL : UArmR, fa = ua + 1;
        double u0 = s == 0 ? 0.5 : 0.75, t = b.Limb;
        var sh = bind[ua];
        var el = bind[fa];
        // FArm runs from elbow to fingertip, the same length Solve uses when it reaches for a hand
        // target. At 0.21 the wrist lies 0.14 below the elbow and the hand ring 0.175.
        var wr = el - new V3(0, (b.FArm - 0.07) * h, 0);
        var hand = el - new V3(0, (b.FArm - 0.035) * h, 0);
        var tip = el - new V3(0, b.FArm * h, 0);
        double r = 0.036 * h;
        var r0 = Ring(sh + new V3(0, 0.01 * h, 0), r * 1.15 * t, r * 1.2 * t, 6, u0, u0 + 0.25, 0.26, ua, Chest, 0.35);
        var r1 = Ring(el, r * 0.8 * t, r * 0.85 * t, 6, u0, u0 + 0.25, 0.34, ua, fa, 0.5);
        var r2 = Ring(wr, r * 0.6 * t, r * 0.62 * t, 6, u0, u0 + 0.25, 0.44, fa, fa, 0);
        var r3 = Ring(hand, r * 0.5 * t, r * 0.9 * Math.Sqrt(t), 6, u0, u0 + 0.25, 0.47, fa, fa, 0);
        Tube(r1, r0);
        Tube(r2, r1);
        Tube(r3, r2);
        int apex = Vert(tip, u0 + 0.125, 0.5, fa, fa, 0, AnimFile.RegionBody);
        // The same inward shift as in Cap, with index 3 opposite index 0 on a six-sided ring.
        var inside = (pos[r3[0]] + pos[r3[3]]) * 0.5;
        for (int j = 0; j + 1 < r3.Length; j++) Tri(r3[j], apex, r3[j + 1], inside + (inside - pos[apex]) * 0.2);
    }

    void LegPart(Shape b, V3[] bind, double h, int s)
    {
        int th = s == 0 ? ThighL : ThighR, shn = th + 1, ft = th + 2;
        double u0 = s == 0 ? 0 : 0.25, t = b.Leg, r = 0.05 * h;
        var r0 = Ring(bind[th] + new V3(0, 0.015 * h, 0), r * 1.1 * t, r * 1.15 * t, 6, u0, u0 + 0.25, 0.52, th, Hips, 0.25);
        var r1 = Ring(bind[shn], r * 0.78 * t, r * 0.82 * t, 6, u0, u0 + 0.25, 0.68, th, shn, 0.5);
        var r2 = Ring(bind[ft] + new V3(0, 0.025 * h, 0), r * 0.55 * t, r * 0.58 * t, 6, u0, u0 + 0.25, 0.86, shn, ft, 0.3);
        Tube(r1, r0);
        Tube(r2, r1);
        // The foot: a box from the heel to the toes, its sole at y = 0.
        var a = bind[ft];
        // The square root makes feet widen more slowly than legs: a Leg of 1.4 gives 1.18 times
        // the width.
        double fw = 0.032 * h * Math.Sqrt(t), heel = -0.035 * h, toe = 0.11 * h, top = a.Y + 0.015 * h;
        V3[] c =
        [
            new(a.X - fw, 0, heel), new(a.X + fw, 0, heel), new(a.X + fw, 0, toe), new(a.X - fw, 0, toe),
            new(a.X - fw * 0.9, top, heel), new(a.X + fw * 0.9, top, heel), new(a.X + fw * 0.8, top * 0.5, toe), new(a.X - fw * 0.8, top * 0.5, toe),
        ];
        var q = new int[8];
        // Corners 0 to 3 are the sole and 4 to 7 the top, in the same order round the foot. Both v
        // values lie past 0.88, where Paint colours shoes.
        for (int i = 0; i < 8; i++)
            q[i] = Vert(c[i], u0 + 0.25 * (i % 4 < 2 ? 0.2 : 0.8), i < 4 ? 0.99 : 0.9, ft, ft, 0, AnimFile.RegionBody);
        var inside = new V3(a.X, top * 0.5, (heel + toe) * 0.5);
        int[][] faces = [[0, 1, 2, 3], [4, 5, 6, 7], [0, 1, 5, 4], [1, 2, 6, 5], [2, 3, 7, 6], [3, 0, 4, 7]];
        foreach (var f in faces)
        {
            Tri(q[f[0]], q[f[1]], q[f[2]], inside);
            Tri(q[f[0]], q[f[2]], q[f[3]], inside);
        }
    }

    MeshData Finish(string name)
    {
        int n = pos.Count;
        var nrm = new V3[n];
        for (int i = 0; i < idx.Count; i += 3)
        {
            int a = idx[i], b = idx[i + 1], c = idx[i + 2];
            // Left unnormalised, the cross product's length is twice the triangle's area, so
            // larger faces weigh more in the vertex normal.
            var f = V3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
            nrm[a] += f; nrm[b] += f; nrm[c] += f;
        }
        foreach (var (a, b) in seams)
        {
            // Each copy has gathered faces from one side of the seam, so both take the sum and
            // shade alike.
            var s = nrm[a] + nrm[b];
            nrm[a] = nrm[b] = s;
        }
        var m = new MeshData
        {
            Name = name,
            Pos = new float[3 * n], Norm = new float[3 * n], Uv = new float[2 * n], Vec = new float[4 * n],
            Idx = new ushort[idx.Count],
        };
        for (int i = 0; i < n; i++)
        {
            var nn = nrm[i].Norm();
            m.Pos[3 * i] = (float)pos[i].X; m.Pos[3 * i + 1] = (float)pos[i].Y; m.Pos[3 * i + 2] = (float)pos[i].Z;
            m.Norm[3 * i] = (float)nn.X; m.Norm[3 * i + 1] = (float)nn.Y; m.Norm[3 * i + 2] = (float)nn.Z;
            m.Uv[2 * i] = (float)uv[i].u; m.Uv[2 * i + 1] = (float)uv[i].v;
            var (b0, b1, w, reg) = skin[i];
            m.Vec[4 * i] = b0; m.Vec[4 * i + 1] = b1;
            // Snaps the blend to steps of 1/255; 0.5 gives 127.5, which rounds to 128/255.
            m.Vec[4 * i + 2] = (float)(Math.Round(w * 255) / 255); m.Vec[4 * i + 3] = reg;
        }
        // Throws on an index above 65535 instead of wrapping to a wrong vertex.
        for (int i = 0; i < idx.Count; i++) m.Idx[i] = checked((ushort)idx[i]);
        return m;
    }
}
