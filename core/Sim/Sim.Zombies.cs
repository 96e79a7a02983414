namespace Tarnok.Core;

public sealed partial class Sim
{
    /// <summary>Body size of a zombie: brood mother, elder, boss, heavy or ordinary.</summary>
    public BodySize BodyOf(ZombieDef type, bool final, bool matka) =>
        B.Body[matka ? "Матка" : final ? "Старший" : type.Boss ? "босс" : type.Heavy ? "толст" : "обычный"];

    /// <summary>
    /// Creates and registers a zombie. An x below 0 is drawn across the lane (one draw), a depth
    /// below 0 is the far end of the path.
    /// </summary>
    public Zombie Spawn(int lane, ZombieDef type, int wave, double x, double depth)
    {
        var L = Lanes[lane];
        var body = BodyOf(type, false, false);
        var z = NewRecord();
        z.Id = nextId++;
        z.Def = type;
        z.Lane = lane;
        z.Wave = wave;
        if (x < 0) x = R.Range(body.R + 6, B.Width - body.R - 6);
        if (depth < 0) depth = B.Path;
        z.X = x;
        z.Depth = depth;
        z.Hp = type.Hp;
        z.R = body.R;
        z.H = body.H;
        z.Speed = type.Speed;
        z.Gnaw = type.Gnaw;
        if (type.Boss)
        {
            z.ScrapMul = z.XpMul = L.M_ * Kz;
            z.Hp = z.Hp * L.M_ * Kz;
        }
        z.MaxHp = z.Hp;
        if (type.Id == B.CallBoss) z.CallAt = T + B.CallDelay;
        L.WaveHp += z.Hp;
        AddZombie(z);
        Emit(new Ev { T = EvType.Spawn, Lane = lane, Id = z.Id, Wave = wave, X = x, Y = depth, S = type.Id });
        return z;
    }

    /// <summary>The final wave: one final boss per lane, an elder or a brood mother.</summary>
    public void StartFinal()
    {
        FinalStartedAt = T;
        if (EndlessW == 0) Wave = MainW + 1;
        bool matka = Ch == null || Ch.IsMatka;
        double mid = B.Width * 0.5;

        foreach (var L in Lanes)
        {
            L.MedicWave = 0;
            L.WaveHp = 0;
            L.MercWave = 0;
            Zombie z;
            if (!matka)
            {
                var type = B.Z[Ch!.FinalBoss];
                z = Spawn(L.Index, type, MainW + 1, mid, B.Path);
                var body = BodyOf(type, true, false);
                z.R = body.R;
                z.H = body.H;
                z.Hp = z.MaxHp = B.Starshiy[Ch.FinalBoss] * B.Share(L.M_);
                z.ScrapMul = z.XpMul = 0;
                z.Gnaw = B.StarshiyHit;
            }
            else
            {
                double a = Ch != null ? B.HiveHp(Ch, L.M_) : Formula.PowI(B.EndlessMatkaGrow, EndlessMatkas);
                var type = B.Z["Громила"];
                z = Spawn(L.Index, type, MainW + 1, mid, B.Path);
                var body = BodyOf(type, true, true);
                z.R = body.R;
                z.H = body.H;
                z.IsMatka = true;
                z.Speed = B.MatkaSpeed;
                z.Gnaw = B.MatkaHit;
                z.ScrapMul = z.XpMul = 0;
                z.Hp = z.MaxHp = a * (B.MatkaHp * B.KMatkaN(N) * B.Share(L.M_));
                double hive = Ch != null ? Ch.Hive : 1;
                z.Births = B.Births * Kz * L.M_ * hive;
                z.BirthTimer = B.BirthEvery;
            }
            z.IsFinal = true;
            L.WaveHp = z.Hp;
        }

        if (Lanes.Count > 1 && matka)
        {
            double sum = 0;
            foreach (var z in live)
                if (z.IsMatka && z.Alive) sum += z.Hp;
            foreach (var z in live)
                if (z.IsMatka && z.Alive) z.Hp = z.MaxHp = sum;
            SharedMatka = true;
        }

        Emit(new Ev
        {
            T = EvType.FinalStart,
            Wave = MainW + 1,
            S = matka ? "Матка" : "Старший " + Ch!.FinalBoss,
        });
    }

    /// <summary>The lane's slow factor from the cold and focus skills.</summary>
    public double SlowOf(Lane L)
    {
        double s = 1;
        if (T < L.ColdUntil) s = Math.Min(1, 1 - B.ColdSlow);
        if (T < L.FocusUntil) s = Math.Min(s, 1 - B.FocusSlow);
        return s;
    }

