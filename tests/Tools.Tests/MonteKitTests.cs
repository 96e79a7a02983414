/*
 * Compares a series played by BotRunner.MonteKit with the same rounds played one at a time in
 * ByHand, which serves as the plain model of the rules. Each side gets its own snapshots from
 * Snaps, and the kits are serialized before and after the series to show that it didn't alter
 * them.
 */
using Tarnok.Bot;
using Tarnok.Core;

namespace Tarnok.Tests;

/// <summary>Series on kit snapshots: the snapshots cycle with the seeds, and the shared kits stay as they were.</summary>
public class MonteKitTests
{
    static readonly Balance B = CampaignTests.B;

    static List<BotRunner.Snap> Snaps() =>
    [
        new() { M = 0.5, Prof = "новичок", Kit = new Kit { Cash = 40, Skills = ["Залп"], Merc = "Рубака", MercLvl = 2 } },
        new() { M = 0.8, Prof = "средний", Kit = new Kit { Cash = 80 } },
        new() { M = 1.1, Prof = "мастер", Kit = new Kit { Mana = 30, Merc = "Медик", MercLvl = 1, MercUps = ["броня"] } },
    ];

    // The series played round by round as it should be: snapshot i mod 3, seed seed0 + i.
    static BotRunner.Stat ByHand(List<BotRunner.Snap> sn, double m, int seed0, bool strip, string? tweak)
    {
        var st = new BotRunner.Stat();
        // Seven rounds over three snapshots use 0, 1, 2, 0, 1, 2, 0, so the last cycle is cut
        // short.
        for (int i = 0; i < 7; i++)
        {
            var snap = sn[i % 3];
            string prof = tweak != null && tweak.StartsWith("prof=", StringComparison.Ordinal) ? tweak[5..] : snap.Prof;
            // An m of 0 means the snapshot's own rating; a positive one overrides it for the whole
            // series.
            var cfg = BotRunner.Config(prof, m > 0 ? m : snap.M, 1, (ulong)(seed0 + i), null, 2);
            // The round trip through JSON makes a separate kit, so stripping it below leaves the
            // snapshot whole.
            var kit = CfgCodec.KitFrom(CfgCodec.KitJson(snap.Kit));
            if (strip)
            {
                kit.Skills = null;
                kit.Merc = "";
                kit.MercUps = null;
            }
            foreach (var seat in cfg.Lanes) seat.Kit = kit;
            st.Add(BotRunner.Play(B, cfg, null, 1200));
        }
        return st;
    }

    [Theory]
    [InlineData(0, false, null)]
    [InlineData(0.9, false, null)]
    [InlineData(0, true, null)]
    [InlineData(0, false, "prof=мастер")]
    public void SnapshotsCycleWithTheSeedsAndKeepTheirKits(double m, bool strip, string? tweak)
    {
        var sn = Snaps();
        // Kept as text, since references to the kits would change along with them.
        var before = sn.Select(s => CfgCodec.KitJson(s.Kit)).ToList();
        var st = BotRunner.MonteKit(B, sn, m, 1, 7, 5, null, strip, 2, tweak);

        Assert.Equal(7, st.Runs);
        Assert.Equal(ByHand(Snaps(), m, 5, strip, tweak).Line(), st.Line());
        Assert.Equal(before, sn.Select(s => CfgCodec.KitJson(s.Kit)).ToList());
    }
}
