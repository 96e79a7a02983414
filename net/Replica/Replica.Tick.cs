namespace Tarnok.Core;

// Between frames: the clock runs on, walking zombies walk, corrections ease in.
public sealed partial class Replica
{
    /// <summary>Depth error, in simulation units, past which a zombie jumps to the told depth instead of easing.</summary>
    public const double SnapAt = 40;
    // A remainder below this is taken whole, so that easing ends.
    const double EaseWhole = 0.05;

    /// <summary>Moves the replica dt seconds on; nothing once the round is over.</summary>
    public void Tick(double dt)
    {
        if (S.Over) return;
        S.T += dt;
        double t = S.T;
        double spit = S.B.SpitStand;
        double ease = Math.Min(1, 10 * dt);
        var zs = S.Zombies;
        for (int i = 0; i < zs.Count; i++)
        {
            var z = zs[i];
            if (z.Pend > 0 && t - z.PendT > Life) z.Pend = 0;

            if (z.State == ZState.Walk)
            {
                double d = z.Depth - z.Speed * dt * laneK[z.Lane];
                if (z.Def.Spitter && d <= spit)
                {
                    z.Depth = spit;
                    z.State = ZState.Spit;
                }
                else if (d <= 0)
                {
                    z.Depth = 0;
                    z.State = ZState.Gnaw;
                }
                else z.Depth = d;
            }

            double a = z.NetErr;
            if (a != 0)
            {
                if (Math.Abs(a) >= EaseWhole) a *= ease;
                z.Depth = Math.Max(0, z.Depth + a);
                z.NetErr -= a;
            }
        }
    }
}
