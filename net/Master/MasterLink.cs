using System.Collections.Concurrent;
using Tarnok.Bot;
using Tarnok.Core;

namespace Tarnok.Net;

using Obj = OrderedDictionary<string, object?>;

/// <summary>
/// The room server's link to its master, the meta server: every 10 s a hello with the rooms,
/// a confirmation of each joining player's ticket, and each finished room's result. Every call
/// is a POST carrying the server key in "X-Srv-Key".
/// Threads: the HTTP calls and the waits between result tries run on pool tasks, which only
/// touch <see cref="Sent"/>, <see cref="Failed"/> and <see cref="Delivering"/> (atomically) and
/// queue completions; everything that touches a room, a player or the log runs from
/// <see cref="Pump"/> on the main loop, oldest first. A done callback therefore never runs
/// before the next pump, however fast the master answers.
/// The server key and the players' ticket ids go into request bodies and headers only, never
/// into a log line or a reason.
/// </summary>
public sealed partial class MasterLink
{
    /// <summary>Result tries: the first, and one after each wait of 1, 2, 4, 8 and 16 s; a
    /// sixth failure waits 32 s more before the result counts as failed.</summary>
    public const int MaxTries = 6;

    readonly MetaClient c;
    readonly string addr;
    readonly int port;
    public readonly Balance B;
    readonly ConcurrentQueue<Action> inbox = new();

    /// <summary>Log sink; does nothing until the owner sets it.</summary>
    public Action<string> Log = _ => { };
    /// <summary>The wait between result tries, in milliseconds; tests shorten it.</summary>
    public Func<int, Task> Wait = ms => Task.Delay(ms);

    int sent, failed, delivering;

    /// <summary>Room results the master accepted (a repeat delivery included).</summary>
    public int Sent => Volatile.Read(ref sent);
    /// <summary>Room results given up.</summary>
    public int Failed => Volatile.Read(ref failed);
    /// <summary>Room results whose delivery has not ended yet, its last log line included.</summary>
    public int Delivering => Volatile.Read(ref delivering);

    public MasterLink(string url, string key, string publicAddr, int port, Balance b)
    {
        c = new MetaClient(url) { SrvKey = key ?? "" };
        addr = publicAddr;
        this.port = port;
        B = b;
    }

    /// <summary>Completions waiting for the next pump.</summary>
    internal int Queued => inbox.Count;

    /// <summary>Runs every queued completion, oldest first, on the calling thread. A completion
    /// that throws is logged and the rest still run.</summary>
    public void Pump()
    {
        while (inbox.TryDequeue(out var a))
        {
            try
            {
                a();
            }
            catch (Exception e)
            {
                Log("мастер-сервер: ошибка при разборе ответа: " + e.GetType().Name + ": " + e.Message);
            }
        }
    }

    /// <summary>
    /// Confirms a ticket, one try. From <see cref="Pump"/>: on success ji is filled from the
    /// master's ticket and done (true, chapter, seed, "") runs; otherwise done (false, 0, 0,
    /// reason), the reason never empty, so that the front's refusal always says something.
    /// </summary>
    public void Resolve(string ticket, JoinInfo ji, Action<bool, int, ulong, string> done)
    {
        ArgumentNullException.ThrowIfNull(ji);
        ArgumentNullException.ThrowIfNull(done);
        string body = Json.Write(new Obj(StringComparer.Ordinal) { ["ticket"] = ticket ?? "" });
        _ = Task.Run(async () =>
        {
            var r = await c.Post("/srv/ticket", body).ConfigureAwait(false);
            if (!r.Ok)
            {
                string reason = r.NoNet ? "мастер-сервер недоступен" : Reason(r);
                inbox.Enqueue(() =>
                {
                    Log("билет отклонён: " + (r.Error.Length > 0 ? r.Error : reason));
                    done(false, 0, 0, reason);
                });
                return;
            }
            // Read here, off the main loop; a ticket the master answers with but that does not
            // read is a refusal like any other.
            RoundTicket t;
            string? name;
            try
            {
                t = RoundTicket.From(r.Data);
                name = (r.Data as Obj)?.TryGetValue("name", out var n) == true ? n as string : null;
            }
            catch (Exception e)
            {
                string why = "мастер-сервер: билет не читается: " + e.Message;
                inbox.Enqueue(() =>
                {
                    Log("билет отклонён: " + why);
                    done(false, 0, 0, why);
                });
                return;
            }
            inbox.Enqueue(() =>
            {
                Fill(ji, ticket ?? "", name, t);
                done(true, t.Chapter, t.Seed, "");
            });
        });
    }

    static void Fill(JoinInfo ji, string ticket, string? name, RoundTicket t)
    {
        ji.Ticket = ticket;
        if (name is not null) ji.Name = name;
        ji.Kit = t.Kit;
        ji.MSolo = t.M;
        ji.MCoop = t.MCoop;
        ji.HasCoop = t.HasCoop;
        ji.MEndless = t.MEndless;
        ji.Endless = string.Equals(t.Mode, "endless", StringComparison.Ordinal);
        ji.Quick = string.Equals(t.Mode, "quick", StringComparison.Ordinal);
        ji.Section = t.Section;
        ji.FatMul = t.FatMul;
    }

    // The text of a refusal: the master's error, or the status when the answer said nothing.
    static string Reason(MetaReply r) =>
        r.Error.Length > 0 ? r.Error
            : "мастер-сервер: ответ " + r.Code.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>One announcement of the rooms as they are now; the answer is ignored.</summary>
    public void Hello(IEnumerable<RoomNote> rooms)
    {
        string body = HelloJson(rooms);
        _ = Task.Run(() => c.Post("/srv/hello", body));
    }

    internal string HelloJson(IEnumerable<RoomNote> rooms)
    {
        var list = new List<object?>();
        foreach (var r in rooms)
            list.Add(new Obj(StringComparer.Ordinal)
            {
                ["code"] = r.Code,
                ["players"] = r.Players,
                ["need"] = r.Need,
                ["open"] = r.Open,
            });
        return Json.Write(new Obj(StringComparer.Ordinal) { ["addr"] = addr, ["port"] = port, ["rooms"] = list });
    }
}
