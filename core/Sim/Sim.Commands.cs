using System.Globalization;

namespace Tarnok.Core;

public sealed partial class Sim
{
    /// <summary>
    /// Dispatches one command. Commands arrive from the network, so anything malformed (a lane
    /// outside the list, a missing id, a non-finite aim point) is dropped here without a trace;
    /// every action repeats its own test, so a refused one changes nothing and emits nothing.
    /// </summary>
    internal void Apply(Cmd c)
    {
        if (c.Lane < 0 || c.Lane >= Lanes.Count) return;
        var L = Lanes[c.Lane];
        switch (c.T)
        {
            case CmdType.Shoot:
                if (!double.IsFinite(c.X) || !double.IsFinite(c.Y)) return;
                ShootCmd(L, c);
                break;
            case CmdType.Equip:
                if (c.S != null && c.S != L.InHand && L.Owned.Contains(c.S)) Equip(L, c.S);
                break;
            case CmdType.Buy:
                Buy(L, c.S, c.N);
                break;
            case CmdType.Repair:
                Repair(L);
                break;
            case CmdType.Point:
                if (L.FreePoints > 0 && c.S != null && L.Pts.ContainsKey(c.S))
                {
                    L.FreePoints -= 1;
                    L.Pts[c.S] = L.Pts[c.S] + 1;
                    Refresh(L);
                }
                break;
            case CmdType.Skill:
                if (!double.IsFinite(c.X) || !double.IsFinite(c.Y)) return;
                Cast(L, c);
                break;
            case CmdType.MercHire: MercHire(L); break;
            case CmdType.MercRevive: MercRevive(L); break;
            case CmdType.Tip: Tip(L, c.N); break;
            case CmdType.Serum: Drink(L); break;
        }
    }

    // Takes an owned weapon in hand; the change costs the swap overhead and starts a new burst.
    void Equip(Lane L, string w)
    {
        L.InHand = w;
        L.ReadyAt = Math.Max(L.ReadyAt, T + B.Overhead * (1 + L.M[Mod.Ovh] + L.M[Mod.Swap]));
        L.FireSince = -1;
        L.LastFire = -9;
    }

    /// <summary>
    /// Whether the lane may buy weapon w (lvl below 0) or its upgrade lvl. The price is given
    /// also when only the cash is short; 0 when refused for any other reason.
    /// </summary>
    public bool CanBuy(Lane L, string? w, int lvl, out int price) => CanBuy(L, w, lvl, out price, out _);

    bool CanBuy(Lane L, string? w, int lvl, out int price, out WeaponDef wd)
    {
        price = 0;
        wd = null!;
        if (w == null || !B.W.TryGetValue(w, out wd!)) return false;
        if (lvl < 0 && L.Owned.Contains(w)) return false;
        if (lvl >= 0 && (!L.Owned.Contains(w) || lvl != L.Up(w) + 1 || lvl > B.UpLevels)) return false;
        if (Math.Min(Wave, MainW) < wd.Wave && !FinalStarted) return false;
        price = B.PriceOf(new Purchase(w, lvl));
        return L.Cash >= price;
    }

    internal void Buy(Lane L, string? w, int lvl)
    {
        if (!CanBuy(L, w, lvl, out int price, out var wd)) return;
        L.Cash -= price;
        if (lvl < 0) L.Owned.Add(w!);
        else L.Ups[w!] = lvl;
        L.Buys.Add(B.BuyText(Wave, wd, lvl));
        Emit(new Ev { T = EvType.Bought, Lane = L.Index, Wave = Wave, A = lvl, S = w });
    }

    public bool CanRepair(Lane L) =>
        Gate < B.RepairBelow * GateMax && L.Cash >= B.RepairChunk
        && L.RepairSpentWave + B.RepairChunk <= B.RepairCap + 1e-9;

    internal void Repair(Lane L)
    {
        if (!CanRepair(L)) return;
        L.Cash -= B.RepairChunk;
        L.RepairSpentWave += B.RepairChunk;
        double amount = B.RepairChunk * (1 + L.M[Mod.Rep]);
        Gate = Math.Min(GateMax, Gate + amount);
        L.Repaired += amount;
        Emit(new Ev { T = EvType.Repair, Lane = L.Index, A = amount });
    }

    public bool CanSerum(Lane L) =>
        B.Lab.SerumWorks(L.SerumType) && L.SerumLeft > 0 && !L.SerumDrunk && L.Mana >= B.Lab.SerumMana;

    internal void Drink(Lane L)
    {
        if (!CanSerum(L)) return;
        L.SerumDrunk = true;
        L.SerumLeft -= 1;
        L.Mana -= B.Lab.SerumMana;
        switch (L.SerumType)
        {
            case "Ясность":
                L.ClarUntil = T + B.Lab.ClarTime;
                L.Mana = Math.Min(ManaMaxOf(L), L.Mana + B.Lab.ClarMana);
                break;
            case "Стойкость":
                L.StoicUntil = T + B.Lab.StoicTime;
                break;
            default:
                L.RageUntil = T + B.Lab.RageTime;
                break;
        }
    }

    /// <summary>What the giver pays for one tip.</summary>
    public double TipPrice(Lane L) => Math.Max(0, B.TipBase + L.M[Mod.Tip]);

    public bool CanTip(Lane L, int to) =>
        to >= 0 && to < Lanes.Count && to != L.Index && !Over
        && L.Cash >= TipPrice(L) && L.TipWave + B.TipBase <= TipCap + 1e-9;

    internal void Tip(Lane L, int to)
    {
        if (!CanTip(L, to)) return;
        L.Cash -= TipPrice(L);
        L.TipWave += B.TipBase;
        var r = Lanes[to];
        r.Cash += B.TipBase;
        r.Income += B.TipBase;
        Emit(new Ev { T = EvType.Tip, Lane = L.Index, Id = to, A = B.TipBase });
    }

    /// <summary>The neighbour-alarm threshold of the viewing lane: items may lower it.</summary>
    public int AlarmOf(Lane viewer)
    {
        double v = B.AlarmBase;
        foreach (var it in viewer.Items)
        {
            var flat = B.Item[it.Id].Flat;
            if (flat != null && flat.Has("alarm")) v = Math.Min(v, flat["alarm"]);
        }
        return (int)v;
    }
}
