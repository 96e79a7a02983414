using System.Globalization;
using Tarnok.Bot;
using Tarnok.Core;

namespace Tarnok.Net;

using Obj = OrderedDictionary<string, object?>;

public sealed partial class MasterLink
{
    /// <summary>
    /// Delivers a finished room's result. Nothing is sent when a seat that is not bot-filled
    /// has no ticket (such rooms were played without the master). Otherwise the body is built
    /// now and posted in the background: accepted ends it (<see cref="Sent"/> + 1); an answer
    /// below 500 that is not a success is a refusal, logged and counted failed at once; no
    /// answer or a status of 500 or more is tried again after 1, 2, 4, 8, 16 and 32 s, and
    /// after the sixth such try the result counts failed (<see cref="Failed"/> + 1).
    /// </summary>
    public void Result(RoomEnd r)
    {
        ArgumentNullException.ThrowIfNull(r);
        foreach (var s in r.Seats)
            if (!s.Fill && string.IsNullOrEmpty(s.Ticket)) return;
        string code = r.Code, body;
        try
        {
            body = ResultJson(r);
        }
        catch (ArgumentException e)
        {
            // A value with no JSON form (a number that is not finite): nothing could be sent.
            Interlocked.Increment(ref failed);
            Log("итог комнаты " + code + " не собран: " + e.Message);
            return;
        }
        Interlocked.Increment(ref delivering);
        _ = Task.Run(() => Deliver(code, body));
    }

    async Task Deliver(string code, string body)
    {
        try
        {
            await TryAll(code, body).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // The client never throws; this is the wait or a fault of this code. The result
            // must not vanish silently either way.
            Interlocked.Increment(ref failed);
            inbox.Enqueue(() => Ended("итог комнаты " + code + " не доставлен: " + e.GetType().Name + ": " + e.Message));
        }
    }

    async Task TryAll(string code, string body)
    {
        for (int i = 0; i < MaxTries; i++)
        {
            var a = await c.Post("/srv/result", body).ConfigureAwait(false);
            if (a.Ok)
            {
                Interlocked.Increment(ref sent);
                inbox.Enqueue(() => Ended("итог комнаты " + code + " принят мастером"));
                return;
            }
            if (!a.NoNet && a.Code < 500)
            {
                string why = Reason(a);
                inbox.Enqueue(() => Log("итог отклонён: " + why));
                break;
            }
            await Wait(1000 << i).ConfigureAwait(false);
        }
        Interlocked.Increment(ref failed);
        inbox.Enqueue(() => Ended("итог комнаты " + code + " не доставлен"));
    }

    void Ended(string line)
    {
        Interlocked.Decrement(ref delivering);
        Log(line);
    }

    /// <summary>The room result, keys in the master's order: "uid" (code "-" seed, unique per
    /// room and round, so a repeated delivery counts once), chapter, section, win, wave, t,
    /// "n" (every seat) and "players" (the seats that are not bot-filled, in seat order: the
    /// lane's report fields, then "ticket" and "mUsed").</summary>
    public static string ResultJson(RoomEnd r)
    {
        ArgumentNullException.ThrowIfNull(r);
        var s = r.S;
        int wave = !s.Cfg.Endless ? s.Wave
            : s.EndlessW > 0 ? s.EndlessW - 1
            : Math.Max(0, s.Wave - 1);
        var players = new List<object?>();
        foreach (var seat in r.Seats)
        {
            if (seat.Fill) continue;
            var o = Journal.Fields(s.Lanes[seat.Lane]);
            o["ticket"] = seat.Ticket;
            o["mUsed"] = seat.M;
            players.Add(o);
        }
        return Json.Write(new Obj(StringComparer.Ordinal)
        {
            ["uid"] = r.Code + "-" + r.Seed.ToString(CultureInfo.InvariantCulture),
            ["chapter"] = r.Chapter,
            ["section"] = s.Cfg.Section,
            ["win"] = s.Win,
            ["wave"] = wave,
            ["t"] = s.T,
            ["n"] = r.Seats.Count,
            ["players"] = players,
        });
    }
}
