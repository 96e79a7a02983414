/*
 * Follows one device through three Account objects that share a folder: one plays online, one
 * cannot reach the server, one logs in again. The folder is all that links them, so the identity
 * and the queued report must survive in it.
 */
using Tarnok.Bot;
using Tarnok.Core;

namespace Tarnok.Tests;

/// <summary>The device's account and meta-server client against the real server: a round lost
/// to a dropped connection is queued, sent on the next login and counted once.</summary>
public class ClientFlowTests : IClassFixture<Live>
{
    /// <summary>
    /// Nothing is expected to listen on this loopback port, so a call fails at the connection.
    /// </summary>
    const string Dead = "http://127.0.0.1:1";

    readonly Live s;

    public ClientFlowTests(Live s) => this.s = s;

    [Fact]
    public async Task AQueuedReportIsSentOnReconnectAndCountedOnce()
    {
        string dir = Path.Combine(s.Dir, "device-" + Guid.NewGuid().ToString("N"));
        // Task.Run keeps blocking client code off the test's own thread, so the 60-second limit
        // can still fail a hung run.
        await Task.Run(async () =>
        {
            var a = new Account(s.Url, dir);
            Assert.True(await a.Login("Первый"));
            Assert.True(a.Online);
            Assert.Equal(1, a.P.Chapter);
            Assert.Equal(s.B.MStart, a.P.M, 9);
            var t = await a.Start("chapter", 1, null, false);
            Assert.NotNull(t);
            // A refused start gives null and leaves the reason in Note; chapter 2 is closed until
            // chapter 1 is won.
            Assert.Null(await a.Start("chapter", 2, null, false));
            Assert.Contains("закрыта", a.Note, StringComparison.Ordinal);
            // The uid is fixed inside the report text, so each later sending carries the same one
            // and the server can recognise a repeat.
            string report = Live.Report(t!, win: true, uid: "r" + Guid.NewGuid().ToString("N"));

            var off = new Account(Dead, dir);
            Assert.Null(await off.Report(report));
            Assert.Single(off.Queue);

            var back = new Account(s.Url, dir);
            // The other name doesn't matter: the folder leads back to the first account, as the
            // round and chapter below show.
            Assert.True(await back.Login("x"));
            Assert.Empty(back.Queue);
            Assert.Equal(1, back.P.Rounds);
            Assert.Equal(2, back.P.Chapter);

            // A repeat is answered as a success marked "repeat", not as an error, and the round
            // count stays at 1.
            var again = await back.Report(report);
            Assert.NotNull(again);
            Assert.True(again!.Ok);
            Assert.True(again.Data is OrderedDictionary<string, object?> o && o["repeat"] is true);
            Assert.Equal(1, back.P.Rounds);

            Assert.True(await back.Act("journalSeen", null));
            Assert.False(await back.Act("build", new() { ["id"] = "кузница" }));
            Assert.NotEqual("", back.Note);
        }).WaitAsync(TimeSpan.FromSeconds(60));
    }
}
