using Tarnok.Core;
using Tarnok.Net;

namespace Tarnok.Bot;

// Items 61-67: the quick battle on the room table, its output recorded by a QuickOut.
public static partial class Check
{
    /// <summary>Seconds of one table tick; ticks are counted whole, the time is their number × Tick.</summary>
    const double Tick = 0.05;

    static void Quick(Balance B)
    {
        var o = new QuickOut();
        var table = new RoomServer(B, o);
        // The table has read the rules' "quick" object, refusing rules without one.
        var q = Json.O(B.Raw, "quick")!;
        var host = new JoinInfo { Name = "живой", Ticket = "t1", Quick = true, Auto = true, ServerBot = true, MSolo = 0.7, MCoop = 1 };
        table.Create(1, host, 1, 1, 7);
        var r = Only(table) ?? throw new InvalidOperationException("быстрый бой: комната не создана");
        int size = Json.I(q, "size");
        double fillMin = Json.D(q, "fillMin"), fillMax = Json.D(q, "fillMax");
        T("быстрый бой: смена по умолчанию из данных, таймер 5–10 с",
            r.Need == size && fillMin <= r.FillLeft && r.FillLeft <= fillMax,
            F("смена {0}, таймер {1:0.0}", r.Need, r.FillLeft));

        int ticks = 0;
        while (!r.Started && ticks < 220)   // 11 s
        {
            table.Tick(Tick);
            ticks++;
        }
        double c = ticks * Tick;
        int bots = r.Players.Count(p => p.Info.Fill);
        T("быстрый бой: остаток мест заняли боты за 5–10 с",
            r.Started && c >= fillMin - 0.1 && r.Players.Count == r.Need && bots == r.Need - 1,
            F("через {0:0.0} с, игроков {1}", c, r.Players.Count));

        // Seat 2 is the last fill bot of a room of three; a room that never filled has no such seat.
        var seat2 = r.Players.Count > 2 ? r.Players[2] : null;
        T("быстрый бой: боты не получают старта и не считаются живыми",
            o.Starts == 1 && seat2 != null && !seat2.Online && seat2.Bot != null, seat2 == null ? "нет" : "");

        for (int k = 0; k < 2000 && !r.Done; k++) table.Tick(Tick);
        // Usually still running after 100 s of round time: the result of the round so far.
        const string kills = "быстрый бой: боты стреляют, в итог идёт только живой, смена считается";
        if (r.S is { } s && s.Lanes.Count > 2)
        {
            var res = (OrderedDictionary<string, object?>)Json.Parse(MasterLink.ResultJson(r.ToEnd()))!;
            int listed = Json.A(res, "players")?.Count ?? 0, bk = s.Lanes[2].Kills;
            T(kills, bk > 0 && listed == 1 && Json.I(res, "n") == r.Need, F("убийств бота {0}, в итоге {1}", bk, listed));
        }
        else T(kills, false, "нет");

        T("быстрый бой: кадров на Conn −1 нет", !o.Bad, F("кадров {0}", o.Frames));

        table = new RoomServer(B, o);
        table.Create(2, new JoinInfo { Quick = true, Auto = true, ServerBot = true }, 3, 1, 8);
        var full = Only(table);
        string code = full?.Code ?? "";
        table.Join(3, code, new JoinInfo { Auto = true, ServerBot = true });
        table.Join(4, code, new JoinInfo { Auto = true, ServerBot = true });
        T("быстрый бой: собрались живые — ботов нет",
            full != null && full.Started && full.Players.TrueForAll(p => !p.Info.Fill));

        table = new RoomServer(B, o);
        table.Create(5, new JoinInfo { Quick = true }, 3, 1, 9);
        table.Drop(5);
        for (int k = 0; k < 240; k++) table.Tick(Tick);
        T("быстрый бой: вышел из лобби — комната закрыта, боты без людей не играют", table.Rooms.Count == 0);
    }

    /// <summary>The table's only room; null when it has none or several.</summary>
    static Room? Only(RoomServer t) => t.Rooms.Count == 1 ? t.Rooms.GetAt(0).Value : null;
}
