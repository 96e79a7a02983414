using System.Diagnostics;
using Tarnok.Core;
using Tarnok.Net;

namespace Tarnok.Bot;

// The room steps: a ticket confirmed by the master as a room server confirms a joining player's,
// a room played by bots on an in-process room table, and a room result delivered to the master.
// Nothing here opens a socket but the master link's HTTP calls; the link's completions run only
// in its Pump, which only this flow calls.
public static partial class Chain
{
    /// <summary>Pauses of 10 ms a ticket's verdict is waited for: about 5 s.</summary>
    const int TicketPolls = 500;
    /// <summary>Pauses of 10 ms a room result's delivery is waited for: about 3 s.</summary>
    const int ResultPolls = 300;
    /// <summary>Round time one pass of a room advances: 16 steps.</summary>
    const double RoomTick = 0.8;

    /// <summary>What the join record carries until the master replaces it.</summary>
    const double Placeholder = 99;

    /// <summary>
    /// Has the master confirm the ticket for a join record of the chain's bot seat. The record's
    /// multipliers start at 99, which the master must replace. Returns the record as the master
    /// filled it, or null on a refusal or when no verdict came within about 5 s.
    /// </summary>
    public static async Task<JoinInfo?> Ticket(MasterLink l, RoundTicket t, string name)
    {
        var ji = new JoinInfo
        {
            Name = name, Profile = Prof, Kit = "", HasCoop = true, Auto = true, ServerBot = true,
            MSolo = Placeholder, MCoop = Placeholder, MEndless = Placeholder,
        };
        bool? verdict = null;
        l.Resolve(t.Ticket, ji, (ok, _, _, _) => verdict = ok);
        for (int i = 0; i < TicketPolls && verdict is null; i++)
        {
            l.Pump();
            if (verdict is null) await Task.Delay(10);
        }
        return verdict == true ? ji : null;
    }

    /// <summary>
    /// A room of the join records played to its end by the room's bots on a fresh room table,
    /// connection 1 creating it and the others joining by the code it got; each pass advances it
    /// by 0.8 s of round time and then lets other work run. Returns the finished room, or null
    /// when cap seconds of wall time went by first or the room was closed on an error.
    /// </summary>
    public static async Task<Room?> PlayRoom(Balance B, Stub o, List<JoinInfo> js, int chapter, ulong seed, double cap)
    {
        // The table's default log sink says nothing: the room's lines stay out of the chain's.
        var rs = new RoomServer(B, o);
        Room? done = null;
        rs.OnRoomDone = r => done = r;
        rs.Create(1, js[0], js.Count, chapter, seed);
        for (int i = 1; i < js.Count; i++) rs.Join(i + 1, o.Code, js[i]);
        var clock = Stopwatch.StartNew();
        while (true)
        {
            if (done is not null) return done.Broken ? null : done;
            if (clock.Elapsed.TotalSeconds >= cap) return null;
            rs.Tick(RoomTick);
            await Task.Yield();
        }
    }

    /// <summary>
    /// Hands the finished room's result to the master link and pumps it while the delivery is
    /// under way (accepted, refused or given up, its log line included), for about 3 s at most.
    /// </summary>
    static async Task Deliver(MasterLink l, Room room)
    {
        l.Result(room.ToEnd());
        for (int i = 0; i < ResultPolls && l.Delivering > 0; i++)
        {
            await Task.Delay(10);
            l.Pump();
        }
    }
}
