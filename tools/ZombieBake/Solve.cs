namespace Tarnok.Bake;

/// <summary>Turns a <see cref="Pose"/> into the posed frame and joint of every bone of one body.</summary>
static class Solve
{
    public static (M3[] rot, V3[] pos) Run(Shape b, V3[] bind, Pose p)
    {
        double h = b.Height;
        var rot = new M3[Skeleton.Count];
        var pos = new V3[Skeleton.Count];
        var posture = Posture(b);
        for (int i = 0; i < Skeleton.Count; i++)
        {
            var e = p.Rot[i] + posture[i];
            int par = Skeleton.Parent[i];
            if (par < 0)
            {
                rot[i] = M3.Euler(p.RootRot + e);
                pos[i] = bind[i] + p.Root * h;
            }
            else
            {
                rot[i] = rot[par] * M3.Euler(e);
                pos[i] = pos[par] + rot[par].Mul(bind[i] - bind[par]);
            }
        }
        var fwd = rot[Skeleton.Hips].Z;
        Leg(bind, rot, pos, p.AnkleL, p.FootPitchL, Skeleton.ThighL, h, fwd, p.RootRot.Y);
        Leg(bind, rot, pos, p.AnkleR, p.FootPitchR, Skeleton.ThighR, h, fwd, p.RootRot.Y);
        var chestFwd = rot[Skeleton.Chest].Z;
        Arm(bind, rot, pos, p.HandL, Skeleton.UArmL, h * b.FArm, h, chestFwd);
        Arm(bind, rot, pos, p.HandR, Skeleton.UArmR, h * b.FArm, h, chestFwd);
        return (rot, pos);
    }

    /// <summary>The body's own stance, added to every clip: hunch, drooping head, arms held out.</summary>
    static V3[] Posture(Shape b)
    {
        var e = new V3[Skeleton.Count];
        e[Skeleton.Spine] = new(b.Hunch * 0.5, 0, 0);
        e[Skeleton.Chest] = new(b.Hunch * 0.5, 0, 0);
        e[Skeleton.Neck] = new(b.Droop - b.Hunch * 0.6, 0, 0);
        e[Skeleton.UArmL] = new(0, 0, -b.ArmOut);
        e[Skeleton.UArmR] = new(0, 0, b.ArmOut);
        return e;
    }

    /// <summary>
    /// Two-bone reach: the joint between <paramref name="a"/> and <paramref name="c"/> lies in the
    /// plane of the chain and the bend hint, found by the law of cosines with square roots only.
    /// A target out of reach is pulled in along the chain.
    /// </summary>
    public static (V3 mid, V3 end) Reach(V3 root, V3 target, double la, double lb, V3 bend)
    {
        var d = target - root;
        double dist = d.Len;
        var u = d.Norm();
        double max = (la + lb) * 0.9999, min = Math.Abs(la - lb) + 1e-6;
        if (dist > max) dist = max;
        if (dist < min) dist = min;
        var end = root + u * dist;
        double x = (la * la - lb * lb + dist * dist) / (2 * dist);
        double y = Math.Sqrt(Math.Max(la * la - x * x, 0));
        var n = (bend - u * V3.Dot(u, bend)).Norm();
        return (root + u * x + n * y, end);
    }

    static void Leg(V3[] bind, M3[] rot, V3[] pos, V3? target, double pitch, int thigh, double h, V3 fwd, double yaw)
    {
        if (target is not V3 t) return;
        int shin = thigh + 1, foot = thigh + 2;
        var ankle = bind[foot] + t * h;
        double la = (bind[thigh] - bind[shin]).Len, lb = (bind[shin] - bind[foot]).Len;
        var (knee, end) = Reach(pos[thigh], ankle, la, lb, fwd);
        rot[thigh] = M3.Frame(pos[thigh] - knee, fwd);
        rot[shin] = M3.Frame(knee - end, fwd);
        pos[shin] = knee;
        pos[foot] = end;
        rot[foot] = M3.Ry(yaw) * M3.Rx(pitch);
    }

    static void Arm(V3[] bind, M3[] rot, V3[] pos, V3? target, int uarm, double lf, double h, V3 fwd)
    {
        if (target is not V3 t) return;
        int farm = uarm + 1;
        var tip = t * h;
        double la = (bind[uarm] - bind[farm]).Len;
        double side = Skeleton.IsLeft(uarm) ? -1 : 1;
        var bend = new V3(side * 0.6, 0.4, 0) - fwd;   // elbows out and back
        var (elbow, end) = Reach(pos[uarm], tip, la, lf, bend);
        rot[uarm] = M3.Frame(pos[uarm] - elbow, fwd);
        rot[farm] = M3.Frame(elbow - end, fwd);
        pos[farm] = elbow;
    }

    /// <summary>Bone b's skinning matrix as three rows of (rotation | translation).</summary>
    public static void Rows(M3 r, V3 p, V3 bind, Span<float> dst)
    {
        var t = p - r.Mul(bind);
        dst[0] = (float)r.X.X; dst[1] = (float)r.Y.X; dst[2] = (float)r.Z.X; dst[3] = (float)t.X;
        dst[4] = (float)r.X.Y; dst[5] = (float)r.Y.Y; dst[6] = (float)r.Z.Y; dst[7] = (float)t.Y;
        dst[8] = (float)r.X.Z; dst[9] = (float)r.Y.Z; dst[10] = (float)r.Z.Z; dst[11] = (float)t.Z;
    }
}
