/*
 * Plays seven bot rounds on the shipped rules, one for each mix of profile, multiplier and kit,
 * and records how crowded the lane gets. The callbacks given to BotRunner.Play gather the counts
 * and turn them into text lines, which are written out after the last round. Nothing is asserted,
 * and the folder /tmp/probe must exist beforehand, as File.WriteAllLines does not create it.
 */
extern alias tools;
using tools::Tarnok.Bot;
using Tarnok.Core;
namespace Tarnok.Tests;
public class ZProbe
{
    [Fact]
    public void Probe()
    {
        var b = Balance.FromJson(ViewRig.ShippedRules);
        var lines = new List<string>();
        var pk = Json.S((OrderedDictionary<string, object?>)Json.Parse(Tarnok.View.Packaged.Text("horde-bench"))!, "kit");
        foreach (var (prof, m, k) in new[] { ("новичок", 3.0, "{\"tree\":[0,0,0],\"skills\":[],\"tark\":{\"арм\":3,\"шипы\":3},\"items\":[]}"), ("новичок", 2.0, pk), ("новичок", 3.0, pk), ("средний голый", 2.0, pk), ("средний ранний", 3.0, pk), ("средний", 2.0, pk), ("средний", 2.5, pk) })
        {
            double gate = 0;
            var kit = CfgCodec.KitFrom(k);
            var cfg = BotRunner.Config(prof, m, 10, 10, null, 1);
            cfg.Lanes[0].Kit = kit;
            var hist = new int[6];
            int peak = 0;
            // Integer division picks the bucket and Math.Min caps it: 99 live zombies count in
            // bucket 0, 250 in bucket 2, 730 in bucket 5.
            BotRunner.Play(b, cfg, s => { s.Lanes[0].AutoPoints = true; int a = 0; foreach (var z in s.Zombies) if (z.Alive) a++; peak = Math.Max(peak, a); hist[Math.Min(5, a / 100)]++; }, 600, s => lines.Add(prof + " m " + m.ToString(System.Globalization.CultureInfo.InvariantCulture) + ": peak " + peak + " T " + s.T.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " over " + s.Over + " gate " + s.Gate.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " steps by 100: " + string.Join(",", hist)));
        }
        File.WriteAllLines("/tmp/probe/out.txt", lines);
    }
}
