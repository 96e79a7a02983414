/*
 * Assembles the clip list that Baker turns into rows, and poses the clips that stay in place.
 * Baker calls a clip's function once for each body and row; each call builds a new Pose from its
 * arguments alone, so no row depends on another. Movement is shaped by Wave for swings and by Bump
 * and Smooth for timed windows. In the one-shot clips those windows must close by N / Fps seconds,
 * or the clip ends in mid-movement.
 */
namespace Tarnok.Bake;

using static Dm;
using static Skeleton;

/// <summary>
/// All 24 clips, in the order of their rows in the bone textures. Loops are given by phase,
/// the rest by seconds from their start.
/// </summary>
static partial class Clips
{
    /// <summary>
    /// Order matters: Baker gives each clip N + 1 rows, one after another. The locomotion clips
    /// take 229, so idle starts at row 229 and fills 37; inserting a clip shifts the start of those
    /// after it. A design speed of 0 skips the speed measurement.
    /// </summary>
    public static List<ClipDef> All()
    {
        var list = new List<ClipDef>(Locomotion());
        list.Add(new("idle", 15, 36, true, 0, Idle));
        list.Add(new("crawl_attack", 20, 20, true, 0, CrawlAttack));
        list.Add(new("attack1", 20, 24, true, 0, Attack1));
        list.Add(new("attack2", 20, 20, true, 0, Attack2));
        list.Add(new("attack4", 20, 28, true, 0, Attack4));
        list.Add(new("death", 20, 32, false, 0, Death));
        list.Add(new("trip", 20, 28, false, 0, Trip));
        list.Add(new("spit", 20, 22, false, 0, Spit));
        list.Add(new("scream", 20, 30, false, 0, Scream));
        list.Add(new("jump", 20, 18, false, 0, Jump));
        list.Add(new("rise", 20, 28, false, 0, Rise));
        // The four hit clips last 12 / 24 = 0.5 s, exactly when the Bump in Hit returns to 0.
        list.Add(new("hit_head", 24, 12, false, 0, (b, t) => Hit(t, 0)));
        list.Add(new("hit_larm", 24, 12, false, 0, (b, t) => Hit(t, 1)));
        list.Add(new("hit_rarm", 24, 12, false, 0, (b, t) => Hit(t, 2)));
        list.Add(new("hit_leg", 24, 12, false, 0, (b, t) => Hit(t, 3)));
        return list;
    }

    /// <summary>Standing: the weight rocks, the head lolls round, the arms hang a little forward.</summary>
    static Pose Idle(Shape b, double ph)
    {
        var p = new Pose();
        p.Stand(0.012, 0.03);
        // A quarter cycle apart, w and c act as sine and cosine, so the head's turn and tilt trace
        // a loop instead of a line.
        double w = Wave(ph), c = Wave(ph + 0.25);
        p.Root = new V3(0.015 * w, -0.02 + 0.004 * Wave(2 * ph), 0);
        p.RootRot = new V3(0, 0.05 * c, -0.03 * w);
        p.Lean(0.06 + 0.02 * c, 0.05, 0.1 + 0.1 * c, 0.05);
        p.Add(Head, 0, 0.15 * w, 0.18 * c);
        p.Arms(0.25 + 0.06 * c, 0.08, 0.3, 0.2 - 0.06 * c, 0.1, 0.35 + 0.05 * w);
        return p;
    }

    /// <summary>Clawing at the gate with both hands in turn, biting between the blows.</summary>
    static Pose Attack1(Shape b, double ph)
    {
        var p = new Pose();
        p.Stand(0.015, 0.06);
        // The arms swing once per cycle in opposition, and w2 runs twice, giving one bite for each
        // hand's blow.
        double w = Wave(ph), w2 = Wave(2 * ph);
        p.Root = new V3(0.01 * w, -0.03, 0.01);
        p.Lean(0.2 + 0.05 * w2, 0.1, -0.1 + 0.2 * w2, 0.05);
        p.Arms(1.9 + 0.45 * w, 0.1, 0.5 - 0.4 * w, 1.9 - 0.45 * w, 0.1, 0.5 + 0.4 * w);
        return p;
    }

