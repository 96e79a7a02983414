using Tarnok.Core;

namespace Tarnok.MetaServer;

/// <summary>
/// What a round played without a connection may book. Its report carries no ticket, so it is held
/// to what its chapter can yield under the rules (<see cref="Yield"/>), and to the time it took:
/// no round is shorter than its waves allow, and no client plays faster than
/// <see cref="FastestSpeed"/> times the game's time, so the ticketless rounds of an account must
/// fit, back to back, into the real time it can have spent offline.
/// </summary>
static class Offline
{
    /// <summary>The fastest game speed a client plays at (the city self-test's).</summary>
    public const double FastestSpeed = 8;

    /// <summary>Offline time an account can have saved up: one day.</summary>
    public const double CreditS = 24 * 3600;

    const double Eps = 1e-6;

    /// <summary>Seconds since 1970, the clock of the offline time.</summary>
    public static double Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0;

    /// <summary>Why the round a report describes cannot have happened under the rules; null when it can.</summary>
    public static string? Check(Balance b, ChapterDef ch, double m, bool win, int lostWave, double t, Lane l)
    {
        int mainW = ch.Waves.Count;
        var starts = Yield.Starts(b, ch);
        if (lostWave > mainW + 1) return "в главе нет волны " + Secrets.Num(lostWave);
        if (win && t + Eps < starts[mainW])
            return "победа раньше, чем позволяют волны главы: нужно не меньше " + Sec(starts[mainW]);
        if (lostWave > 0 && t + Eps < starts[lostWave - 1])
            return "волна " + Secrets.Num(lostWave) + " начинается только на " + Sec(starts[lostWave - 1]);

        int waves = 0;
        while (waves < mainW && starts[waves] <= t + Eps) waves++;
        if (lostWave > 0) waves = Math.Min(waves, lostWave);
        bool final = win || (starts[mainW] <= t + Eps && (lostWave == 0 || lostWave == mainW + 1));
        var y = Yield.Of(b, ch, m, waves, final);

        if (l.Kills > y.Kills) return "убито больше, чем зомби в таком раунде: не больше " + Secrets.Num(y.Kills);
        int sum = 0;
        foreach (var (z, n) in l.KillsBy)
        {
            sum += n;
            int most = y.By.TryGetValue(z, out int c) ? c : 0;
            if (n > most) return "«" + z + "» убито больше, чем их в таком раунде: не больше " + Secrets.Num(most);
        }
        if (sum > y.Kills) return "убито больше, чем зомби в таком раунде: не больше " + Secrets.Num(y.Kills);
        var bosses = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var z in l.BossKills)
        {
            bosses[z] = (bosses.TryGetValue(z, out int n) ? n : 0) + 1;
            int most = b.Z[z].Boss && y.By.TryGetValue(z, out int c) ? c : 0;
            if (bosses[z] > most) return "босс «" + z + "» не встречается в таком раунде столько раз";
        }
        if (Over(l.Income, y.Cash)) return "денег больше, чем даёт такой раунд: не больше " + Num(y.Cash);
        if (Over(l.XpRound, y.Xp)) return "опыта больше, чем даёт такой раунд: не больше " + Num(y.Xp);
        if (l.Drops.Count > y.Drops)
            return "предметов больше, чем могут дать боссы такого раунда: не больше " + Secrets.Num(y.Drops);
        foreach (var d in l.Drops)
            if (d.Rarity > y.Rarity) return "предмет редкости " + Secrets.Num(d.Rarity) + " в этой главе не выпадает";
        return null;
    }

    /// <summary>
    /// Books the round's time on the account's offline clock: the rounds booked so far end at
    /// <paramref name="clock"/>, and a new one starts no earlier than that and no earlier than the
    /// saved-up time allows. Returns the new clock, or null when the round would end in the future.
    /// </summary>
    public static double? Fit(double clock, double t, double now)
    {
        double end = Start(clock, now) + t / FastestSpeed;
        return end <= now ? end : null;
    }

    public static string TooSoon(double clock, double t, double now) =>
        "раунды без билета не умещаются во время без связи: этому не хватает " + Sec(Start(clock, now) + t / FastestSpeed - now);

    // A clock ahead of now (the server's clock was set back) counts from now.
    static double Start(double clock, double now) => Math.Min(now, Math.Max(clock, now - CreditS));

    static bool Over(double claimed, double most) => claimed > most * (1 + 1e-9) + Eps;

    static string Sec(double s) => Num(s) + " с";

    static string Num(double v) => Math.Ceiling(v).ToString("0", System.Globalization.CultureInfo.InvariantCulture);
}
