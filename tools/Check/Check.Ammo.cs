/*
 * Checks three kinds of bow ammunition against worked numbers. Each case takes its rounds from
 * Sim1 with a kit, places zombies with Spawn, and then either lands hits and reads the health left
 * or divides one DmgOf by a plain kit's. The division cancels the bow's base damage, so only
 * armour and ammunition count.
 */
using Tarnok.Core;

namespace Tarnok.Bot;

// Items 33-35 and 42: the laboratory's ammunition on the bow.
public static partial class Check
{
    static Kit AmmoKit(string ammo) => new() { Ammo = Map("Лук", ammo) };

    static void Ammo(Balance B)
    {
        var s = Sim1(B, AmmoKit("зажигательные"));
        var L = L0(s);
        var bow = B.W["Лук"];
        var crawler = Spawn(s, "полз", 1, 150, 300, 500);
        var spitter = Spawn(s, "плев", 1, 150, 300, 500);
        s.Hit(L, bow, crawler, 1, false, Sim.SrcHand);
        s.Hit(L, bow, spitter, 1, false, Sim.SrcHand);
        Run(s, 1.5);
        // This hit lands while the first burn still runs: 1 + 8 × 1.5 + 1 + 8 × 3 = 38. Stacked
        // burns would cost 50, a burn not renewed 26. The 3.5 s that follow outlast the burn.
        s.Hit(L, bow, crawler, 1, false, Sim.SrcHand);
        Run(s, 3.5);
        double loss = 500 - crawler.Hp;
        T("зажигательные: 8/с × 3 с, повтор обновляет, не копит, плевун не горит",
            Math.Abs(loss - 38) < 1e-6 && spitter.BurnTicks == 0 && spitter.Hp == 499, F("{0:0.0}", loss));

        // The expected ratio is (1 - 0.21) / (1 - 0.3) = 0.79 / 0.7, about 1.1286.
        double r = BowOn(B, AmmoKit("кислотные"), "Броненосец") / BowOn(B, new Kit(), "Броненосец");
        T("кислотные: броня 0,3 → 0,21", Math.Abs(r - 1.1285714285714288) < 1e-9, F("{0:0.000}", r));

        s = Sim1(B, AmmoKit("разрывные"));
        L = L0(s);
        // The hit of 100 passes 40 on to near, 30 units away. The zombie at 160 is out of reach,
        // and the one at 110 is in reach but of a kind the blast must spare.
        var first = Spawn(s, "полз", 1, 100, 300, 500);
        var near = Spawn(s, "хруп", 1, 130, 300, 500);
        var far = Spawn(s, "хруп", 1, 160, 300, 500);
        var other = Spawn(s, "полз", 1, 110, 300, 500);
        s.Hit(L, bow, first, 100, false, Sim.SrcHand);
        T("разрывные: 40 % на 40 ед. только по своим целям", near.Hp == 460 && far.Hp == 500 && other.Hp == 500,
            F("{0} {1} {2}", near.Hp, far.Hp, other.Hp));
    }

    static void Acid(Balance B)
    {
        double a = B.Z["толст"].Armor, c = B.Lab.AcidCut;
        var x = Sim1(B, AmmoKit("кислотные"));
        var y = Sim1(B, new Kit());
        Zombie xFat = Spawn(x, "толст", 1, 150, 300), xCrawler = Spawn(x, "полз", 1, 150, 300);
        Zombie yFat = Spawn(y, "толст", 1, 150, 300), yCrawler = Spawn(y, "полз", 1, 150, 300);
        // Acid leaves armour a × (1 - c) and doubles the damage: a = 0.5 and c = 0.3 would give
        // 0.65 × 2 / 0.5 = 2.6.
        double fat = x.DmgOf(L0(x), "Лук", xFat) / y.DmgOf(L0(y), "Лук", yFat);
        double crawler = x.DmgOf(L0(x), "Лук", xCrawler) / y.DmgOf(L0(y), "Лук", yCrawler);
        T("кислота: ×2 по толстяку, остальным как было",
            Math.Abs(fat - (1 - a * (1 - c)) * 2 / (1 - a)) < 1e-9 && Math.Abs(crawler - 1) < 1e-9);
    }

    /// <summary>The bow's plain body damage on a zombie (wave 1, x 150, depth 300) in a test round with the kit.</summary>
    static double BowOn(Balance B, Kit kit, string id)
    {
        var s = Sim1(B, kit);
        return s.DmgOf(L0(s), "Лук", Spawn(s, id, 1, 150, 300));
    }
}
