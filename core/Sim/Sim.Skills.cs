/*
 * Decides whether a lane may use a skill and carries out the cast. Cast asks CanSkill, takes the
 * mana, sets the cooldown, then stores the effect with an end time on the round clock T or heals
 * the mercenary at once. An airstrike is only queued in strikes, and Step calls Strike when it is
 * due. Power is read at the cast, so later modifier changes do not alter a stored strength.
 */
namespace Tarnok.Core;

public sealed partial class Sim
{
    public double SkillPower(Lane L) => 1 + L.M[Mod.Sp];

    /// <summary>Whether the lane may use skill id; focus comes with any other skill.</summary>
    public bool HasSkill(Lane L, string? id) =>
        id == "Фокус" ? L.Skills.Count > 0 : id != null && L.Skills.Contains(id);

    public bool CanSkill(Lane L, string? id)
    {
        if (Over || id == null || !B.Skills.TryGetValue(id, out var sd)) return false;
        if (!HasSkill(L, id)) return false;
        // A kit can hold skills back until SkillFromWave; the start of the final lifts that limit
        // whatever the wave.
        if (!FinalStarted && Wave < L.SkillFromWave) return false;
        if (L.Mana + 1e-9 < sd.Cost) return false;
        // A skill without an entry has no cooldown running and counts as ready.
        return !L.SkillReady.TryGetValue(id, out var r) || r <= T + 1e-9;
    }

    /// <summary>Seconds until the skill is ready again, never below 0.</summary>
    public double SkillCdLeft(Lane L, string? id) =>
        id != null && L.SkillReady.TryGetValue(id, out var r) ? Math.Max(0, r - T) : 0;

    internal void Cast(Lane L, Cmd c)
    {
        string? id = c.S;
        if (!CanSkill(L, id)) return;
        var sd = B.Skills[id!];
        L.Mana -= sd.Cost;
        // A Cd modifier of -0.3 leaves 70 % of the cooldown; -0.9 would leave 10 % and is held at
        // 20 %.
        double cd = sd.Cd * Math.Max(0.2, 1 + L.M[Mod.Cd]);
        if (id == "Фокус" && L.FocusFree) cd = 0;
        L.SkillReady[id!] = T + cd;
        int ci = L.Casts.IndexOf(id!);
        if (ci < 0) L.Casts.Add(id!, 1);
        else L.Casts.SetAt(ci, L.Casts.GetAt(ci).Value + 1);

        double p = SkillPower(L);
        switch (id)
        {
            case "Залп":
                L.VolleyUntil = T + B.VolleyTime;
                L.VolleyPw = p;
                break;
            case "Щит":
            {
                // A weaker cast cannot lower a shield that is still running, yet it renews the end
                // time; an expired shield counts as 0.
                double current = T < ShieldUntil ? ShieldCut : 0;
                ShieldCut = Math.Min(B.ShieldMax, Math.Max(current, p * B.ShieldCut));
                ShieldUntil = T + B.ShieldTime;
                break;
            }
            case "Авиаудар":
                strikes.Add((T + B.StrikeDelay, L.Index, c.X, c.Y, p * B.StrikeDmg));
                break;
            case "Холод":
                L.ColdUntil = T + p * B.ColdTime;
                break;
            case "Фокус":
                L.FocusUntil = T + B.FocusTime;
                break;
            case "Плечо":
            {
                p += L.M[Mod.Shoulder];
                var m = L.Merc;
                // The first match wins: another lane named by the 0-based c.N, then the caster's
                // mercenary if up and below 60 % health, then the caster.
                if (c.N >= 0 && c.N < Lanes.Count && c.N != L.Index)
                {
                    var ally = Lanes[c.N];
                    ally.BuffUntil = T + B.ShoulderTime;
                    ally.Buff = p * B.ShoulderAlly;
                }
                else if (m.Up && m.Hp < 0.6 * m.MaxHp)
                    m.Hp = Math.Min(m.MaxHp, m.Hp + m.MaxHp * p * B.ShoulderHeal);
                else
                {
                    L.BuffUntil = T + B.ShoulderTime;
                    L.Buff = p * B.ShoulderSelf;
                }
                break;
            }
        }
        Emit(new Ev { T = EvType.Skill, Lane = L.Index, X = c.X, Y = c.Y, A = cd, S = id });
    }

    /// <summary>An airstrike lands: its damage is shared among the zombies it covers, before armour.</summary>
    internal void Strike(int lane, double x, double y, double dmg)
    {
        // Targets are gathered first because each share depends on their number: 300 damage over 3
        // zombies with armour 0.2 passes 80 to Damage for each.
        strikeList.Clear();
        double r2 = B.StrikeRadius * B.StrikeRadius;
        foreach (var z in ByLane[lane])
        {
            if (!z.Alive) continue;
            double dx = Math.Max(0, Math.Abs(z.X - x) - z.R);
            double dy = Math.Max(0, Math.Abs(z.CenterY - y) - z.H / 2);
            if (dx * dx + dy * dy <= r2) strikeList.Add(z);
        }
        int n = strikeList.Count;
        Emit(new Ev { T = EvType.Strike, Lane = lane, X = x, Y = y, A = n });
        var L = Lanes[lane];
        foreach (var z in strikeList) Damage(L, z, dmg / n * (1 - z.Def.Armor), false, SrcSkill);
    }
}
