/*
 * Checks the printed campaign report and kit series by running the tool's entry in temporary
 * folders. Run puts the losing overrides before a test's own arguments and hands back only the
 * report body, so line indices in the tests start at the report itself. Since no player leaves
 * chapter 1, the expected counts and m can be worked out by hand.
 */
using System.Globalization;
using Tarnok.Bot;

namespace Tarnok.Tests;

/// <summary>The campaign report and the kit series on the hopeless tiny rules (every player stays in chapter 1).</summary>
public sealed class SnapshotModeTests : ToolFolder
{
    List<string> Run(params string[] args)
    {
        var lines = new List<string>();
        Assert.Equal(0, Tool([.. Hopeless, .. args], lines));
        Assert.StartsWith("время прогона ", lines[^1], StringComparison.Ordinal);
        // Drops three leading lines and the closing run time, which differs between runs and so is
        // checked by its prefix alone.
        return lines.Skip(3).SkipLast(1).ToList();
    }

    [Fact]
    public void CampaignWithProgressReportsSamplesAndTheHostsNumberFormatInTheTotals()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // Russian culture writes a decimal comma, so 60,0 in the totals against 60.00 in the
            // chapter rows shows which lines follow the host.
            CultureInfo.CurrentCulture = new CultureInfo("ru-RU");
            var lines = Run("--campaign", "новичок", "--players", "2", "--progress");
            // Two leading lines and ten chapter rows. Both players lose up to the 60-round cap,
            // hence 2 × 60 = 120 tries in chapter 1, while m stays at its floor of 2.
            Assert.Equal(12, lines.Count);
            Assert.StartsWith("Кампания, путь «новичок», настоящий прогресс П-3, игроков 2: предметов на игрока ", lines[0], StringComparison.Ordinal);
            Assert.Contains("прошли 0 %, раундов на игрока 60,0, ", lines[0], StringComparison.Ordinal);
            Assert.EndsWith("m в конце 2,00", lines[0], StringComparison.Ordinal);
            Assert.Matches(@"^образцов заработано на игрока \d+,\d$", lines[1]);
            Assert.Equal("  гл.  1: попыток  120  побед   0.0 %  с первой   0.0 %  m входа ср. 2.00  поражений на дошедшего 60.00", lines[2]);
            Assert.Equal("  гл. 10: попыток    0  побед   0.0 %  с первой   0.0 %  m входа ср. 0.00  поражений на дошедшего 0.00", lines[11]);

            var plain = Run("--campaign", "новичок", "--players", "1");
            Assert.StartsWith("Кампания, путь «новичок», игроков 1: ", plain[0], StringComparison.Ordinal);
            Assert.Equal(11, plain.Count);
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void KitSeriesPlaysEachSpecWithSnapshotsAndSkipsTheOthers()
    {
        var lines = Run("--kits", "1:0:1,2:0:2,1:2.5:1:2:ammo=нет", "--path", "новичок", "--snap", "2", "--seeds", "3");
        // Nobody reaches chapter 2, so the middle spec has no snapshots and prints no row.
        Assert.Equal(2, lines.Count);
        Assert.StartsWith("  кит 1:0:1 побед   0.0 %  (0/3)  проигрыш: ", lines[0], StringComparison.Ordinal);
        Assert.StartsWith("  кит 1:2.5:1:2:ammo=нет побед   0.0 %  (0/3)  ", lines[1], StringComparison.Ordinal);

        // A kit argument's series equals the series on the same snapshots played directly.
        var B = Tarnok.Core.Balance.FromJson(File.ReadAllText(Repo.Tiny), CampaignTests.Hopeless);
        var M = Tarnok.Core.Meta.FromJson(File.ReadAllText(Repo.Resource("meta.json")));
        var snaps = new OrderedDictionary<int, List<BotRunner.Snap>>();
        BotRunner.Campaign(B, "новичок", 2, 1, CampaignTests.Blind(), true, M, snaps);
        // Same two snapshot players and three seeds as the command line; m 0 takes each snapshot's
        // own m.
        var st = BotRunner.MonteKit(B, snaps[1], 0, 1, 3, 1, CampaignTests.Blind(), false, 1, null);
        Assert.Equal("  кит 1:0:1 " + st.Line(), lines[0]);
    }
}
