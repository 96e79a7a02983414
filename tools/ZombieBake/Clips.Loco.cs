/*
 * Builds the nine looping clips that cover ground, each as a function from cycle phase to pose.
 * Eight go through Loco: Gait.At lays down the foot tracks, hips and chest twist, then calls the
 * clip's Upper delegate, which adds the lean, head and arms on top. Crawl plants hands instead of
 * feet and starts from CrawlBase, which CrawlAttack shares. Baker measures the speed of the
 * planted bones in the finished rows and throws if it is more than 4 % off the design speed, so a
 * change to V, Duty or the row count can stop the bake.
 */
namespace Tarnok.Bake;

using static Dm;
using static Skeleton;

/// <summary>The locomotion clips: four shambling walks, a fast walk, two runs, a sprint and a crawl.</summary>
static partial class Clips
{
    /// <summary>
    /// Passes g.V as the design speed too, so the gait and the bake's check share one number. The
    /// period is n / fps: walk1 takes 28 / 20 = 1.4 s, and its planted foot slides 0.118 · 1.4 ·
    /// 0.66 ≈ 0.109 body heights.
    /// </summary>
    static ClipDef Loco(string key, double fps, int n, Gait g) =>
        new(key, fps, n, true, g.V, (_, ph) => g.At(ph, n / fps));

    static IEnumerable<ClipDef> Locomotion()
    {
        // Arms held out in front, the classic shamble; the head hangs to one side.
        yield return Loco("walk1", 20, 28, new Gait
        {
            V = 0.118, Duty = 0.66, Lift = 0.045, Sway = 0.012,
            Upper = (p, ph) =>
            {
                // Whole multiples of the phase keep the loop seamless, since the last row repeats
                // row 0.
                double w = Wave(ph), w2 = Wave(2 * ph);
                p.Lean(0.1, 0.08, 0.05, 0.1);
                p.Add(Neck, 0, 0.1, 0.22);
                p.Arms(1.25 + 0.08 * w2, 0.12, 0.25 + 0.1 * w, 1.15 - 0.08 * w2, 0.1, 0.3 - 0.1 * w);
            },
        });
        // A limp: the left foot barely leaves the snow, one arm hangs, the other reaches.
        yield return Loco("walk2", 20, 30, new Gait
        {
            V = 0.13, Duty = 0.68, Lift = 0.055, LiftL = 0.6, Sway = 0.018, Twist = 0.08,
            Upper = (p, ph) =>
            {
                double w = Wave(ph);
                // Added, not assigned: Gait.At has already put twist and roll here. Its roll is −3
                // · 0.018 = −0.054 times the same wave, so the sum is a slight +0.006.
                p.RootRot += new V3(0, 0, 0.06 * w);
                p.Lean(0.15, 0.12, 0.15, 0.05);
                p.Add(Head, 0, -0.15, -0.18);
                p.Arms(0.15 - 0.2 * w, 0.05, 0.1, 1.0 + 0.12 * Wave(2 * ph), 0.15, 0.45);
            },
        });
        // Hunched over, arms dangling and swinging like pendulums.
        yield return Loco("walk3", 20, 26, new Gait
        {
            V = 0.145, Duty = 0.64, Lift = 0.055, Drop = 0.045, Sway = 0.008,
            Upper = (p, ph) =>
            {
                double w = Wave(ph);
                p.Lean(0.3, 0.25, -0.1, -0.2);
                p.Arms(0.35 + 0.3 * w, 0.05, 0.2, 0.35 - 0.3 * w, 0.05, 0.2);
            },
        });
        // Stiff and rocking from side to side, arms held out sideways.
        yield return Loco("walk4", 20, 32, new Gait
        {
            V = 0.158, Duty = 0.63, Lift = 0.06, Sway = 0.03, Twist = 0.03,
            Upper = (p, ph) =>
            {
                double w = Wave(ph);
                p.Lean(0.02, 0.05, 0.1, 0);
                p.Add(Head, 0, 0, 0.2 * w);
                p.Arms(0.6 + 0.15 * w, 0.45, 0.3, 0.6 - 0.15 * w, 0.45, 0.3);
            },
        });
        yield return Loco("walkfast", 20, 20, new Gait
        {
            V = 0.38, Duty = 0.6, Lift = 0.08, Drop = 0.04, Bob = 0.012, Sway = 0.012, Twist = 0.08,
            Upper = (p, ph) =>
            {
                double w = Wave(ph);
                p.Lean(0.22, 0.12, -0.05, -0.05);
                p.Arms(1.3 + 0.25 * w, 0.08, 0.2, 1.3 - 0.25 * w, 0.08, 0.2);
            },
        });
        // A Duty below 0.5 leaves both feet in the air twice a cycle, here for 0.5 − 0.45 = 0.05
        // of it each time.
        yield return Loco("run1", 30, 24, new Gait
        {
            V = 0.75, Duty = 0.45, Lift = 0.11, Drop = 0.06, Bob = 0.018, Sway = 0.01, Twist = 0.12,
            Upper = (p, ph) =>
            {
                double w = Wave(ph);
                p.Lean(0.3, 0.15, -0.15, -0.1);
                p.Arms(0.5 + 0.7 * w, 0.2, 0.9, 0.5 - 0.7 * w, 0.2, 0.9);
            },
        });
        yield return Loco("run2", 30, 22, new Gait
        {
            V = 0.9, Duty = 0.42, Lift = 0.12, Drop = 0.065, Bob = 0.02, Sway = 0.008, Twist = 0.1,
            Upper = (p, ph) =>
            {
                double w = Wave(ph);
                p.Lean(0.35, 0.15, -0.2, -0.1);
                p.Arms(1.45 + 0.2 * w, 0.1, 0.15, 1.45 - 0.2 * w, 0.1, 0.15);
            },
        });
        yield return Loco("sprint", 30, 20, new Gait
        {
            V = 1.15, Duty = 0.38, Lift = 0.14, Drop = 0.075, Bob = 0.022, Sway = 0.006, Twist = 0.14, Zc = 0.04,
            Upper = (p, ph) =>
            {
                double w = Wave(ph);
                p.Lean(0.45, 0.2, -0.3, -0.15);
                p.Arms(0.3 - 1.0 * w, 0.12, 1.3, 0.3 + 1.0 * w, 0.12, 1.3);
            },
        });
        // Contact looks for the key "crawl" to measure the forearms instead of the feet.
        yield return new ClipDef("crawl", 20, 18, true, 0.6, Crawl);
    }

