namespace Tarnok.Core;

/// <summary>
/// The sync frame: record tags, quantisation and the spawn record. A frame is a run of records,
/// each a U8 tag and its body, nothing before the first or after the last; a receiver skips a
/// tag it does not know as one byte. Every rounding here is half to even, with the operations
/// in the order written, since both ends must land on the same integers.
/// </summary>
public static class Wire
{
    /// <summary>Reserved; no frame contains it.</summary>
    public const int TEnd = 0;
    public const int TGlobal = 1;
    /// <summary>The receiver's own lane, values that change often.</summary>
    public const int TFast = 2;
    /// <summary>The receiver's own lane, values that change rarely.</summary>
    public const int TSlow = 3;
    /// <summary>The zombies of one lane.</summary>
    public const int TLane = 4;
    public const int TEvents = 5;
    /// <summary>The checksum of one lane.</summary>
    public const int TCheck = 6;
    /// <summary>Depth and position quanta per simulation unit.</summary>
    public const int DepthK = 16;
    /// <summary>Depth error, in simulation units, past which a lane feed resends a depth.</summary>
    public const double CorrectAt = 2;
    /// <summary>Hit-point quantum of full health.</summary>
    public const int QFull = 65535;

    // Spawn record flags.
    public const int SCustom = 1, SFinal = 2, SMatka = 4, SBorn = 8, SHp = 16, SState = 32;
    // Update record flags; a removal is exactly UGone.
    public const int UHp = 1, UDepth = 2, UState = 4, UGone = 8;

    /// <summary>
    /// Hit-point quantum: max(0, Hp) / MaxHp * 65535 rounded, at most 65535 (a zombie above its
    /// maximum travels as full health), at least 1 while the zombie is alive; 0 when MaxHp is 0
    /// or less.
    /// </summary>
    public static int Q(Zombie z)
    {
        if (!(z.MaxHp > 0)) return 0;
        double r = Math.Round(Math.Max(0, z.Hp) / z.MaxHp * 65535, MidpointRounding.ToEven);
        int q = r >= QFull ? QFull : r > 0 ? (int)r : 0;
        return Math.Max(z.Alive ? 1 : 0, q);
    }

    /// <summary>Depth quantum: round(d * 16) clamped to 0..65535.</summary>
    public static int Dq(double d) => Clamp16(Math.Round(d * DepthK, MidpointRounding.ToEven));

    /// <summary>
    /// Position across the lane: round(x * 16) as a 32-bit int, of which the U16 keeps the low
    /// 16 bits; so only 0 up to 65535/16 arrives unchanged.
    /// </summary>
    public static int Xq(double x) => (int)Math.Round(x * DepthK, MidpointRounding.ToEven);

    /// <summary>Checksum term: (q * 40503) XOR (id * 0x9E3779B1), wrapping 32-bit.</summary>
    public static uint Mix(int id, int q) => unchecked((uint)q * 40503u ^ (uint)id * 0x9E3779B1u);

    /// <summary>
    /// The type ids by type code: the rules' zombie types in ordinal order, worked out once
    /// per rules object. A U8 carries the code, so the rules may hold at most 256 types.
    /// </summary>
    public static string[] Names(Balance b)
    {
        if (b.ZNames.Length > 256)
            throw new ArgumentException("правила: типов зомби " + b.ZNames.Length + ", кадр передаёт не больше 256");
        return b.ZNames;
    }

