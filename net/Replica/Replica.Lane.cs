using System.Globalization;

namespace Tarnok.Core;

// Lane records: the zombies of one lane, a delta or a full snapshot. Zombies enter and leave
// only here, and only through the round's own list upkeep, so its lane lists stay right.
public sealed partial class Replica
{
    // Smallest spawn record: id, type, flags, position, depth; smallest update: id and flags.
    const int SpawnBytes = 7, UpdateBytes = 2;

    /// <summary>A lane record: lane, full flag, slow factor, spawn records, update records.</summary>
    public void Lane(Rd r)
    {
        int l = LaneOf(r, "записи полосы");
        bool full = r.U8() != 0;
        double k = laneK[l] = r.U8() / 255.0;
        // How far the replica's clock runs ahead of the frame: what a walking zombie has walked since.
        double lag = Math.Max(0, S.T - frameT);

        if (full)
        {
            foreach (var z in S.ByLane[l]) byId.Remove(z.Id);
            S.RemoveLane(l);
        }

        for (int n = r.Count(SpawnBytes); n > 0; n--) Spawn(r, l, k, lag);

        for (int n = r.Count(UpdateBytes); n > 0; n--)
        {
            int id = (int)r.Var();
            int f = r.U8();
            if ((f & Wire.UGone) != 0)
            {
                if (byId.TryGetValue(id, out var dead) && dead.Lane == l) Gone(dead);
                continue;
            }
            int q = (f & Wire.UHp) != 0 ? r.U16() : -1;
            int d = (f & Wire.UDepth) != 0 ? r.U16() : -1;
            int st = (f & Wire.UState) != 0 ? State(r) : -1;
            // An id the replica does not hold on this lane is read past.
            if (!byId.TryGetValue(id, out var z) || z.Lane != l) continue;
            if (q >= 0) Hp(z, q);
            if (d >= 0) Depth(z, d / (double)Wire.DepthK, k, lag);
            if (st >= 0) z.State = (ZState)st;
        }
    }

    void Spawn(Rd r, int l, double k, double lag)
    {
        int id = (int)r.Var();
        int code = r.U8();
        if (code >= defs.Length)
            throw new WireFormatException(string.Format(CultureInfo.InvariantCulture,
                "код типа {0}, а типов {1}", code, defs.Length));
        int f = r.U8();
        double x = r.U16() / (double)Wire.DepthK, depth = r.U16() / (double)Wire.DepthK;
        double maxHp = 0, speed = 0, gnaw = 0, rr = 0, h = 0;
        if ((f & Wire.SCustom) != 0)
        {
            maxHp = r.F32();
            speed = r.F32();
            gnaw = r.F32();
            rr = r.F32();
            h = r.F32();
        }
        int q = (f & Wire.SHp) != 0 ? r.U16() : Wire.QFull;
        int st = (f & Wire.SState) != 0 ? State(r) : 0;

        var type = defs[code];
        var body = bodies[code];
        var z = new Zombie
        {
            Def = type,
            Id = id,
            Lane = l,
            X = x,
            Depth = depth,
            Wave = S.Wave,
            Hp = type.Hp,
            MaxHp = type.Hp,
            Speed = type.Speed,
            Gnaw = type.Gnaw,
            R = body.R,
            H = body.H,
            IsFinal = (f & Wire.SFinal) != 0,
            IsMatka = (f & Wire.SMatka) != 0,
            Born = (f & Wire.SBorn) != 0,
            NetQ = q,
            State = (ZState)st,
        };
        if ((f & Wire.SCustom) != 0)
        {
            z.MaxHp = z.Hp = maxHp;
            z.Speed = speed;
            z.Gnaw = gnaw;
            z.R = rr;
            z.H = h;
        }
        if ((f & Wire.SHp) != 0) z.Hp = z.MaxHp * q / Wire.QFull;
        if (z.State == ZState.Walk) z.Depth = Math.Max(0, z.Depth - lag * (z.Speed * k));

        // An id told twice (never by a sound room) replaces the zombie it named.
        if (byId.Remove(id, out var old)) S.RemoveZombie(old);
        S.AddZombie(z);
        byId[id] = z;
        S.Post(new Ev { T = EvType.Spawn, Lane = l, Id = id, Wave = S.Wave, X = z.X, Y = z.Depth, S = type.Id });
    }

    void Gone(Zombie z)
    {
        z.Hp = 0;
        z.State = ZState.Dead;
        byId.Remove(z.Id);
        removed = true;
        S.Post(new Ev { T = EvType.Kill, Lane = z.Lane, Id = z.Id, X = z.X, Y = z.Depth, S = z.Def.Id });
    }

    // Damage the player predicted shows no second hit; the rest of a drop is the room's own.
    void Hp(Zombie z, int q)
    {
        double target = z.MaxHp * q / Wire.QFull;
        if (z.Hp > target)
        {
            double drop = z.Hp - target;
            if (z.Pend <= 0)
                S.Post(new Ev { T = EvType.Hit, Lane = z.Lane, Id = z.Id, X = z.X, Y = z.Depth, A = drop });
            z.Pend = Math.Max(0, z.Pend - drop);
        }
        z.Hp = target;
        z.NetQ = q;
    }

    // The told depth, walked on by the lag, against where the zombie shows and is easing to.
    void Depth(Zombie z, double c, double k, double lag)
    {
        if (z.State == ZState.Walk) c = Math.Max(0, c - lag * (z.Speed * k));
        double e = Math.Abs(c - z.Depth - z.NetErr);
        Corrections += 1;
        ErrSum += e;
        ErrMax = Math.Max(ErrMax, e);
        if (e > SnapAt)
        {
            z.Depth = c;
            z.NetErr = 0;
        }
        else z.NetErr = c - z.Depth;
    }

    int State(Rd r)
    {
        int st = r.U8();
        // Death travels as a removal, never as a state.
        if (st > (int)ZState.Spit) throw new WireFormatException("состояние зомби " + st);
        return st;
    }
}