    /// <summary>Face down, pulling itself along the ground with its hands, the legs dragging behind.</summary>
    static Pose Crawl(Shape b, double ph)
    {
        // These must agree with the crawl entry in Locomotion: speed 0.6, 18 steps at 20 per
        // second. The reach is then 0.6 · 0.9 · 0.6 = 0.324.
        const double v = 0.6, duty = 0.6, period = 18 / 20.0;
        var p = CrawlBase(b, ph);
        double reach = v * period * duty;
        for (int s = 0; s < 2; s++)
        {
            // The right hand runs half a cycle from the left. At phase 0.3 the left is halfway
            // through its pull (z = 0, y = 0), while the right, at 0.8, is halfway through its
            // swing (z = 0, y = 0.07).
            double psi = Frac(ph + 0.5 * s), y = 0, z;
            if (psi < duty) z = reach * (0.5 - psi / duty);
            else
            {
                double k = (psi - duty) / (1 - duty);
                z = reach * (Smooth(k) - 0.5);
                y = 0.07 * Sin(Pi * k);
            }
            var hand = new V3((s == 0 ? -1 : 1) * (b.Shoulder + 0.03), y, 0.33 + z);
            if (s == 0) p.HandL = hand; else p.HandR = hand;
        }
        double w = Wave(ph);
        // Adds to the 1.25 forward pitch from CrawlBase; assigning would stand the body upright.
        p.RootRot += new V3(0, 0.06 * w, 0.05 * w);
        p.Add(ThighL, -0.15 + 0.15 * w, 0, -0.08);
        p.Add(ThighR, -0.15 - 0.15 * w, 0, 0.08);
        return p;
    }

    /// <summary>The body low and pitched forward, head raised, knees bent a little.</summary>
    static Pose CrawlBase(Shape b, double ph)
    {
        var p = new Pose { Root = new V3(0, -0.33, -0.05), RootRot = new V3(1.25, 0, 0) };
        p.Lean(0.1, 0.05, -0.55, -0.35);
        // The knees bend in opposition between 0.25 and 0.45; at phase 0 both are at 0.35.
        p.Add(ShinL, 0.35 + 0.1 * Wave(ph));
        p.Add(ShinR, 0.35 - 0.1 * Wave(ph));
        p.FootPitchL = p.FootPitchR = 0.4;
        p.Add(FootL, 0.5);
        p.Add(FootR, 0.5);
        return p;
    }
}
