using System.Globalization;

namespace Tarnok.Net;

// The table's frame: fill timers, room ticks, removals, and the one room that fails.
public sealed partial class RoomServer
{
    /// <summary>What the players of a room that failed are told.</summary>
    public const string BrokenText = "ошибка сервера, комната закрыта";

    /// <summary>
    /// Counts down the fill timers of quick rooms not yet begun (filling each whose timer ran
    /// out), ticks every room, then removes each room that is done or has begun with nobody
    /// online, calling <see cref="OnRoomDone"/> for it and unmapping its connections. A room
    /// whose fill or tick fails is closed alone (<see cref="Fail"/>); the others go on.
    /// </summary>
    public void Tick(double dt)
    {
        ticking.Clear();
        ticking.AddRange(Rooms.Values);
        gone.Clear();
        foreach (var r in ticking)
        {
            try
            {
                if (!r.Started && r.FillLeft >= 0)
                {
                    r.FillLeft -= dt;
                    if (r.FillLeft <= 0) Fill(r);
                }
                if (r.Broken) continue;
                r.Tick(dt);
            }
            catch (Exception e)
            {
                Fail(r, e);
                continue;
            }
            if (r.Done || (r.Started && !AnyOnline(r))) gone.Add(r);
        }
        foreach (var r in gone)
        {
            Rooms.Remove(r.Code);
            foreach (var p in r.Players)
                if (p.Conn >= 0) byConn.Remove(p.Conn);
            OnRoomDone?.Invoke(r);
        }
    }

    // Begins a room, closing it alone when its start fails.
    void Begin(Room r)
    {
        try
        {
            r.Begin();
        }
        catch (Exception e)
        {
            Fail(r, e);
        }
    }

    /// <summary>
    /// Closes a room that failed with an error: logs it, refuses every online player with
    /// <see cref="BrokenText"/> (their connections stay, free for another room), removes the
    /// room and reports it done, marked <see cref="Room.Broken"/>, so that whoever waits for it
    /// ends while its result is never reported.
    /// </summary>
    void Fail(Room r, Exception e)
    {
        if (r.Broken) return;
        r.Broken = true;
        Log(string.Format(CultureInfo.InvariantCulture, "комната {0}: ошибка: {1}", r.Code, e.Message));
        foreach (var p in r.Players)
        {
            if (p.Conn < 0) continue;
            if (p.Online) Refuse(p.Conn, r.Code, BrokenText);
            byConn.Remove(p.Conn);
        }
        Rooms.Remove(r.Code);
        OnRoomDone?.Invoke(r);
    }

    static bool AnyOnline(Room r)
    {
        foreach (var p in r.Players)
            if (p.Online) return true;
        return false;
    }
}
