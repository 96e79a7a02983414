namespace Tarnok.Bake;

/// <summary>
/// A locomotion cycle that moves in place. Each foot spends <see cref="Duty"/> of the cycle on the
/// ground, sliding straight back at <see cref="V"/> body heights per second under the still hips,
/// then swings forward through the air; the right foot runs half a cycle behind the left.
/// </summary>
sealed class Gait
{
    /// <summary>Ground speed in body heights per second.</summary>
    public double V;
    public double Duty = 0.62, Lift = 0.06, Drop = 0.03, Bob = 0.008, Sway = 0.01, Twist = 0.05, Zc = 0.015;
    /// <summary>How high each foot lifts, as a share of <see cref="Lift"/> (a limp lifts one foot less).</summary>
    public double LiftL = 1, LiftR = 1;
    /// <summary>The upper body at a phase of the cycle.</summary>
    public Action<Pose, double> Upper = (_, _) => { };

    public Pose At(double ph, double period)
    {
        var p = new Pose();
        double stride = V * period;
        for (int s = 0; s < 2; s++)
        {
            double psi = Dm.Frac(ph + 0.5 * s);
            double reach = stride * Duty, y = 0, z, pitch = 0;
            if (psi < Duty) z = reach * (0.5 - psi / Duty);
            else
            {
                double k = (psi - Duty) / (1 - Duty);
                z = reach * (Dm.Smooth(k) - 0.5);
                double up = Dm.Sin(Dm.Pi * k);
                y = Lift * (s == 0 ? LiftL : LiftR) * up;
                pitch = -0.35 * up * Dm.Sin(Dm.Pi * k * 0.5);
            }
            var a = new V3(0, y, z + Zc);
            if (s == 0) { p.AnkleL = a; p.FootPitchL = pitch; }
            else { p.AnkleR = a; p.FootPitchR = pitch; }
        }
        double w = 2 * Dm.Pi * ph;
        p.Root = new V3(Sway * Dm.Sin(w), -Drop + Bob * Dm.Cos(2 * w), 0);
        p.RootRot = new V3(0, Twist * Dm.Sin(w), -Sway * 3 * Dm.Sin(w));
        p.Add(Skeleton.Chest, 0, -Twist * 1.6 * Dm.Sin(w));
        Upper(p, ph);
        return p;
    }
}
