using System.Collections.Concurrent;
using Tarnok.Core;
using Tarnok.Net;

namespace Tarnok.Tests;

/// <summary>A master link as the server front holds one, with its log lines kept and its
/// completions pumped as the main loop would.</summary>
sealed class LinkRig
{
    public readonly MasterLink L;
    public readonly List<string> Log = [];
    public readonly ConcurrentQueue<int> Waits = new();

    public LinkRig(string url, string key, Balance b, int port = 7777)
    {
        L = new MasterLink(url, key, "127.0.0.1", port, b) { Log = Log.Add };
        // The waits between result tries are recorded and skipped.
        L.Wait = ms =>
        {
            Waits.Enqueue(ms);
            return Task.CompletedTask;
        };
    }

    /// <summary>Pumps until cond holds, within the sockets' bound.</summary>
    public void Until(Func<bool> cond, string what) => NetRig.Wait(cond, what, L.Pump);

    /// <summary>Waits, without pumping, until a completion is queued.</summary>
    public void Answered() => NetRig.Wait(() => L.Queued > 0, "ответ мастера");

    public void Delivered() => Until(() => L.Delivering == 0, "конец доставки");
}

static class Rooms
{
    /// <summary>A room of n seats played by bots for a few hundred steps; seats as given.</summary>
    public static RoomEnd End(Balance b, string code, ulong seed, int chapter, params SeatEnd[] seats)
    {
        var cfg = BotPlay.Config(seed, chapter, seats.Select(_ => "новичок").ToArray());
        var run = BotPlay.Play(b, cfg, maxSteps: 400);
        return new RoomEnd { Code = code, Seed = seed, Chapter = chapter, S = run.Sim, Seats = [.. seats] };
    }
}
