namespace Tarnok.Core;

// Booking finished rounds into progress.
public partial class Progress
{
    /// <summary>
    /// Books the player's lane of a finished solo round. Without the city economy only rounds, items,
    /// experience and the campaign move; with it parts, kills, serums, defence points, samples,
    /// research and records too.
    /// </summary>
    public void AfterRound(Balance b, Lane l, bool win, int chapter, Meta? m, string? section)
    {
        Rounds++;
        foreach (var it in l.Drops)
        {
            Items.Add(it);
            FirstItemGiven = true;
        }
        if (l.BossKills.Contains("Громила", StringComparer.Ordinal)) FirstItemGiven = true;
        AddXp(b, l.XpRound);

        if (m is not null)
        {
            // A non-positive scrap rate pays no scrap parts rather than dividing by it.
            double scrap = m.ScrapRate > 0 ? Math.Min(m.ScrapCap, Math.Floor(l.Income / m.ScrapRate)) : 0;
            Parts += scrap + (win ? m.PartsWin : m.PartsLoss);
            foreach (var (z, n) in l.KillsBy)
                Kills[z] = (Kills.TryGetValue(z, out int had) ? had : 0) + n;
            ShopCart.Clear();
            if (l.SerumDrunk) Serums[l.SerumType] = Math.Max(0, SerumOf(l.SerumType) - 1);
            Oo = R6(Oo + (win ? m.OoWin : m.OoLoss));
            Samples = R6(Samples + m.SamplesOf(b, l, win, chapter, section));
            if (Research.Length > 0)
            {
                ResearchLeft--;
                if (ResearchLeft <= 0)
                {
                    if (!HasId(LabDone, Research)) LabDone.Add(Research);
                    Research = "";
                }
            }
        }

        // A replayed lower chapter does not move the campaign.
        if (win && chapter > 0 && chapter >= Chapter)
        {
            Chapter = chapter + 1;
            ApplyPath(b, chapter + 1);
        }

        if (m is null) return;
        foreach (var r in m.Records)
        {
            if (Found.Contains(r.N)) continue;
            bool hit = r.T switch
            {
                "win" => win && chapter > 0 && chapter == r.Ch,
                "boss" => chapter > 0 && chapter == r.Ch && l.BossKills.Contains(r.Id, StringComparer.Ordinal),
                "kills" => (Kills.TryGetValue(r.Id, out int k) ? k : 0) >= r.Need,
                "lab" => HasId(LabDone, r.Id) && Chapter >= r.Ch,
                _ => false,
            };
            if (hit) Found.Add(r.N);
        }
    }

    /// <summary>Currency sums are kept to six decimals so that repeated bookings do not drift.</summary>
    static double R6(double x) => Math.Round(x * 1000000, MidpointRounding.ToEven) / 1000000;

    /// <summary>Books a co-op round: the multiplier played in the room moves by the ladder's step.</summary>
    public void AfterCoop(Balance b, double mUsed, bool win)
    {
        double m = win ? mUsed + b.MWin : mUsed - b.MLoss;
        MCoop = Math.Min(b.MMax, Math.Max(b.MMin, m));
        CoopRounds++;
    }

    /// <summary>This player's co-op multiplier in a room of n players.</summary>
    public double MCoopFor(Balance b, int n) => b.CoopM(M, CoopRounds > 0, MCoop, n);
}