    /// <summary>Pounding with both fists from overhead.</summary>
    static Pose Attack2(Shape b, double ph)
    {
        var p = new Pose();
        p.Stand(0.02, 0.05);
        // The fists rise until phase 0.55, drop by 0.8 and stay down to the end, so the loop
        // closes at k = 0. The arm angle goes from 1.3 up to 2.7 and back.
        double k = Bump(ph, 0, 0.55, 0.8), blow = 1 - k;
        p.Root = new V3(0, -0.03 - 0.025 * blow, 0.01);
        p.Lean(0.05 + 0.3 * blow, 0.05 + 0.15 * blow, 0.1 * blow, 0);
        double arm = 1.3 + 1.4 * k;
        p.Arms(arm, 0.15, 0.6 * k + 0.2, arm, 0.15, 0.6 * k + 0.2);
        return p;
    }

    /// <summary>Lunging in with the head to bite, hands grabbing at the sides.</summary>
    static Pose Attack4(Shape b, double ph)
    {
        var p = new Pose();
        p.Stand(0.02, 0.04);
        double lunge = Bump(ph, 0.1, 0.35, 0.6), shake = Wave(3 * ph);
        p.Root = new V3(0, -0.03 - 0.02 * lunge, 0.02 * lunge);
        p.Lean(0.2 + 0.3 * lunge, 0.1 + 0.1 * lunge, 0.2 * lunge - 0.1, 0.15 * lunge);
        // The sideways turn fades out as the lunge peaks, so the bite goes straight ahead; the
        // tilt keeps shaking.
        p.Add(Head, 0, 0.2 * shake * (1 - lunge), 0.1 * shake);
        p.Arms(1.2 + 0.3 * lunge, 0.35 - 0.2 * lunge, 0.7, 1.1 + 0.35 * lunge, 0.3 - 0.2 * lunge, 0.8);
        return p;
    }

    /// <summary>A crawler on the ground, clawing forward and biting.</summary>
    static Pose CrawlAttack(Shape b, double ph)
    {
        // A fixed phase of 0 holds the legs still while the arms and head move.
        var p = CrawlBase(b, 0);
        double w = Wave(ph), bite = Wave(2 * ph);
        p.Add(Neck, 0.15 * bite);
        p.Add(Head, 0.15 * bite);
        p.Arms(1.7 + 0.5 * w, 0.3, 0.4 + 0.3 * w, 1.7 - 0.5 * w, 0.3, 0.4 - 0.3 * w);
        return p;
    }

    /// <summary>Knocked back, the knees give, and the body falls on its back; ends lying still.</summary>
    static Pose Death(Shape b, double t)
    {
        var p = new Pose();
        // The windows overlap: the fall starts at 0.2 s while the hit still fades until 0.45 s.
        // Everything has ended by 1.2 s, so the rest of the 1.6 s clip holds the final pose.
        double hit = Bump(t, 0, 0.12, 0.45), fall = Smooth((t - 0.2) / 0.75), settle = Smooth((t - 0.85) / 0.35);
        // The settle term is 0 at both ends and at most 0.03 · 0.25 = 0.0075, a small bounce that
        // leaves the resting height at −0.46.
        p.Root = new V3(0, -0.46 * fall + 0.03 * settle * (1 - settle), -0.3 * fall);
        p.RootRot = new V3(-1.5 * fall, 0.15 * fall, 0.1 * fall);
        p.Lean(-0.3 * hit, -0.1 * hit, -0.4 * hit + 0.2 * fall, -0.2 * hit - 0.25 * fall);
        p.Add(Head, 0, 0.5 * settle, 0);
        p.Arms(0.4 * hit + 1.2 * fall, 0.3 + 0.9 * fall, 0.3, 0.6 * hit + 1.4 * fall, 0.2 + 0.7 * fall, 0.5);
        double knees = Bump(t, 0.15, 0.55, 1.2);
        p.Add(ThighL, -0.5 * knees - 0.2 * fall, 0, -0.15 * fall);
        p.Add(ShinL, 0.9 * knees + 0.2 * fall);
        p.Add(ThighR, -0.3 * knees - 0.1 * fall, 0, 0.2 * fall);
        p.Add(ShinR, 0.7 * knees + 0.1 * fall);
        return p;
    }

