using System.Globalization;

namespace Tarnok.Core;

/// <summary>
/// The fingerprint of a round's state: time, gate, win, then per lane cash, kills, experience,
/// mana, shots and income, then per live zombie its id, hit points and depth, each folded as
/// the 64 bits of a double through FNV-64. Rooms compare it with their replay, and the
/// determinism fingerprint folds it; only runs of the same build need to agree.
/// </summary>
public static class StateHash
{
    /// <summary>The start value of every fold: the FNV-64 offset basis.</summary>
    public const ulong Basis = 0xCBF29CE484222325UL;
    /// <summary>The 64-bit FNV prime.</summary>
    public const ulong Prime = 0x100000001B3UL;

    public static ulong Fold(ulong h, double v) =>
        unchecked((h ^ (ulong)BitConverter.DoubleToInt64Bits(v)) * Prime);

    /// <summary>The hash of the simulation's current state.</summary>
    public static ulong Of(Sim s)
    {
        ulong h = Basis;
        h = Fold(h, s.T);
        h = Fold(h, s.Gate);
        h = Fold(h, s.Win ? 1.0 : 0.0);
        foreach (var L in s.Lanes)
        {
            h = Fold(h, L.Cash);
            h = Fold(h, L.Kills);
            h = Fold(h, L.Xp);
            h = Fold(h, L.Mana);
            h = Fold(h, L.Shots);
            h = Fold(h, L.Income);
        }
        foreach (var z in s.Zombies)
        {
            if (!z.Alive) continue;
            h = Fold(h, z.Id);
            h = Fold(h, z.Hp);
            h = Fold(h, z.Depth);
        }
        return h;
    }

    /// <summary>A hash as exactly 16 lower-case hex digits.</summary>
    public static string Hex(ulong h) => h.ToString("x16", CultureInfo.InvariantCulture);

    /// <summary>The text form of <see cref="Of"/>: what rooms send and compare.</summary>
    public static string Text(Sim s) => Hex(Of(s));
}
