using System.Diagnostics;
using Tarnok.Core;

namespace Tarnok.Tests;

/// <summary>Runs only where node 22 or later (with its built-in SQLite module) is found: "node" on
/// the PATH, else the one ".ci/setup" installs. The skip reason says what is missing and how to get it.</summary>
public sealed class NodeFactAttribute : FactAttribute
{
    public NodeFactAttribute()
    {
        if (Node.Missing is { } why) Skip = why;
    }
}

static class Node
{
    /// <summary>Where ".ci/setup" installs node 22 (TARNOK_NODE_DIR, else /opt/tarnok-node22).</summary>
    static string SetupDir => Environment.GetEnvironmentVariable("TARNOK_NODE_DIR") is { Length: > 0 } d ? d : "/opt/tarnok-node22";

    static string Program = "node";

    public static readonly string? Missing = Probe();

    static string? Probe()
    {
        string? onPath = Try("node");
        if (onPath is null) return null;
        string setup = Path.Combine(SetupDir, "node_modules", ".bin", "node");
        if (File.Exists(setup) && Try(setup) is null)
        {
            Program = setup;
            return null;
        }
        return "нужен node 22 или новее с модулем node:sqlite, а " + onPath + "; " +
               "bash .ci/setup ставит node 22 в " + SetupDir + " (node_modules/.bin/node), где эти тесты его и находят";
    }

    /// <summary>Null when the node at this path has node:sqlite; else what is wrong with it.</summary>
    static string? Try(string node)
    {
        Program = node;
        try
        {
            var (code, err) = Run("require('node:sqlite')");
            if (code == 0) return null;
            var (_, version) = Run("process.stdout.write(process.version)");
            return node + " " + version.Trim() + " его не знает";
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return node + " не найден";
        }
    }

    /// <summary>Runs a script under a time-out, the way the scenario chain does: no shell, the
    /// arguments passed after the script and never written into it.</summary>
    public static (int Code, string Err) Run(string script, params string[] args)
    {
        var psi = new ProcessStartInfo(Program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("--no-warnings");
        psi.ArgumentList.Add("-e");
        psi.ArgumentList.Add(script);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(30_000))
        {
            p.Kill(true);
            return (-1, "node не закончил за 30 с");
        }
        p.WaitForExit();
        return (p.ExitCode, err.Result + output.Result);
    }

    /// <summary>One UPDATE of the "accounts" row chosen by its id.</summary>
    public static void Edit(string db, string id, string set, params string[] values)
    {
        const string Script = """
            const { DatabaseSync } = require('node:sqlite');
            const [db, id, set, ...values] = process.argv.slice(1);
            const d = new DatabaseSync(db);
            d.exec('PRAGMA busy_timeout = 5000');
            const r = d.prepare('UPDATE accounts SET ' + set + ' WHERE id = ?').run(...values, id);
            if (r.changes !== 1) { console.error('строк изменено: ' + r.changes); process.exit(3); }
            d.close();
            """;
        var (code, err) = Run(Script, [db, id, set, .. values]);
        Assert.True(code == 0, "node: " + err);
    }
}

public class CorruptionTests : IClassFixture<Live>
{
    readonly Live s;

    public CorruptionTests(Live s) => this.s = s;

    [NodeFact]
    public async Task ADamagedSaveIsServedFromThePreviousOneMarkedRolledBack()
    {
        string token = await s.Guest("Первый");
        var t = await s.Ticket(token, "chapter", 1);
        Assert.True((await s.Post("/round/report", Live.Report(t, true, "r-c1"), token)).Ok);
        // Two saves: the previous save then holds the same progress as the current one.
        Assert.True((await s.Post("/act/journalSeen", "{}", token)).Ok);
        Assert.True((await s.Post("/act/journalSeen", "{}", token)).Ok);
        var before = await s.Me(token);
        string id = (string)before["id"]!;

        Node.Edit(s.Db, id, "state = ?", "{ битое сохранение");
        var me = await s.Me(token);
        Assert.Equal("откат", me["restored"]);
        Assert.Equal(D.I(before, "chapter"), D.I(me, "chapter"));
        Assert.Equal(D.I(before, "rounds"), D.I(me, "rounds"));
        Assert.Equal(2, D.I(me, "chapter"));

        // The damage is gone from the row: the next save moves a readable state into
        // "state_prev", so a second damage still finds a save to go back to.
        Assert.True((await s.Post("/act/autoEquip", "{}", token)).Ok);
        Progress.FromJson((string)s.Sql("SELECT state_prev FROM accounts WHERE id = $i", ("$i", id))!);
        Node.Edit(s.Db, id, "state = ?", "мусор");
        var again = await s.Me(token);
        Assert.Equal("откат", again["restored"]);
        Assert.Equal(2, D.I(again, "chapter"));

        // The notice stays until the player has had the news.
        Assert.Equal("", (await s.Post("/act/journalSeen", "{}", token))["restored"]);
        Assert.Equal("", (await s.Me(token))["restored"]);
    }

    [NodeFact]
    public async Task BothSavesDamagedStartTheAccountAfreshMarkedReset()
    {
        string token = await s.Player("Сброс", 5);
        var before = await s.Me(token);
        string id = (string)before["id"]!;
        string code = (string)D.O(before, "garrison")["code"]!;

        Node.Edit(s.Db, id, "state = ?, state_prev = ?", "битое", "{\"chap");
        var me = await s.Me(token);
        Assert.Equal("сброс", me["restored"]);
        Assert.Equal(1, D.I(me, "chapter"));
        Assert.Equal(0, D.I(me, "rounds"));
        Assert.Equal(s.B.MStart, D.N(me, "m"), 9);
        // The account itself (name, token, garrison) is kept.
        Assert.Equal("Сброс", me["name"]);
        Assert.Equal(code, D.O(me, "garrison")["code"]);
        Progress.FromJson((string)s.Sql("SELECT state FROM accounts WHERE id = $i", ("$i", id))!);
    }

    [NodeFact]
    public async Task EditsFromOutsideAreSeenOnTheNextRequest()
    {
        string token = await s.Guest("Правка");
        string id = (string)(await s.Me(token))["id"]!;
        var state = (OrderedDictionary<string, object?>)Json.Parse((string)s.Sql("SELECT state FROM accounts WHERE id = $i", ("$i", id))!)!;
        state["parts"] = 777.0;
        Node.Edit(s.Db, id, "state = ?", Json.Write(state));
        Assert.Equal(777, D.I(await s.Me(token), "parts"));
    }
}
