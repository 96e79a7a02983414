namespace Tarnok.Core;

/// <summary>A weapon purchase: Lvl below 0 buys the weapon, otherwise the upgrade to that level.</summary>
public record struct Purchase
{
    public string W;
    public int Lvl;

    public Purchase(string w, int lvl)
    {
        W = w;
        Lvl = lvl;
    }
}
