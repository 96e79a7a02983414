namespace Tarnok.Core;

// The round-wide and own-lane records. The global, fast and slow records are read whole
// before they change the round, so one cut short changes nothing; events are posted as read.
public sealed partial class Replica
{
    // Smallest event: type, lane, id, wave, three singles and an empty text.
    const int EventBytes = 1 + 1 + 1 + 1 + 12 + 1;

    /// <summary>The global record: clock, gate, wave, flags, acknowledgement, living counts, alarms, the slow block.</summary>
    public void Global(Rd r)
    {
        double t = r.F32(), gate = r.F32();
        int wave = r.U8(), flags = r.U8();
        uint ack = r.Var();
        int n = S.Lanes.Count;
        r.Fits(n);
        int counts = r.P;
        r.P += n;
        int alarm = r.U8();
        bool slow = (flags & 4) != 0;
        double gateMax = 0, next = 0, start = 0, final = 0, shield = 0, cut = 0;
        int lost = 0;
        if (slow)
        {
            gateMax = r.F32();
            next = r.F32();
            start = r.F32();
            final = r.F32();
            shield = r.F32();
            cut = r.F32();
            lost = r.U8();
        }

        frameT = t;
        S.Gate = gate;
        S.Wave = wave;
        Ack = ack;
        S.Win = (flags & 2) != 0;
        S.Over = (flags & 1) != 0;
        // Far off, the clock jumps; near, it closes a tenth of the gap per frame.
        if (Math.Abs(S.T - t) > 0.3) S.T = t;
        else S.T += (t - S.T) * 0.1;

        var alive = S.AliveNet!;
        for (int l = 0; l < n; l++) alive[l] = r.A[counts + l];

        for (int l = 0; l < n && l < 8; l++)
        {
            int bit = 1 << l;
            if ((alarm & bit) != 0 && (AlarmMask & bit) == 0)
                S.Post(new Ev { T = EvType.Alarm, Lane = l, Wave = S.Wave });
        }
        AlarmMask = alarm;

        if (slow)
        {
            S.GateMax = gateMax;
            S.NextWaveAt = next;
            S.WaveStart = start;
            S.FinalStartedAt = final;
            S.ShieldUntil = shield;
            S.ShieldCut = cut;
            S.LostWave = lost;
        }
    }

    /// <summary>The fast record of the own lane: the values its mask names.</summary>
    public void Fast(Rd r)
    {
        int mask = r.U16();
        Span<double> v = stackalloc double[7];
        for (int i = 0; i < 7; i++)
            if ((mask & (1 << i)) != 0) v[i] = r.F32();
        int kills = (mask & 128) != 0 ? r.Int() : 0;
        int shots = 0, hits = 0;
        if ((mask & 256) != 0)
        {
            shots = r.Int();
            hits = r.Int();
        }

        var L = S.Lanes[Me];
        if ((mask & 1) != 0) L.Cash = v[0];
        if ((mask & 2) != 0) L.Mana = v[1];
        // A shot predicted here is not undone by an older ready time.
        if ((mask & 4) != 0) L.ReadyAt = Math.Max(L.ReadyAt, v[2]);
        if ((mask & 8) != 0) L.Xp = v[3];
        if ((mask & 16) != 0) L.XpRound = v[4];
        if ((mask & 32) != 0) L.Income = v[5];
        if ((mask & 64) != 0) L.Merc.Hp = v[6];
        if ((mask & 128) != 0) L.Kills = kills;
        if ((mask & 256) != 0)
        {
            L.Shots = shots;
            L.Hits = hits;
        }
    }

    // The slow record's values between its lists, read before any is taken over.
    readonly double[] slowF = new double[12];
    readonly List<string> slowOwned = new();
    readonly List<(string Id, int Lvl)> slowUps = new();
    readonly List<(string Id, double At)> slowSkills = new();
    readonly List<ItemInst> slowDrops = new();

    /// <summary>The slow record of the own lane: weapons, points, timers, skills, mercenary, drops; then its modifiers again.</summary>
    public void Slow(Rd r)
    {
        string hand = weapons.Read(r);
        slowOwned.Clear();
        for (int k = r.Count8(1); k > 0; k--) slowOwned.Add(weapons.Read(r));
        slowUps.Clear();
        for (int k = r.Count8(2); k > 0; k--) slowUps.Add((weapons.Read(r), r.U8()));
        r.Fits(6);
        int speed = r.U8(), strength = r.U8(), intellect = r.U8(), free = r.U8(), lvl = r.U8(), from = r.U8();
        for (int i = 0; i < slowF.Length; i++) slowF[i] = r.F32();
        bool drunk = r.F32() > 0;
        slowSkills.Clear();
        for (int k = r.Count8(5); k > 0; k--) slowSkills.Add((skills.Read(r), r.F32()));
        int mState = r.U8(), mLvl = r.U8();
        double mMax = r.F32();
        if (mState > (int)MercState.Dead) throw new WireFormatException("состояние наёмника " + mState);
        slowDrops.Clear();
        for (int k = r.Count8(2); k > 0; k--)
        {
            string id = items.Read(r);
            int rarity = r.U8();
            if (rarity >= S.B.RarityMul.Length) throw new WireFormatException("редкость " + rarity + " предмета «" + id + "»");
            slowDrops.Add(new ItemInst(id, rarity));
        }

        var L = S.Lanes[Me];
        L.InHand = hand;
        L.Owned.Clear();
        L.Owned.AddRange(slowOwned);
        L.Ups.Clear();
        foreach (var (id, up) in slowUps) L.Ups[id] = up;
        L.Pts["скор"] = speed;
        L.Pts["сила"] = strength;
        L.Pts["инт"] = intellect;
        L.FreePoints = free;
        L.Lvl = lvl;
        L.SkillFromWave = from;
        var f = slowF;
        L.RepairSpentWave = f[0];
        L.Repaired = f[1];
        L.TipWave = f[2];
        L.ColdUntil = f[3];
        L.VolleyUntil = f[4];
        L.VolleyPw = f[5];
        L.FocusUntil = f[6];
        L.BuffUntil = f[7];
        L.Buff = f[8];
        L.RageUntil = f[9];
        L.ClarUntil = f[10];
        L.StoicUntil = f[11];
        L.SerumDrunk = drunk;
        L.SkillReady.Clear();
        foreach (var (id, at) in slowSkills) L.SkillReady[id] = at;
        var m = L.Merc;
        m.State = (MercState)mState;
        m.Lvl = mLvl;
        m.MaxHp = mMax;
        if (m.State != MercState.None && m.Def == null && L.MercType.Length > 0) m.Def = S.B.Mercs[L.MercType];
        L.Drops.Clear();
        L.Drops.AddRange(slowDrops);
        L.M = S.Recalc(L);
    }

    /// <summary>The events record: the room's own events, posted as they came, none of them a head hit.</summary>
    public void Events(Rd r)
    {
        int n = r.Count8(EventBytes);
        for (int k = 0; k < n; k++)
        {
            int t = r.U8();
            if (t > (int)EvType.Alarm) throw new WireFormatException("тип события " + t);
            int lane = LaneOf(r, "событии");
            int id = r.Int();
            int wave = r.U8();
            double a = r.F32(), x = r.F32(), y = r.F32();
            string s = r.Str();
            S.Post(new Ev { T = (EvType)t, Lane = lane, Id = id, Wave = wave, A = a, X = x, Y = y, S = s, Head = false });
        }
    }
}
