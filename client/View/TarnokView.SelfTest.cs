using System.Text;
using Tarnok.Core;
using Tarnok.Net;

namespace Tarnok.View;

// The round self-test: a bot-played round on a fixed progress, one screenshot, one summary line, quit.
public sealed partial class TarnokView
{
    /// <summary>Replaces the test-ground progress by the fixed self-test progress, kept in memory only.</summary>
    public void SelftestProgress(string[] args)
    {
        store = new MemoryStore();
        var p = Progress.New();
        p.Chapter = 9;
        p.ApplyPath(B, 9);
        p.Forge = 4;
        p.Items.Add(new ItemInst("Цепь", 2));
        p.Items.Add(new ItemInst("Каска сапёра", 1));
        p.Items.Add(new ItemInst("Гарпун", 0));
        p.AutoEquip(B);
        p.PermLevel = 6;
        p.TreeAdd(B, 0);
        p.TreeAdd(B, 2);
        prog = p;
        if (Array.IndexOf(args, "-gear") >= 0) gearOpen = true;
    }

    void SelfTestTick()
    {
        double now = P.Clock.RealTime;
        if (shotAt > 0 && now >= shotAt)
        {
            Scr.Screenshot(shot!);
            shotAt = -1;
            quitAt = now + 1;
        }
        else if (shotAt <= 0 && now >= quitAt)
        {
            EngineLog.Info(SelftestLine());
            shot = null;
            P.Loop.Quit(0);
        }
    }

    /// <summary>The self-test's summary line of the current round's own lane.</summary>
    public string SelftestLine()
    {
        var s = S!;
        var L = s.Lanes[me];
        var casts = new StringBuilder();
        foreach (var (id, n) in L.Casts) casts.Append(id).Append(' ').Append(I(n)).Append(' ');
        return F(LogTag.SelfTest + " волна {0} ворота {1:0} убито {2} конец {3} мана {4:0} навыки {5}наёмник {6} {7:0} предметов {8} добыча {9}",
            s.Wave, s.Gate, L.Kills, s.Over ? "True" : "False", L.Mana, casts.ToString(), L.Merc.State.ToString(),
            L.Merc.Dealt, L.Items.Count, L.Drops.Count);
    }
}
