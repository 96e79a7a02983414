/*
 * Checks item effects and boss loot by building test rounds with Sim1 and reading lane 0 after a
 * few steps. Equipment effects are read from the lane's computed values or from a zombie's
 * position. Loot is read from Drops after a kill forced by lowering the zombie's hit points. A
 * round drains its command queue only when stepped, so each shot is readied and queued before Step
 * or Run.
 */
using Tarnok.Core;

namespace Tarnok.Bot;

// Items 11-16: items, their modifiers and the boss drops.
public static partial class Check
{
    static Kit ItemKit(string id, int rarity) => new() { Items = [new ItemInst(id, rarity)] };

    static void Gear(Balance B)
    {
        var s = Sim1(B, new Kit());
        double m0 = s.ManaMaxOf(L0(s));
        s = Sim1(B, ItemKit("Каска сапёра", 2));
        double m1 = s.ManaMaxOf(L0(s));
        // The equality is exact: the plain kit's maximum loses its fraction before 30 is added, so
        // 100.4 would call for 130.
        T("Каска эпик: мана +30", m1 == Math.Truncate(m0) + 30, Sh(m1));

        T("12 предметов, 3 редкости, 8 слотов",
            B.Items.Count == 12 && B.RarityMul.Length == 3 && B.SlotKinds.Length == 8);

        s = Sim1(B, ItemKit("Цепь", 0));
        var L = L0(s);
        L.Pts["инт"] = 4;
        // The points were added after the round was built, so the modifiers must be computed again
        // before "chain" is read.
        L.M = s.Recalc(L);
        T("кольцо растёт от Инт", L.M["chain"] > 25, F("{0:0.0}", L.M["chain"]));

        s = Sim1(B, ItemKit("Гарпун", 2));
        L = L0(s);
        L.Owned.Add("Арбалет");
        L.InHand = "Арбалет";
        Ready(s);
        var z = Spawn(s, "толст", 1, 200, 200);
        Shot(s, 200, z.CenterY);
        double depth = z.Depth;
        Run(s, 0.3);
        T("Гарпун прибивает", z.Alive && Math.Abs(z.Depth - depth) < 0.01, F("держит до {0:0.00}", z.PinnedUntil));

        s = Sim1(B, new Kit { FirstItemPending = true });
        L = L0(s);
        z = Spawn(s, "Громила", 1, 200, 100);
        z.Hp = 1;
        Ready(s);
        Shot(s, 200, z.CenterY);
        s.Step();
        // If the first shot did not kill, a second one aims 10 above the zombie's depth and gets a
        // full second to land.
        if (z.Alive)
        {
            z.Hp = 0.1;
            Ready(s);
            Shot(s, 200, z.Depth + 10);
            Run(s, 1);
        }
        T("О-3: первый Громила даёт обычный предмет", L.Drops.Count == 1 && L.Drops[0].Rarity == 0,
            L.Drops.Count > 0 ? L.Drops[0].Id : "нет");

        int total = 0, epic = 0;
        for (ulong seed = 0; seed < 300; seed++)
        {
            s = Sim1(B, new Kit(), seed: seed);
            z = Spawn(s, "Вожак", 1, 200, 100);
            z.Hp = 1;
            // The shots stop at the kill; a boss that outlives six of them adds no drop to the
            // total.
            for (int k = 0; k < 6 && z.Alive; k++)
            {
                Ready(s);
                Shot(s, 200, z.CenterY);
                s.Step();
            }
            foreach (var d in L0(s).Drops)
            {
                total++;
                if (d.Rarity == 2) epic++;
            }
        }
        T("Вожак: шанс добычи ≈ 20 %", DropsInWindow(total), F("{0}/300, эпических {1}", total, epic));
    }

    /// <summary>Item 16's window: about 20 % of 300 kills, wide enough for the seeds' scatter.</summary>
    internal static bool DropsInWindow(int total) => 31 <= total && total <= 94;
}
