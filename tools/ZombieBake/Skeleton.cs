namespace Tarnok.Bake;

/// <summary>
/// The one skeleton every body shares: fifteen bones, each a joint with a parent. In the bind
/// pose every bone's frame is the model frame (x right, y up, z forward), limbs hang straight
/// down, and a skinning matrix is posed frame × translation(−bind joint).
/// </summary>
static class Skeleton
{
    public const int Hips = 0, Spine = 1, Chest = 2, Neck = 3, Head = 4,
        UArmL = 5, FArmL = 6, UArmR = 7, FArmR = 8,
        ThighL = 9, ShinL = 10, FootL = 11, ThighR = 12, ShinR = 13, FootR = 14;
    public const int Count = 15;

    public static readonly int[] Parent = [-1, Hips, Spine, Chest, Neck, Chest, UArmL, Chest, UArmR, Hips, ThighL, ShinL, Hips, ThighR, ShinR];

    // Leg proportions are the same fraction of the height on every body, so a gait's foot
    // speed scales with the height alone and one clip speed holds for all of them.
    public const double Ankle = 0.045, Shin = 0.235, Thigh = 0.235, HipY = Ankle + Shin + Thigh;

    /// <summary>Bind joints of a body, in metres.</summary>
    public static V3[] Bind(Shape b)
    {
        double h = b.Height;
        var j = new V3[Count];
        j[Hips] = new(0, (HipY + 0.015) * h, 0);
        j[Spine] = new(0, 0.61 * h, 0);
        j[Chest] = new(0, 0.70 * h, 0);
        j[Neck] = new(0, 0.835 * h, 0);
        j[Head] = new(0, 0.875 * h, 0);
        for (int s = 0; s < 2; s++)
        {
            double x = s == 0 ? -1 : 1;
            int ua = s == 0 ? UArmL : UArmR, fa = s == 0 ? FArmL : FArmR;
            int th = s == 0 ? ThighL : ThighR, sh = s == 0 ? ShinL : ShinR, ft = s == 0 ? FootL : FootR;
            j[ua] = new(x * b.Shoulder * h, 0.81 * h, 0);
            j[fa] = j[ua] - new V3(0, b.UArm * h, 0);
            j[th] = new(x * b.HipW * h, HipY * h, 0);
            j[sh] = j[th] - new V3(0, Thigh * h, 0);
            j[ft] = j[sh] - new V3(0, Shin * h, 0);
        }
        return j;
    }

    public static bool IsLeft(int bone) => bone is UArmL or FArmL or ThighL or ShinL or FootL;
}