    /// <summary>
    /// Moves and acts every living zombie, in the order of <see cref="Zombies"/>. Walked by
    /// index up to the current length, so that zombies born or called during the walk also
    /// move in this step.
    /// </summary>
    internal void Move(double dt)
    {
        moves++;
        moving = true;
        // Nothing in a move casts a skill: each lane's slow holds for the whole walk.
        for (int l = 0; l < Lanes.Count; l++) slows[l] = SlowOf(Lanes[l]);
        var zs = live;
        for (int i = 0; i < zs.Count; i++)
        {
            var z = zs[i];
            if (!z.Alive) continue;
            var L = Lanes[z.Lane];
            double s = slows[z.Lane];

            if (z.CallAt >= 0 && z.CallAt <= T) Call(z, L);

            // Births first: only a brood mother has any, so the flag is read for few zombies.
            if (z.Births >= 1 && z.IsMatka)
            {
                z.BirthTimer -= dt;
                if (z.BirthTimer <= 0)
                {
                    z.Births -= 1;
                    z.BirthTimer += B.BirthEvery;
                    double x = Math.Max(20, Math.Min(B.Width - 20, z.X + R.Range(-40, 40)));
                    var c = Spawn(z.Lane, B.Z["полз"], MainW + 1, x, z.Depth);
                    c.Born = true;
                    c.Gnaw = B.BirthGnaw;
                }
            }

            switch (z.State)
            {
                case ZState.Spit:
                    z.Timer -= dt;
                    if (z.Timer <= 0)
                    {
                        z.Timer += B.SpitEvery;
                        HitGate(L, B.SpitDmg, z, false);
                    }
                    break;
                case ZState.Gnaw:
                    HitGate(L, s * (z.Gnaw * dt), z, true);
                    z.GnawTime += dt;
                    // Old age at the gate: no kill, no event, no reward.
                    if (B.GnawLife > 0 && z.GnawTime >= B.GnawLife && !z.Def.Boss && !z.IsFinal)
                    {
                        z.Hp = 0;
                        z.State = ZState.Dead;
                        died = true;
                    }
                    break;
                case ZState.Walk:
                    if (T < z.PinnedUntil) break;
                    double d = z.Depth - s * (z.Speed * dt);
                    if (z.Def.Spitter && d <= B.SpitStand)
                    {
                        z.Depth = B.SpitStand;
                        z.State = ZState.Spit;
                        z.Timer = B.SpitEvery + B.Prozh * GateOf(L).Prozh;
                    }
                    else if (d <= 0)
                    {
                        z.Depth = 0;
                        z.State = ZState.Gnaw;
                    }
                    else z.Depth = d;
                    break;
            }
        }
        moving = false;
    }

    /// <summary>The caller type calls runners onto its lane.</summary>
    internal void Call(Zombie z, Lane L)
    {
        z.CallAt = -1;
        int count = R.Round(Kz * (B.CallRunners * L.M_));
        double r = B.Body["обычный"].R;
        var runner = B.Z["бег"];
        for (int k = 0; k < count; k++)
        {
            double x = Math.Max(r + 6, Math.Min(B.Width - r - 6, z.X + R.Range(-60, 60)));
            Spawn(z.Lane, runner, Wave, x, B.Path);
        }
        Emit(new Ev { T = EvType.Call, Lane = L.Index, Id = z.Id, X = z.X, Y = z.Depth, A = count });
    }

    /// <summary>
    /// Damage to the shared gate from a zombie of lane L: spikes reflect melee, armour, shield
    /// and stoicism cut it, and a mercenary in the line takes its share of melee.
    /// </summary>
    internal void HitGate(Lane L, double dmg, Zombie z, bool melee)
    {
        ref var g = ref GateOf(L);
        int a = g.Spikes, b = g.Armour;
        if (melee && a > 0) Damage(L, z, B.SpikeReflect * a * dmg, false, SrcHand);

        double c = (1 - B.SpikeDmgCut * a) * (1 - B.ArmDmgCut * b) * dmg;
        if (ShieldUntil > T) c *= 1 - ShieldCut;
        if (T < L.StoicUntil) c *= 1 - B.Lab.StoicCut;

        var m = L.Merc;
        if (melee && m.Up && m.Def != null && m.Def.Hold > 0)
        {
            double hold = c * m.Def.Hold * (m.State == MercState.Retreat ? 0.5 : 1);
            m.Hp -= g.MercArmour ? hold * (1 - B.Lab.MercArmorCut) : hold;
            m.Held += hold;
            c -= hold;
            if (m.Hp <= 0 && g.Stand && !L.StandUsed)
            {
                L.StandUsed = true;
                m.Hp = 1;
            }
            if (m.Hp <= 0)
            {
                m.Hp = 0;
                m.State = MercState.Dead;
                m.Deaths += 1;
                Emit(new Ev { T = EvType.MercDown, Lane = L.Index, S = m.Def.Id });
            }
            else if (m.State == MercState.Line && m.Hp < (B.MercRetreat + L.M[Mod.Retreat]) * m.MaxHp)
                m.State = MercState.Retreat;
        }

        Gate -= c;
        Emit(new Ev { T = EvType.Gate, Lane = L.Index, Id = z.Id, A = c });
    }

    // What the moves and the gate's hits read of a lane by name: its tark levels and mercenary
    // upgrades, which nothing in the round changes. During a move they are looked up once per
    // lane; outside one (a test calling in directly) at every call.
    struct GateLane
    {
        public long Move;
        public int Spikes, Armour, Prozh;
        public bool MercArmour, Stand;
    }

    GateLane[] gates = [];
    double[] slows = [];
    long moves;
    bool moving;

    ref GateLane GateOf(Lane L)
    {
        if (gates.Length != Lanes.Count) gates = new GateLane[Lanes.Count];
        ref var g = ref gates[L.Index];
        if (moving && g.Move == moves) return ref g;
        var p = L.P;
        g.Spikes = p.B("шипы");
        g.Armour = p.B("арм");
        g.Prozh = p.B("прож");
        g.MercArmour = L.MercUps.Contains("броня");
        g.Stand = L.MercUps.Contains("стоять насмерть");
        g.Move = moving ? moves : -1;
        return ref g;
    }
}
