using Tarnok.Core;

namespace Tarnok.Bot;

public sealed partial class BotBrain
{
    /// <summary>
    /// Revives and hires the mercenary. False while the bot saves for the hire, which then
    /// blocks every other purchase.
    /// </summary>
    bool Mercenary(Lane L)
    {
        var sim = S;
        if (sim.CanRevive(L)) Queue(CmdType.MercRevive);
        if (L.MercType.Length == 0 || L.Merc.State != MercState.None) return true;
        if (sim.Wave < sim.B.MercHireWave || !L.Owned.Contains(Crossbow)) return true;
        if (!sim.CanHire(L)) return false;
        Queue(CmdType.MercHire);
        return false;
    }

    /// <summary>
    /// Follows the rules' purchase order strictly: purchases already done are passed, and the
    /// first one still needed is bought when affordable, else it blocks all later ones.
    /// </summary>
    void BuyNext(Lane L)
    {
        var order = S.B.Order;
        while (orderPos < order.Count)
        {
            var p = order[orderPos];
            bool needed = p.Lvl < 0 ? !L.Owned.Contains(p.W) : L.Up(p.W) < p.Lvl;
            if (!needed)
            {
                orderPos++;
                continue;
            }
            if (S.CanBuy(L, p.W, p.Lvl, out _)) Queue(CmdType.Buy, p.W, p.Lvl);
            return;
        }
    }

    /// <summary>Tips the first other lane that is under more pressure than the alarm threshold.</summary>
    void TipNeighbour(Lane L)
    {
        var sim = S;
        if (L.Cash < TipCash) return;
        int a = sim.AlarmOf(L);
        for (int i = 0; i < sim.Lanes.Count; i++)
        {
            if (i == lane) continue;
            if (sim.AliveOn(i) > a && sim.CanTip(L, i))
            {
                Queue(CmdType.Tip, null, i);
                return;
            }
        }
    }
}
