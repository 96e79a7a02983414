namespace Tarnok.Core;

/// <summary>
/// A lane's owned weapons resolved to their records, with their upgrade levels, which is in
/// hand, and the duty pair chosen by damage per second: what the step and the bots would
/// otherwise look up by name for every weapon at every step. It remembers what it was built
/// from (Owned, InHand, Ups, the modifier set and its version, Acc) and is rebuilt by
/// <see cref="Sim.ArmsOf"/> whenever one of them differs, so a direct write to those public
/// fields is seen at the next read.
/// </summary>
internal sealed class Arms
{
    public int N;
    public WeaponDef[] W = new WeaponDef[8];
    /// <summary>The texts of Owned they were resolved from (the same instances).</summary>
    public string[] Ids = new string[8];
    public int[] Up = new int[8];
    public bool[] InHand = new bool[8];
    /// <summary>Position of each weapon's entry in DutyReady, or -1; checked before use.</summary>
    public int[] Ready = new int[8];
    /// <summary>Position of the first weapon in hand, or -1 when the one in hand is not owned.</summary>
    public int Hand = -1;
    /// <summary>Positions of the two strongest weapons out of hand for duty fire; -1 for none.</summary>
    public int Best = -1, Second = -1;

    Mods? m;
    int mVersion;
    long acc;
    string hand = "";
    int ups = -1;
    string[] upKeys = new string[8];
    int[] upValues = new int[8];

    /// <summary>Room for n weapons and as many upgrade entries.</summary>
    public void Reserve(int n)
    {
        if (W.Length < n) Grow(n);
        if (upKeys.Length < n)
        {
            upKeys = new string[n];
            upValues = new int[n];
        }
    }

    void Grow(int n)
    {
        W = new WeaponDef[n];
        Ids = new string[n];
        Up = new int[n];
        InHand = new bool[n];
        Ready = new int[n];
    }

    /// <summary>Whether the lane is still what this was built from.</summary>
    public bool Fresh(Lane L)
    {
        if (!ReferenceEquals(L.M, m) || L.M.Version != mVersion) return false;
        if (BitConverter.DoubleToInt64Bits(L.Acc) != acc) return false;
        if (!Same(ref hand, L.InHand)) return false;
        var owned = L.Owned;
        if (owned.Count != N) return false;
        for (int i = 0; i < N; i++)
            if (!Same(ref Ids[i], owned[i])) return false;
        var u = L.Ups;
        if (u.Count != ups) return false;
        for (int i = 0; i < ups; i++)
        {
            var e = u.GetAt(i);
            if (e.Value != upValues[i] || !Same(ref upKeys[i], e.Key)) return false;
        }
        return true;
    }

    // The same text, by reference first; an equal text from elsewhere takes the old one's place.
    static bool Same(ref string kept, string now)
    {
        if (ReferenceEquals(kept, now)) return true;
        if (!string.Equals(kept, now, StringComparison.Ordinal)) return false;
        kept = now;
        return true;
    }

    /// <summary>Resolves everything again from the lane as it is now.</summary>
    public void Build(Balance B, Lane L)
    {
        var owned = L.Owned;
        int n = owned.Count;
        if (W.Length < n) Grow(n * 2);
        var u = L.Ups;
        if (upKeys.Length < u.Count)
        {
            upKeys = new string[u.Count * 2];
            upValues = new int[u.Count * 2];
        }
        for (int i = 0; i < u.Count; i++)
        {
            var e = u.GetAt(i);
            upKeys[i] = e.Key;
            upValues[i] = e.Value;
        }
        ups = u.Count;

        N = n;
        hand = L.InHand;
        Hand = -1;
        for (int i = 0; i < n; i++)
        {
            string id = owned[i];
            Ids[i] = id;
            W[i] = B.W[id];
            Up[i] = L.Up(id);
            InHand[i] = string.Equals(id, hand, StringComparison.Ordinal);
            if (InHand[i] && Hand < 0) Hand = i;
            Ready[i] = -1;
        }
        m = L.M;
        mVersion = L.M.Version;
        acc = BitConverter.DoubleToInt64Bits(L.Acc);

        // The duty pair: one pass in Owned order, best and second starting at -1; a weapon
        // strictly above best pushes best down to second, else one strictly above second
        // takes second, so ties keep the earlier weapon.
        Best = Second = -1;
        double bv = -1, sv = -1;
        for (int i = 0; i < n; i++)
        {
            if (InHand[i]) continue;
            double v = Formula.BodyDps(B, W[i], Up[i], L.Acc, L.M);
            if (v > bv)
            {
                Second = Best;
                sv = bv;
                Best = i;
                bv = v;
            }
            else if (v > sv)
            {
                Second = i;
                sv = v;
            }
        }
    }

    /// <summary>The position of w among the owned weapons, or -1.</summary>
    public int IndexOf(WeaponDef w)
    {
        for (int i = 0; i < N; i++)
            if (W[i] == w) return i;
        return -1;
    }
}
