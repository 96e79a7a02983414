using System.Globalization;
using System.Text;
using Tarnok.Core;
using Tarnok.Net;

namespace Tarnok.View;

// The round self-test: a bot-played round on a fixed progress, one screenshot, one summary line, quit.
public sealed partial class TarnokView
{
    void SelftestSwitch(string[] args)
    {
        var a = SelftestArgs.Read(args);
        if (a.Warning != null) EngineLog.Warn(LogTag.View, a.Warning);
        if (a.Path == null) return;
        SelftestProgress(args);
        shot = a.Path;
        autoPlay = true;
        chapter = 1;
        speed = 4;
        NewRound();
        shotAt = P.Clock.RealTime + a.Delay;
    }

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
        // shotAt is -1 once the screenshot is taken; a delay of 0 may put it at 0 itself.
        if (shotAt >= 0 && now >= shotAt)
        {
            Scr.Screenshot(shot!);
            shotAt = -1;
            quitAt = now + 1;
        }
        else if (shotAt < 0 && now >= quitAt)
        {
            EngineLog.Info(SelftestLine());
            // A screenshot that could not be written fails the test; the screen has logged why.
            int code = Scr.ShotError(shot!) == null ? 0 : 1;
            shot = null;
            P.Loop.Quit(code);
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

/// <summary>
/// What "-selftest" asks for: a screenshot path and, optionally, the seconds to the screenshot.
/// Without a path no self-test runs (the test ground shows); a delay that is not a finite
/// number means 8 s, one below zero means at once. Each of these comes with one warning line.
/// A next switch ("-gear") in the delay's place is no delay and draws no warning.
/// </summary>
readonly record struct SelftestArgs(string? Path, double Delay, string? Warning)
{
    public static SelftestArgs Read(string[] args)
    {
        int i = Array.IndexOf(args, "-selftest");
        if (i < 0) return default;
        if (i + 1 >= args.Length) return new(null, 0, "-selftest без пути снимка: самопроверка не запущена, показан полигон");
        string path = args[i + 1];
        if (i + 2 >= args.Length) return new(path, 8, null);
        string v = args[i + 2];
        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || !double.IsFinite(s))
            return new(path, 8, v.StartsWith('-') ? null : "-selftest: задержка снимка «" + v + "» не число, снимок через 8 с");
        if (s < 0) return new(path, 0, "-selftest: задержка снимка " + v + " меньше нуля, снимок сразу");
        return new(path, s, null);
    }
}
