/*
 * Checks the gate's fortifications against a gnawing zombie, a spitter and an unfortified gate.
 * FortKit turns on all three together, so each check reads a quantity that shows the one it is
 * about.
 */
using Tarnok.Core;

namespace Tarnok.Bot;

// Items 55-57: the gate's fortifications: spikes, armour plating and the searchlight.
public static partial class Check
{
    static Kit FortKit() => new()
    {
        Tark = new OrderedDictionary<string, int>(StringComparer.Ordinal) { ["шипы"] = 5, ["арм"] = 5, ["прож"] = 3 },
    };

    static void Tark(Balance B)
    {
        var s = Sim1(B, FortKit());
        double gate = s.Gate;
        var z = Gnawing(s, "полз", 1, 100);
        double hp = z.Hp;
        s.Step();
        T("шипы и арм режут урон, шипы отражают", gate - s.Gate < 0.8 * z.Gnaw * s.Cfg.Dt && z.Hp < hp);

        // Placed 0.1 beyond the spitting distance, it reaches its stand within the 0.2 s run, and
        // its timer is read before the first spit.
        var spitter = Spawn(s, "плев", 1, 300, B.SpitStand + 0.1);
        Run(s, 0.2);
        T("прожектор: первый плевок позже", spitter.State == ZState.Spit && spitter.Timer > B.SpitEvery + 1,
            F("{0:0.0}", spitter.Timer));

        double fortified = Sim1(B, FortKit()).GateMax;
        double ratio = fortified / Sim1(B, new Kit()).GateMax;
        T("армирование: ворота +40 %", Math.Abs(ratio - 1.4) < 0.01, F("{0:0}", fortified));
    }
}
