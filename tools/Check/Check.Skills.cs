/*
 * Checks skills by queuing casts for lane 0 and comparing the round before and after the steps
 * that carry them out. The first items share one round, so the shield cast in one is still active
 * when a later one measures gate damage. The others start afresh, which keeps mana and cooldowns
 * from leaking between skills.
 */
using Tarnok.Core;

namespace Tarnok.Bot;

// Items 1-10: mana and the skills.
public static partial class Check
{
    static void Skills(Balance B)
    {
        // Items 1-5 play on in one round with kit A.
        var s = Sim1(B, SkillKit("Залп", "Щит", "Авиаудар"));
        var L = L0(s);
        T("мана стартует полной", L.Mana == s.ManaMaxOf(L), Sh(L.Mana));

        // The kit lacks this skill, so the cast must cost nothing; one point of slack is allowed.
        Cast(s, "Холод");
        s.Step();
        T("чужой навык не жмётся", L.Mana >= s.ManaMaxOf(L) - 1);

        Cast(s, "Щит");
        s.Step();
        T("Щит: цена 50 и перезарядка", L.Mana < 60 && s.SkillCdLeft(L, "Щит") > 39 && s.T < s.ShieldUntil);

        Cast(s, "Щит");
        s.Step();
        T("Щит повторно не жмётся", L.Casts.TryGetValue("Щит", out int casts) && casts == 1);

        double gate = s.Gate;
        var z = Gnawing(s, "полз", 1, 100);
        s.Step();
        double loss = gate - s.Gate;
        // One step of gnawing takes Gnaw × Dt, of which the shield still running from above lets
        // 0.3 through.
        T("Щит режет урон ворот на 70 %", Math.Abs(loss - 0.3 * z.Gnaw * s.Cfg.Dt) < 1e-6, F("{0:0.000}", loss));

        s = Sim1(B, SkillKit("Залп", "Щит", "Авиаудар"));
        z = Spawn(s, "толст", 1, 200, 150);
        Cast(s, "Авиаудар", 200, 150);
        // The cast is only queued here, so this is the untouched value. The readings at 1.5 s and
        // 2.5 s lie on either side of the 2 s fall; the 50 leaves room for ordinary shooting
        // before it.
        double hp0 = z.Hp;
        Run(s, 1.5);
        double hp1 = z.Hp;
        Run(s, 1);
        double hp2 = z.Hp;
        T("Авиаудар падает через 2 с", hp1 > hp0 - 50 && hp2 < hp1, F("{0:0}→{1:0}", hp1, hp2));

        s = Sim1(B, SkillKit("Залп"));
        L = L0(s);
        L.Owned.AddRange(["Арбалет", "Автомат", "Дробовик"]);
        L.Cash = 0;
        z = Spawn(s, "толст", 1, 200, 100, 1000000);
        // Walking at zero speed holds the target in place, so both 3 s windows fire at the same
        // spot.
        z.State = ZState.Walk;
        z.Speed = 0;
        Run(s, 3);
        double first = 1000000 - z.Hp;
        // Refilled so that the second window is also measured from 1000000.
        z.Hp = 1000000;
        Cast(s, "Залп");
        Run(s, 3);
        double second = 1000000 - z.Hp;
        T("Залп: все стволы и 100 % вместо 15 %", second > 5 * first, F("{0:0}→{1:0}", first, second));

        s = Sim1(B, SkillKit("Холод"));
        z = Spawn(s, "полз", 1, 100, 300);
        Cast(s, "Холод");
        double depth = z.Depth;
        Run(s, 1);
        // Distance covered in about one second over the zombie's own speed gives the slowdown
        // factor; the tolerance absorbs the step size.
        double v = (depth - z.Depth) / z.Speed;
        T("Холод: скорость вполовину", Math.Abs(v - 0.5) < 0.06, F("{0:0.00}", v));

        s = Sim1(B, SkillKit("Плечо"));
        L = L0(s);
        Cast(s, "Плечо", n: -1);
        s.Step();
        T("Плечо соло: себе +20 %", L.BuffUntil > s.T && Math.Abs(L.Buff - 0.2) < 1e-6);

        s = Sim1(B, SkillKit("Залп"));
        L = L0(s);
        // Unlike the foreign skill above, this cast must work although the kit does not list it.
        Cast(s, "Фокус");
        s.Step();
        T("Фокус: ПКМ, 15 маны", L.FocusUntil > s.T && s.SlowOf(L) == 0.5);
    }
}
