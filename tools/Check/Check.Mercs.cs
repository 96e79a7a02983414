/*
 * Checks a hired mercenary in combat and the upgrades sold for him. Mercs carries one round from a
 * refused hire to the mercenary's death, so its steps depend on the state left by those before.
 * MercUps starts a fresh round through M2 for each combat check, and Dealt wraps M2 to compare
 * damage between kits. The sale checks work on a Progress and need no round.
 */
using Tarnok.Core;

namespace Tarnok.Bot;

// Items 21-26 and 43-48: the mercenary in a round, its upgrades and their sale in the city.
public static partial class Check
{
    /// <summary>
    /// Gate hit points far beyond what the gnawing here takes off, so the round does not end under
    /// a long Run.
    /// </summary>
    const double BigGate = 10000000;

    /// <summary>
    /// An empty upgrade list becomes null in the kit.
    /// </summary>
    static Kit MercKit(string merc, params string[] ups) =>
        new() { Merc = merc, MercLvl = 2, MercUps = ups.Length > 0 ? ups : null };

    static void Mercs(Balance B)
    {
        // Items 21-26 play on in one round with kit M.
        var s = Sim1(B, MercKit("Рубака"));
        var L = L0(s);
        var m = L.Merc;
        L.Cash = 500;
        Order(s, CmdType.MercHire);
        s.Step();
        T("наёмник не нанимается на волне 1", m.State == MercState.None);

        s.Wave = 2;
        Order(s, CmdType.MercHire);
        s.Step();
        // Level 2 adds 8 %, so 600 × 1.08 = 648. The hire leaves 400 of the 500, and the bound of
        // 401 allows a little income during the steps.
        T("найм 100, ур.2 = +8 %", m.Up && Math.Abs(m.MaxHp - 648) < 1e-6 && L.Cash <= 401, Sh(m.MaxHp));

        var z = Gnawing(s, "толст", 2, 200);
        z.Hp = 100000;
        // With a wave of 1000 hit points the 20 % cap is 200. The largest value seen after any
        // step is kept, and it must also pass 100 to show that the mercenary really fought.
        L.WaveHp = 1000;
        s.Gate = BigGate;
        double largest = 0;
        Run(s, 12, () => largest = Math.Max(largest, L.MercWave));
        T("потолок 20 % HP волны", 100 < largest && largest <= 200.000001, F("{0:0}", largest));

        T("Рубака держит 30 %", m.Held > 0, F("{0:0}", m.Held));

        m.Hp = 1;
        Run(s, 3);
        T("при HP 0 погибает", m.State == MercState.Dead, m.State.ToString());

        L.Cash = 100;
        T("в бою не поднять", !s.CanRevive(L));
    }

    /// <summary>
    /// Set-up M2: the mercenary at level 2 with the given upgrades, hired in wave 2, and a fat
    /// zombie gnawing at a gate that cannot fall. before runs between the hire and the spawn.
    /// </summary>
    static Sim M2(Balance B, string merc, string[] ups, Action<Sim>? before = null)
    {
        var s = Sim1(B, MercKit(merc, ups));
        var L = L0(s);
        L.Cash = 500;
        s.Wave = 2;
        Order(s, CmdType.MercHire);
        s.Step();
        before?.Invoke(s);
        var z = Gnawing(s, "толст", 2, 200);
        z.Hp = z.MaxHp = 100000;
        s.Gate = BigGate;
        return s;
    }

    static void MercUps(Balance B, Meta M)
    {
        // The upgrade goes straight into the kit, so it acts in the round although the city hides
        // it, as the next item checks. His hit points are cut before the zombie appears, so its
        // first bites are deadly.
        var s = M2(B, "Рубака", ["стоять насмерть"], x => L0(x).Merc.Hp = 0.01);
        var L = L0(s);
        var m = L.Merc;
        for (int i = 0; i < 100 && !L.StandUsed; i++) s.Step();
        // Read as soon as the stand triggers, because the lines below lower his hit points again
        // to show that a second deadly blow kills.
        bool held = m.State != MercState.Dead && m.Hp == 1;
        bool used = L.StandUsed;
        m.Hp = 0.01;
        Run(s, 0.5);
        T("наёмник: стоять насмерть раз за раунд", used && held && m.State == MercState.Dead,
            F("{0} used {1} {2} {3} {4}", held, used, m.State, m.Hp, m.Deaths));

        T("наёмник: броня и стоять насмерть скрыты, второй удар включён",
            !B.Lab.MercUpWorks("броня") && !B.Lab.MercUpWorks("стоять насмерть") && B.Lab.MercUpWorks("второй удар"));

        s = M2(B, "Рубака", ["второй удар"]);
        L = L0(s);
        L.WaveHp = 1000;
        double largest = 0;
        Run(s, 30, () =>
        {
            // Restored after each step, so the cap stays at MercCap × 1000 for the whole run.
            L.WaveHp = 1000;
            largest = Math.Max(largest, L.MercWave);
        });
        T("второй удар входит в потолок 20 %", Math.Abs(largest - B.MercCap * 1000) < 1e-6, F("{0}", largest));

        // A wave of 100000 raises the cap to 20000, which leaves room for the upgrade to show as
        // extra damage. The ratio must lie strictly between 1.1 and 1.5.
        double dealt1 = Dealt(B, "Рубака", [], 100000);
        double dealt2 = Dealt(B, "Рубака", ["второй удар"], 100000);
        T("второй удар: урон наёмника около +30 %", 1.1 * dealt1 < dealt2 && dealt2 < 1.5 * dealt1,
            F("{0} {1}", dealt1, dealt2));

        double medic = Dealt(B, "Медик", ["второй удар"], 1000);
        T("у Медика второго удара нет", medic == 0, Sh(medic));

        // Parts are plentiful, so a refusal is not a matter of price. MercUpgrade works for the
        // mercenary picked last, hence the PickMerc before each group of attempts.
        var p = Progress.New();
        p.Parts = 10000;
        p.PickMerc(B, "Медик");
        bool medicUp = p.MercUpgrade(B, M, "второй удар");
        p.PickMerc(B, "Рубака");
        bool armour = p.MercUpgrade(B, M, "броня");
        bool strike = p.MercUpgrade(B, M, "второй удар");
        T("апгрейды: Медику не продаются, скрытые не продаются",
            !medicUp && M.MercUps.Count == 1 && !armour && strike);
    }

    /// <summary>What the mercenary of set-up M2 deals in 3 s against a wave of waveHp hit points.</summary>
    static double Dealt(Balance B, string merc, string[] ups, double waveHp)
    {
        var s = M2(B, merc, ups);
        L0(s).WaveHp = waveHp;
        Run(s, 3);
        return L0(s).Merc.Dealt;
    }
}
