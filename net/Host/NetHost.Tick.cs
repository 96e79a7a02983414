using System.Text;

namespace Tarnok.Net;

// The headless frame after the ticks: the ends (one round, time limit, quit), then the bot's
// code file, failure and cable test. Also the bot's END line.
public sealed partial class NetHost
{
    /// <summary>Seconds between a one-round server's FINAL line and its quit, at the least.</summary>
    public const double OneRoundLinger = 6;
    /// <summary>The code file is read at most this far: a room code is 6 characters.</summary>
    const int CodeFileMax = 64;

    void RoleTick(Switches s)
    {
        if (Srv is { } srv && s.OneRound && quitAt < 0 && srv.RoomsDone > 0 && srv.Rooms.Rooms.Count == 0)
        {
            srv.Stat("FINAL");
            quitAt = T + OneRoundLinger;
        }
        if (s.MaxTime > 0 && T > s.MaxTime && !hardStop)
        {
            hardStop = true;
            if (quitAt < 0)
            {
                if (Srv != null) Srv.Stat("FINAL");
                else if (bot && Cl != null) TimeUp(Cl);
            }
            // A quit already due (only waiting for a delivery) or none yet: a second from now.
            quitAt = quitAt < 0 || quitAt <= T ? T + 1 : Math.Min(quitAt, T + 1);
        }
        // A result still on its way to the master keeps the process up, up to the time limit.
        if (quitAt >= 0 && T >= quitAt && (hardStop || Srv?.Master is not { Delivering: > 0 }))
        {
            Log("выход");
            Loop.Quit(0);
            return;
        }
        if (bot && Cl != null) BotTick(s, Cl);
    }

    void BotTick(Switches s, NetClient c)
    {
        if (joining && ReadCode(s.CodeFile) is { } code)
        {
            joining = false;
            c.Join(ji, code);
        }
        if (!wroteCode && c.Code.Length == RoomServer.CodeLen && s.CodeFile.Length > 0 && s.Creates)
        {
            wroteCode = true;
            if (WriteCode(s.CodeFile, c.Code) is { } err) Fail(err);
            else Log("код комнаты " + c.Code);
        }
        if (c.State == NetState.Failed && quitAt < 0) Fail(c.Error);
        if (s.DropAt > 0 && !dropped && c.State == NetState.Play && c.Game is { } g && g.S.T >= s.DropAt)
        {
            dropped = true;
            cutT = T;
            c.CutCable(true);
            c.Hold = true;
            Log(string.Format(Inv, "обрыв кабеля, t {0:0.0}, на {1} с", g.S.T, s.BackIn));
        }
        if (cutT >= 0 && T - cutT >= s.CutSecs)
        {
            cutT = -1;
            c.CutCable(false);
            c.Hold = false;
        }
    }

    /// <summary>
    /// Writes the room code to the file whole or not at all (a temporary file, then a rename), so
    /// a joiner polling it never reads half a code. Returns the error text, or null when written.
    /// </summary>
    public static string? WriteCode(string file, string code)
    {
        try
        {
            string tmp = file + ".tmp";
            File.WriteAllBytes(tmp, Encoding.UTF8.GetBytes(code));
            File.Move(tmp, file, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return "код комнаты не записан в " + file + ": " + e.Message;
        }
    }

    /// <summary>
    /// The room code in the file: its first bytes, trimmed, when they are exactly 6 characters;
    /// null while the file is missing, unreadable, being written or holds anything else.
    /// </summary>
    public static string? ReadCode(string file)
    {
        try
        {
            if (!File.Exists(file)) return null;
            using var f = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var buf = new byte[CodeFileMax + 1];
            int n = 0, got;
            while (n < buf.Length && (got = f.Read(buf, n, buf.Length - n)) > 0) n += got;
            if (n > CodeFileMax) return null;
            string code = Encoding.UTF8.GetString(buf, 0, n).Trim();
            return code.Length == RoomServer.CodeLen ? code : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    // The bot's end record at the time limit: nothing won, the round time so far.
    void TimeUp(NetClient c)
    {
        c.End = new NetEnd
        {
            Win = false, LostWave = 0, T = c.Game?.S.T ?? 0, Gate = 0, GateMax = 0, Hash = "-", Verified = false,
            Lane = c.Lane, Kills = 0, Cash = 0, M = 0,
        };
        Log("TIMEUP");
        c.Keep2();
        Log(EndLine(c, T));
    }

    // The client's end callback: the END line, then quit a second later.
    void BotEnd()
    {
        if (Cl == null) return;
        Log(EndLine(Cl, T));
        if (quitAt < 0) quitAt = T + 1;
    }

    /// <summary>The bot's summary line "END lane= win= wave= t= kills= hash= verified= wall= …" at host time t.</summary>
    public static string EndLine(NetClient c, double t)
    {
        ArgumentNullException.ThrowIfNull(c);
        var e = c.End;
        double secs = Math.Max(1, t);
        return string.Format(Inv,
            "END lane={0} win={1} wave={2} t={3:0.0} kills={4} hash={5} verified={6} wall={7:0.0} bytesDown={8} bytesUp={9} downBs={10:0} upBs={11:0} cmdP50={12:0} cmdP95={13:0} pingP50={14:0} pingP95={15:0} mism={16} checks={17} errMax={18:0.00} rejoins={19} lost={20} pkts={21}",
            c.Lane, e.Win, e.LostWave, e.T, e.Kills, e.Hash, e.Verified, t, c.TotalDown, c.TotalUp,
            c.TotalDown / secs, c.TotalUp / secs, Pct(c.Lat, 0.5), Pct(c.Lat, 0.95), Pct(c.Ping, 0.5), Pct(c.Ping, 0.95),
            c.Mismatch, c.Checks, c.ErrMax, c.Rejoins, c.TotalLost, c.TotalPkts);
    }

    /// <summary>Percentile p of seconds, in milliseconds: the element at min(count - 1, trunc(count × p)) of the sorted list; 0 when empty.</summary>
    public static double Pct(List<double> secs, double p)
    {
        ArgumentNullException.ThrowIfNull(secs);
        if (secs.Count == 0) return 0;
        var v = new List<double>(secs);
        v.Sort();
        return v[Math.Min(v.Count - 1, (int)(v.Count * p))] * 1000;
    }
}
