using System.Globalization;

namespace Tarnok.Net;

// A room the table removed: its result to the master, its ROOM line and, for a finished round
// that only server bots played, the local check.
public sealed partial class NetServer
{
    /// <summary>
    /// The room table's callback for every room it removes. With a master link the result goes
    /// to it (not for a room that broke: its result is no result). Then the line "ROOM code= n=
    /// win= t= steps= stepAvg= stepP99= stepMax=". A finished round whose every seat a server
    /// bot played (fill seats included) is played again locally on a pool thread, with the
    /// profile and the multiplier the room played its first seat at; the verdict comes back
    /// through <c>late</c> and ends the line with " localHash= sameAsLocal=". A room abandoned
    /// before its end, or broken, has nothing to compare and gets the line alone.
    /// </summary>
    void Done(Room r)
    {
        try
        {
            if (Master != null && !r.Broken && r.S != null) Master.Result(r.ToEnd());
            string line = RoomLine(r);
            if (r.Done && !r.Broken && AllBots(r))
            {
                Check(r, line);
                return;
            }
            RoomsDone++;
            Log(line);
        }
        catch (Exception e)
        {
            // The room is gone either way; the count still follows, so that a one-round server ends.
            RoomsDone++;
            Log(string.Format(Inv, "комната {0}: ошибка при закрытии: {1}: {2}", r.Code, e.GetType().Name, e.Message));
        }
    }

    static bool AllBots(Room r)
    {
        foreach (var p in r.Players)
            if (!p.Info.ServerBot) return false;
        return true;
    }

    static string RoomLine(Room r)
    {
        var ms = new List<double>(r.StepMs);
        var (avg, p99, max) = Spread(ms);
        var s = r.S;
        return string.Format(Inv, "ROOM code={0} n={1} win={2} t={3:0.0} steps={4} stepAvg={5:0.000} stepP99={6:0.000} stepMax={7:0.000}",
            r.Code, r.Players.Count, s?.Win ?? false, s?.T ?? 0, ms.Count, avg, p99, max);
    }

    // The local run reads only the rules and owns its simulation. Whatever it throws is caught
    // there and reported like a disagreement, so that the room is still counted.
    void Check(Room r, string line)
    {
        string hash = Room.Hash(r.S!);
        // The room played its first seat at NetPlayer.M (a co-op multiplier, not the join's
        // own) and at the profile it found in the rules ("новичок" for one it did not).
        string profile = r.Cfg!.Lanes[0].Profile;
        double m = r.Players[0].M;
        ulong seed = r.Seed;
        int chapter = r.Chapter, n = r.Players.Count;
        string code = r.Code;
        var local = Local;
        _ = Task.Run(() =>
        {
            try
            {
                string mine = local(B, seed, profile, m, chapter, n);
                late.Enqueue(() => Verdict(line, mine, string.Equals(mine, hash, StringComparison.Ordinal)));
            }
            catch (Exception e)
            {
                string why = e.GetType().Name + ": " + e.Message;
                late.Enqueue(() =>
                {
                    Verdict(line, "-", false);
                    Log("комната " + code + ": локальная проверка не удалась: " + why);
                });
            }
        });
    }

    void Verdict(string line, string localHash, bool same)
    {
        LastSync = same;
        if (!same) SyncBad++;
        Log(line + string.Format(Inv, " localHash={0} sameAsLocal={1}", localHash, same));
        RoomsDone++;
    }
}