    /// <summary>A runner's foot catches: it stumbles, flails and falls flat on its face.</summary>
    static Pose Trip(Shape b, double t)
    {
        var p = new Pose();
        // The fall begins at 0.15 s, before the stumble peaks at 0.2 s, so the two blend. Settling
        // ends at 1.2 s of 1.4 s.
        double stumble = Bump(t, 0, 0.2, 0.4), fall = Smooth((t - 0.15) / 0.65), settle = Smooth((t - 0.8) / 0.4);
        p.Root = new V3(0, -0.44 * fall + 0.02 * settle * (1 - settle), 0.25 * fall + 0.05 * stumble);
        p.RootRot = new V3(1.5 * fall + 0.2 * stumble, -0.1 * fall, 0);
        p.Lean(0.3 * stumble, 0.2 * stumble, -0.6 * fall, -0.2 * fall + 0.3 * settle);
        p.Add(Head, 0, -0.6 * settle, 0);
        p.Arms(1.6 * stumble + 2.4 * fall, 0.3 + 0.4 * fall, 0.3 + 0.8 * fall, 1.2 * stumble + 2.6 * fall, 0.2 + 0.5 * fall, 0.4 + 0.6 * fall);
        p.Add(ThighL, -0.8 * stumble + 0.2 * fall);
        p.Add(ShinL, 0.6 * stumble + 0.5 * fall);
        p.Add(ThighR, 0.3 * stumble);
        p.Add(ShinR, 0.2 * stumble + 0.9 * fall);
        return p;
    }

    /// <summary>Rears back, gathers, and throws the head forward to spit.</summary>
    static Pose Spit(Shape b, double t)
    {
        var p = new Pose();
        p.Stand(0.02, 0.05);
        // Between 0.45 and 0.6 s one bump falls exactly as the other rises, so they sum to 1 and
        // the pose crosses over without a pause.
        double back = Bump(t, 0, 0.45, 0.6), thrust = Bump(t, 0.45, 0.6, 1.05);
        p.Root = new V3(0, -0.02 - 0.02 * thrust, -0.02 * back + 0.02 * thrust);
        p.Lean(-0.2 * back + 0.3 * thrust, -0.15 * back + 0.2 * thrust, -0.35 * back + 0.5 * thrust, -0.35 * back + 0.35 * thrust);
        p.Arms(0.2 - 0.3 * back + 0.4 * thrust, 0.2 + 0.3 * back, 0.5, 0.2 - 0.3 * back + 0.4 * thrust, 0.2 + 0.3 * back, 0.5);
        return p;
    }

    /// <summary>Head thrown back, arms flung wide, the head shaking as it screams.</summary>
    static Pose Scream(Shape b, double t)
    {
        var p = new Pose();
        p.Stand(0.025, 0.04);
        // The shake runs at 7 cycles per second, just under three rows each at 20 rows per second;
        // above 10 the rows could no longer show it.
        double k = Bump(t, 0, 0.35, 1.5), shake = Sin(2 * Pi * 7 * t) * Bump(t, 0.3, 0.6, 1.2);
        p.Root = new V3(0, -0.02 * k, -0.01 * k);
        p.Lean(-0.15 * k, -0.2 * k, -0.4 * k, -0.35 * k);
        p.Add(Head, 0, 0.12 * shake, 0.08 * shake);
        p.Arms(0.4 * k, 1.1 * k, 0.5 * k, 0.4 * k, 1.1 * k, 0.5 * k);
        return p;
    }