    /// <summary>
    /// Appends z's spawn record to b: Var id, U8 type code (ids: type id to code), U8 flags,
    /// U16 position, U16 depth quantum, then with the flags the custom stats (MaxHp, Speed,
    /// Gnaw, R, H as F32), the hit-point quantum (U16) and the state (U8). Without custom stats
    /// the receiver takes them from the type and the plain body of the type.
    /// </summary>
    public static void Spawn(Buf b, Zombie z, IReadOnlyDictionary<string, int> ids)
    {
        var d = z.Def;
        int q = Q(z);
        int f = 0;
        if (z.MaxHp != d.Hp || z.Speed != d.Speed || z.Gnaw != d.Gnaw || z.IsFinal || z.Born) f |= SCustom;
        if (z.IsFinal) f |= SFinal;
        if (z.IsMatka) f |= SMatka;
        if (z.Born) f |= SBorn;
        if (q != QFull) f |= SHp;
        if (z.State != ZState.Walk) f |= SState;

        b.Var((uint)z.Id);
        b.U8(ids[d.Id]);
        b.U8(f);
        b.U16(Xq(z.X));
        b.U16(Dq(z.Depth));
        if ((f & SCustom) != 0)
        {
            b.F32(z.MaxHp);
            b.F32(z.Speed);
            b.F32(z.Gnaw);
            b.F32(z.R);
            b.F32(z.H);
        }
        if ((f & SHp) != 0) b.U16(q);
        if ((f & SState) != 0) b.U8((int)z.State);
    }

    /// <summary>Entries a U8 count can announce: a list written with one carries at most its first 255.</summary>
    public const int MaxListed = 255;

    /// <summary>
    /// Appends one event of the events record: U8 type, U8 lane, Var id (a negative id as 0),
    /// U8 wave, F32 A, X and Y, Str S. The head flag does not travel.
    /// </summary>
    public static void Event(Buf b, in Ev e)
    {
        b.U8((int)e.T);
        b.U8(e.Lane);
        b.Var((uint)Math.Max(0, e.Id));
        b.U8(e.Wave);
        b.F32(e.A);
        b.F32(e.X);
        b.F32(e.Y);
        b.Str(e.S);
    }

    /// <summary>
    /// Appends the slow record body of a lane: weapon in hand, owned weapons, upgrades, the
    /// three stats, free points, level, skill wave, the twelve timers and amounts, the serum,
    /// skill timers, the mercenary's state, level and maximum, and the drops. Each list carries
    /// at most its first 255 entries with the matching count, so that a longer one (drops in a
    /// long endless round) never puts the reader out of step.
    /// </summary>
    public static void SlowBody(Buf b, Lane L)
    {
        b.Str(L.InHand);
        int n = Math.Min(MaxListed, L.Owned.Count);
        b.U8(n);
        for (int i = 0; i < n; i++) b.Str(L.Owned[i]);
        n = Math.Min(MaxListed, L.Ups.Count);
        b.U8(n);
        for (int i = 0; i < n; i++)
        {
            var (w, lvl) = L.Ups.GetAt(i);
            b.Str(w);
            b.U8(lvl);
        }
        b.U8(L.Pts["скор"]);
        b.U8(L.Pts["сила"]);
        b.U8(L.Pts["инт"]);
        b.U8(L.FreePoints);
        b.U8(L.Lvl);
        b.U8(L.SkillFromWave);
        b.F32(L.RepairSpentWave);
        b.F32(L.Repaired);
        b.F32(L.TipWave);
        b.F32(L.ColdUntil);
        b.F32(L.VolleyUntil);
        b.F32(L.VolleyPw);
        b.F32(L.FocusUntil);
        b.F32(L.BuffUntil);
        b.F32(L.Buff);
        b.F32(L.RageUntil);
        b.F32(L.ClarUntil);
        b.F32(L.StoicUntil);
        b.F32(L.SerumDrunk ? 1 : 0);
        n = Math.Min(MaxListed, L.SkillReady.Count);
        b.U8(n);
        for (int i = 0; i < n; i++)
        {
            var (id, at) = L.SkillReady.GetAt(i);
            b.Str(id);
            b.F32(at);
        }
        b.U8((int)L.Merc.State);
        b.U8(L.Merc.Lvl);
        b.F32(L.Merc.MaxHp);
        n = Math.Min(MaxListed, L.Drops.Count);
        b.U8(n);
        for (int i = 0; i < n; i++)
        {
            b.Str(L.Drops[i].Id);
            b.U8(L.Drops[i].Rarity);
        }
    }

    // NaN lands on 0, like everything below the range.
    static int Clamp16(double r) => r >= 65535 ? 65535 : r > 0 ? (int)r : 0;
}
