using Tarnok.Core;

namespace Tarnok.MetaServer;

/// <summary>Item rules of the forge that only the server applies: taking an item apart for
/// parts and handing one to a garrison mate.</summary>
static class Items
{
    /// <summary>Parts an item of rarity r gives when taken apart; the last entry serves rarities past the table.</summary>
    public static double DismantleParts(Balance b, int r) =>
        b.Dismantle.Length == 0 ? 0 : b.Dismantle[Math.Clamp(r, 0, b.Dismantle.Length - 1)];

    /// <summary>Removes item i and keeps every slot on the same item: later indices move down by one.</summary>
    public static void Remove(Progress p, int i)
    {
        p.Items.RemoveAt(i);
        for (int s = 0; s < p.Equip.Length; s++)
        {
            if (p.Equip[s] == i) p.Equip[s] = -1;
            else if (p.Equip[s] > i) p.Equip[s]--;
        }
    }
}
