namespace Tarnok.Bake;

/// <summary>
/// One sampled pose, in fractions of the body's height and radians: the hips' offset and turn,
/// every bone's turn against its parent (pitch x, yaw y, roll z), and optional two-bone targets
/// for the ankles (offsets from their bind positions) and the hand tips (model-space points).
/// </summary>
sealed class Pose
{
    public V3 Root, RootRot;
    public readonly V3[] Rot = new V3[Skeleton.Count];
    public V3? AnkleL, AnkleR, HandL, HandR;
    public double FootPitchL, FootPitchR;

    public void Add(int bone, double pitch, double yaw = 0, double roll = 0) =>
        Rot[bone] += new V3(pitch, yaw, roll);

    /// <summary>Both arms: forward raise, outward spread and elbow bend (positive values raise forward and bend forward).</summary>
    public void Arms(double fwdL, double outL, double elbowL, double fwdR, double outR, double elbowR)
    {
        Add(Skeleton.UArmL, -fwdL, 0, -outL);
        Add(Skeleton.FArmL, -elbowL);
        Add(Skeleton.UArmR, -fwdR, 0, outR);
        Add(Skeleton.FArmR, -elbowR);
    }

    /// <summary>Leans spine and chest forward and droops neck and head.</summary>
    public void Lean(double spine, double chest, double neck = 0, double head = 0)
    {
        Add(Skeleton.Spine, spine);
        Add(Skeleton.Chest, chest);
        Add(Skeleton.Neck, neck);
        Add(Skeleton.Head, head);
    }

    /// <summary>Feet planted where they stand in the bind pose, a little apart.</summary>
    public void Stand(double apart = 0.01, double dz = 0.02)
    {
        AnkleL = new V3(-apart, 0, dz);
        AnkleR = new V3(apart, 0, -dz);
    }
}