    /// <summary>Crouches, leaps with the legs tucked and the arms up, and lands.</summary>
    static Pose Jump(Shape b, double t)
    {
        var p = new Pose();
        // Two crouches, take-off and landing, whose windows do not overlap, so the sum stays
        // within 1. The air bump overlaps the end of the first and the start of the second.
        double crouch = Bump(t, 0, 0.2, 0.32) + Bump(t, 0.62, 0.75, 0.9), air = Bump(t, 0.25, 0.45, 0.65);
        p.Root = new V3(0, -0.12 * crouch + 0.06 * air, 0);
        // The ankles rise more than the hips' 0.06, which tucks the legs: by 0.10 on the left and
        // 0.06 on the right at the peak.
        p.AnkleL = new V3(-0.01, 0.16 * air, -0.04 * air);
        p.AnkleR = new V3(0.01, 0.12 * air, 0.04 * air);
        p.FootPitchL = p.FootPitchR = 0.4 * air;
        p.Lean(0.3 * crouch - 0.1 * air, 0.1 * crouch, -0.2 * air, 0);
        p.Arms(-0.4 * crouch + 2.2 * air, 0.2 + 0.2 * air, 0.4, -0.4 * crouch + 2.3 * air, 0.2 + 0.2 * air, 0.4);
        return p;
    }

    /// <summary>Starts low on its haunches, hands on the ground, and stands up.</summary>
    static Pose Rise(Shape b, double t)
    {
        var p = new Pose();
        p.Stand(0.02, 0.03);
        // Stays at 1 until 0.15 s and reaches 0 at 1.15 s. The wobble is scaled by it, so it dies
        // out as the body straightens.
        double low = 1 - Smooth((t - 0.15) / 1.0), wob = Sin(2 * Pi * 1.6 * t) * low;
        p.Root = new V3(0.01 * wob, -0.4 * low, 0.04 * low);
        p.RootRot = new V3(1.0 * low, 0, 0.05 * wob);
        p.Lean(0.1 * low, 0.1 * low, -0.6 * low, -0.2 * low);
        p.Arms(0.9 * low + 0.2, 0.2, 0.2, 0.7 * low + 0.25, 0.25, 0.3);
        return p;
    }

    /// <summary>A hit reaction: 0 the head snaps back, 1 and 2 a shoulder is knocked back, 3 a knee buckles.</summary>
    static Pose Hit(double t, int where)
    {
        var p = new Pose();
        p.Stand(0.015, 0.03);
        // Peaks at 0.07 s, between rows 1 and 2, for a sharp blow and a slow recovery.
        double k = Bump(t, 0, 0.07, 0.5);
        switch (where)
        {
            case 0:
                p.Lean(-0.12 * k, -0.1 * k, -0.4 * k, -0.45 * k);
                p.Root = new V3(0, 0, -0.02 * k);
                p.Arms(0.3 * k, 0.2 * k, 0.4 * k, 0.3 * k, 0.2 * k, 0.4 * k);
                break;
            case 1:
            case 2:
                // The sign mirrors the twist for the left (1) or right (2) side. The neck turns
                // against the chest, so the head follows only partly.
                double s = where == 1 ? 1 : -1;
                p.RootRot = new V3(0, -0.12 * s * k, 0);
                p.Add(Chest, -0.1 * k, -0.35 * s * k, 0.12 * s * k);
                p.Add(Neck, 0.2 * k, 0.2 * s * k, 0);
                if (where == 1) p.Arms(-0.7 * k, 0.4 * k, 0.2, 0.3 * k, 0.1, 0.3);
                else p.Arms(0.3 * k, 0.1, 0.3, -0.7 * k, 0.4 * k, 0.2);
                break;
            default:
                p.Root = new V3(-0.01 * k, -0.09 * k, 0);
                p.RootRot = new V3(0, 0, 0.12 * k);
                p.AnkleL = new V3(-0.015, 0, 0.05 * k);
                p.Lean(0.25 * k, 0.1 * k, 0.2 * k, 0);
                p.Arms(0.6 * k, 0.3 * k, 0.3, 0.4 * k, 0.4 * k, 0.3);
                break;
        }
        return p;
    }
}
