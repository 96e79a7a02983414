using Tarnok.Core;

namespace Tarnok.Bot;

public sealed partial class BotBrain
{
    const int ShapeRound = 0, ShapeLine = 1, ShapeCone = 2;

    // The zombies of a lane gathered as flat arrays, for the cluster search (which counts
    // coverage for about two points per zombie, so it is quadratic in the crowd and runs for
    // every flame and area shot) and for the strike search; the two never overlap in a think.
    double[] cx = new double[CrowdRoom], cy = new double[CrowdRoom], cr = new double[CrowdRoom],
        chh = new double[CrowdRoom], cDepth = new double[CrowdRoom], cAim = new double[CrowdRoom];
    int[] cWeight = new int[CrowdRoom];
    bool[] cCand = new bool[CrowdRoom];
    const int CrowdRoom = 128;
    int cn, cShape, cCap;
    double cSize;

    /// <summary>
    /// The point where an area shot at target covers the most zombies: the target itself, each
    /// neighbour within the depth window, and for a blast the midpoints between them. A point
    /// that misses the target counts one less; equal counts prefer the point nearer the target.
    /// </summary>
    internal void BestCluster(WeaponDef w, Zombie target, out double x, out double y)
    {
        // The shot lands in the target's lane, which is another lane for a help shot.
        int ti = Gather(target.Lane, w, target);
        double tx = target.X, ty = target.CenterY, td = target.Depth;
        x = tx;
        y = ty;
        int best = Count(tx, ty);
        double bestDist = 0;
        bool blast = string.Equals(w.Shape, "blast", StringComparison.Ordinal);
        double tr = target.R, thh = target.H / 2;

        for (int i = 0; i < cn; i++)
        {
            if (i == ti || !(Math.Abs(cDepth[i] - td) <= ClusterWindow)) continue;
            if (blast)
                TryPoint((cx[i] + tx) / 2, (cy[i] + ty) / 2, tx, ty, tr, thh, ref best, ref bestDist, ref x, ref y);
            // Without a blast the first try is the zombie's own point as well; a second try of
            // the same point could never win, so it is tried once.
            TryPoint(cx[i], cy[i], tx, ty, tr, thh, ref best, ref bestDist, ref x, ref y);
        }
    }

    void TryPoint(double px, double py, double tx, double ty, double tr, double thh,
        ref int best, ref double bestDist, ref double x, ref double y)
    {
        double dist = Math.Abs(px - tx) + Math.Abs(py - ty);
        int miss = Covers(cShape, cSize, tx, ty, tr, thh, px, py) ? 0 : 1;
        // The count can be no more than the cap or the crowd: skip points that cannot win.
        int bound = Math.Min(cCap, cn) - miss;
        if (bound < best || (bound == best && !(dist < bestDist))) return;
        int score = Count(px, py) - miss;
        if (score > best || (score == best && dist < bestDist))
        {
            best = score;
            bestDist = dist;
            x = px;
            y = py;
        }
    }

    // Gathers the live zombies of a lane within the weapon's range; returns the target's slot.
    int Gather(int laneIndex, WeaponDef w, Zombie target)
    {
        cShape = ShapeOf(w.Shape);
        cSize = w.Size;
        cCap = w.Cap;
        var zs = S.ByLane[laneIndex];
        int n = 0, ti = -1;
        for (int i = 0; i < zs.Count; i++)
        {
            var z = zs[i];
            if (!z.Alive || !(z.Depth <= w.Range)) continue;
            if (n == cx.Length) GrowCrowd();
            if (z == target) ti = n;
            cx[n] = z.X;
            cy[n] = z.CenterY;
            cr[n] = z.R;
            chh[n] = z.H / 2;
            cDepth[n] = z.Depth;
            n++;
        }
        cn = n;
        return ti;
    }

    /// <summary>How many gathered zombies a shot at (x, y) covers, at most the weapon's cap.</summary>
    int Count(double x, double y)
    {
        int cap = cCap;
        if (cap <= 0) return cap;
        int c = 0;
        for (int i = 0; i < cn; i++)
        {
            if (!Covers(cShape, cSize, cx[i], cy[i], cr[i], chh[i], x, y)) continue;
            if (++c >= cap) return cap;
        }
        return c;
    }

    /// <summary>
    /// Whether a shot at (x, y) covers a zombie at (zx, centre zcy) of half width zr and half
    /// height zhh: the simulation's own line, cone and blast tests.
    /// </summary>
    static bool Covers(int shape, double size, double zx, double zcy, double zr, double zhh, double x, double y)
    {
        double ax = Math.Abs(zx - x);
        if (shape == ShapeLine) return ax <= zr + size;
        double dx = Math.Max(0, ax - zr);
        if (shape == ShapeCone) return dx <= size;
        double dy = Math.Max(0, Math.Abs(zcy - y) - zhh);
        return dx * dx + dy * dy <= size * size;
    }

    static int ShapeOf(string shape) => shape switch
    {
        "line" => ShapeLine,
        "cone" => ShapeCone,
        _ => ShapeRound,
    };

    void GrowCrowd()
    {
        int m = cx.Length * 2;
        Array.Resize(ref cx, m);
        Array.Resize(ref cy, m);
        Array.Resize(ref cr, m);
        Array.Resize(ref chh, m);
        Array.Resize(ref cDepth, m);
        Array.Resize(ref cAim, m);
        Array.Resize(ref cWeight, m);
        Array.Resize(ref cCand, m);
    }
}
