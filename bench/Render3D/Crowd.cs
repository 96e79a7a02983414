using Tarnok.Core;

namespace Tarnok.Bench;

/// <summary>
/// A lane of N seeded zombies of every shipped type, moved by the benchmark instead of the
/// simulation: walkers come down the lane, gnaw at the gate, spitters stop at the spit stand.
/// Every second six are hit (two in the head) and the two that gnawed longest are killed and
/// replaced at the far end, so the crowd keeps its size and its mix and the view's blob batch
/// holds capped pools, sparks and bursts.
/// </summary>
sealed class Crowd
{
    readonly Balance b;
    readonly Sim sim;
    readonly Rng rng;
    int nextId = 1;
    double clock;
    readonly List<Zombie> dead = [];

    public Crowd(Balance b, Sim sim, int n, ulong seed)
    {
        this.b = b;
        this.sim = sim;
        rng = new Rng(seed);
        sim.Zombies.Clear();
        for (int i = 0; i < n; i++)
        {
            var z = Make(b.Zombies[i % b.Zombies.Count], rng.Range(0, b.Path));
            // A third start at the gate, gnawing.
            if (i % 3 == 0) z.Depth = rng.Range(0, 12);
            Settle(z);
            sim.Zombies.Add(z);
        }
    }

    Zombie Make(ZombieDef type, double depth)
    {
        var body = sim.BodyOf(type, false, false);
        return new Zombie
        {
            Id = nextId++, Lane = 0, Def = type, Depth = depth, Speed = type.Speed, R = body.R, H = body.H,
            X = rng.Range(body.R + 6, b.Width - body.R - 6), Hp = type.Hp, MaxHp = type.Hp,
        };
    }

    void Settle(Zombie z)
    {
        if (z.Depth <= 0.5) { z.Depth = Math.Max(z.Depth, 0); z.State = ZState.Gnaw; }
        else if (z.Def.Spitter && z.Depth <= b.SpitStand) z.State = ZState.Spit;
        else z.State = ZState.Walk;
    }

    /// <summary>
    /// Moves the crowd by dt and returns this step's hit and kill events. The first step of a
    /// run after the view first saw the crowd (<paramref name="start"/>) also hits 60 zombies in
    /// the head, so the pool list starts full.
    /// </summary>
    public void Step(double dt, List<Ev> evs, bool start = false)
    {
        evs.Clear();
        if (start && sim.Zombies.Count > 0)
            for (int k = 0; k < 60; k++)
            {
                var z = sim.Zombies[(int)rng.Range(0, sim.Zombies.Count)];
                evs.Add(new Ev { T = EvType.Hit, Lane = 0, Id = z.Id, X = z.X, Y = z.Depth + z.H, Head = true });
            }
        foreach (var z in sim.Zombies)
        {
            if (!z.Alive) continue;
            if (z.State == ZState.Walk) z.Depth -= z.Speed * dt;
            else if (z.State == ZState.Gnaw) z.GnawTime += dt;
            Settle(z);
        }
        double before = clock;
        clock += dt;
        if (Math.Floor(before) == Math.Floor(clock) || sim.Zombies.Count == 0) return;

        foreach (var z in dead) sim.Zombies.Remove(z);
        dead.Clear();
        int live = sim.Zombies.Count;
        for (int k = 0; k < 6; k++)
        {
            var z = sim.Zombies[(int)rng.Range(0, live)];
            if (z.Alive) evs.Add(new Ev { T = EvType.Hit, Lane = 0, Id = z.Id, X = z.X, Y = z.Depth + z.H * 0.8, Head = k % 3 == 0 });
        }
        for (int k = 0; k < 2; k++)
        {
            Zombie? oldest = null;
            foreach (var z in sim.Zombies)
                if (z.Alive && z.State == ZState.Gnaw && (oldest == null || z.GnawTime > oldest.GnawTime)) oldest = z;
            oldest ??= sim.Zombies[(int)rng.Range(0, live)];
            if (!oldest.Alive) continue;
            oldest.State = ZState.Dead;
            dead.Add(oldest);
            evs.Add(new Ev { T = EvType.Kill, Lane = 0, Id = oldest.Id });
            var fresh = Make(oldest.Def, b.Path);
            Settle(fresh);
            sim.Zombies.Add(fresh);
        }
    }
}
