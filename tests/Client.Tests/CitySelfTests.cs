/*
 * Runs the client's scripted self-test from its command line arguments and judges it by what it
 * leaves behind: screenshots, tagged log lines and the loop's exit code. Tests that need a login
 * share one live meta server from the class fixture, while one uses a dead address. Run pumps
 * frames until the loop wants to quit and returns the step lines, so any change to the player's
 * document has to be made before it is called.
 */
using Tarnok.Core;
using Tarnok.Net;
using Tarnok.View;

namespace Tarnok.Tests;

/// <summary>The "-cityui" self-test driven in-process: its steps, screenshots, log lines and exit code.</summary>
public class CitySelfTests(MetaLive srv) : IClassFixture<MetaLive>
{
    /// <summary>Runs the self-test to its end; the TARNOKCITY lines it logged, in order.</summary>
    static string[] Run(CityRig c)
    {
        using var log = new TempDir();
        string file = log.File("log.txt");
        // The log goes to a private file for the length of the run. The finally block detaches it
        // before the temporary folder is removed, also when the wait fails.
        EngineLog.Main.ToFile(file);
        try
        {
            // A quarter of a second of rig time per frame gets a round played in far fewer frames;
            // the limit is real time and replaces the rig's usual 60 seconds.
            c.Until(() => c.Rig.Loop.Quitting, dt: 0.25, limit: TimeSpan.FromMinutes(4));
        }
        finally
        {
            EngineLog.Main.ToFile(null);
        }
        // Other tests' flows may log alongside: only the self-test's own steps count.
        string[] steps = ["меню:", "город:", "итог:", "снова город:", "конец"];
        return [.. File.ReadAllLines(file).Where(l => steps.Any(s => l.StartsWith(LogTag.City + " " + s, StringComparison.Ordinal)))];
    }

    static string[] Shots(CityRig c) => [.. c.Rig.Back.Shots.Select(Path.GetFileName)!];

    [Fact]
    public void ShortRunPlaysOneChapterRoundAndQuitsWithZero()
    {
        using var c = new CityRig(srv.Url, more: ["-cityui", "/tmp/x/out.png", "-short"]);
        Assert.True(c.C.autoBot);
        Assert.Equal(8, c.C.speed);
        var lines = Run(c);
        Assert.Equal(["out-menu.png", "out-city.png", "out-result.png", "out-city2.png"], Shots(c));
        Assert.Equal("/tmp/x/out-menu.png", c.Rig.Back.Shots[0]);
        Assert.Equal(5, lines.Length);
        Assert.Equal("TARNOKCITY меню: вход True, связь True ", lines[0]);
        Assert.Equal("TARNOKCITY город: глава 1", lines[1]);
        // The bot may win or lose, so both outcomes pass, and the chapter afterwards may be 1 or
        // 2.
        Assert.Matches("^TARNOKCITY итог: (ПОБЕДА|ПОРАЖЕНИЕ), волна [0-9]+ \\| m: ", lines[2]);
        Assert.Matches("^TARNOKCITY снова город: раундов 0 → 1, глава [12]$", lines[3]);
        Assert.Equal("TARNOKCITY конец", lines[4]);
        Assert.Equal(0, c.Rig.Loop.ExitCode);
        Assert.Null(c.C.selfShot);
    }

    [Fact]
    public void WithoutALoginItQuitsAfterTheMenuShotWithOne()
    {
        using var c = new CityRig(CityRig.Dead, more: ["-cityui", "out.png"]);
        c.Rig.Frame();
        Assert.True(c.C.tried);   // the test logs in itself, not the login screen
        var lines = Run(c);
        Assert.Equal(["out-menu.png"], Shots(c));
        Assert.Equal(["TARNOKCITY меню: вход False, связь False " + c.C.A!.Note, "TARNOKCITY конец"], lines);
        Assert.StartsWith("нет связи: ", c.C.A.Note, StringComparison.Ordinal);
        Assert.Equal(1, c.Rig.Loop.ExitCode);
    }

    [Fact]
    public void ARoundThatNeverStartsEndsTheTestWithItsNotice()
    {
        // Chapter 0 is no chapter: the server refuses the ticket.
        using var c = new CityRig(srv.Url, more: ["-cityui", "out.png"]);
        // Order matters here: the login supplies the id, the edit changes the database behind the
        // client, and the new "/me" answer replaces the document the client still holds.
        c.Rig.Frame();
        c.Settle();
        srv.EditState(Doc.Text(c.C.Me, "id"), o => o["chapter"] = 0.0);
        c.C.A!.Me = srv.Post("/me", "{}", c.Token);
        var lines = Run(c);
        Assert.Equal(["out-menu.png", "out-city.png"], Shots(c));
        Assert.Equal(["TARNOKCITY город: глава 0", "TARNOKCITY итог: нет такой главы: 0", "TARNOKCITY конец"], lines[^3..]);
        Assert.Equal(1, c.Rig.Loop.ExitCode);
    }

    [Fact]
    public void PastChapterTenItPlaysChapterTen()
    {
        using var c = new CityRig(srv.Url, more: ["-cityui", "out.png", "-short"]);
        c.Rig.Frame();
        c.Settle();
        srv.EditState(Doc.Text(c.C.Me, "id"), o => o["chapter"] = 12.0);
        c.C.A!.Me = srv.Post("/me", "{}", c.Token);
        // Stops as soon as the round is running, while its configuration and ticket can still be
        // read; the saved chapter 12 must have become 10 in both.
        c.Until(() => c.V.cityRound, dt: 0.25);
        Assert.Equal(10, c.V.S!.Cfg.Chapter);
        Assert.Equal(10, c.V.cityTicket!.Chapter);
        c.V.S.Gate = 0;   // the round need not be played out
        var lines = Run(c);
        // Third from the end is the result line, followed by the return to the city and the end
        // mark. A lost round still exits with 0, unlike one that never started.
        Assert.StartsWith("TARNOKCITY итог: ПОРАЖЕНИЕ, волна ", lines[^3], StringComparison.Ordinal);
        Assert.Equal(0, c.Rig.Loop.ExitCode);
    }
}
