using System.Diagnostics;
using System.Globalization;
using Tarnok.Core;
using Tarnok.Net;

namespace Tarnok.Bot;

/// <summary>
/// The network test (mode "net"): co-op rounds of bot players through the real room table and
/// the real client-side network game, in one process on a virtual clock, over simulated delay
/// and loss, seed after seed. Each round is compared with a local run of the same round, its
/// journal replayed, and with "serverbots" its hash compared with a local all-bot run; the
/// exit code is 1 on any disagreement. No socket is opened: <see cref="Virtual"/> hands the
/// frames to the test clients through <see cref="Pipe"/>s, and their commands reach the table
/// through pipes the other way.
/// Threads: one, on the virtual clock; only each room's own replay check runs on a pool
/// thread, and the clock waits for it, so the report does not depend on the machine's speed.
/// The room statics "every" and "norewind" set are put back when the run ends.
/// </summary>
public static partial class NetTest
{
    /// <summary>Virtual seconds of one tick: the room table's and every client's.</summary>
    public const double Dt = 0.05;
    /// <summary>Ticks a round may take: 2000 s of virtual time.</summary>
    public const int MaxTicks = 40000;
    /// <summary>Seconds after a drop past which client 1 does not return.</summary>
    public const int LastReturn = 24;

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Plays the rounds the options ask for and prints the report; returns the exit code. M is
    /// the city economy, which only the snapshot campaign of "kitsnap" reads.
    /// </summary>
    public static int Run(Balance B, Meta M, BotRunner.Args a, Action<string> print, int cores = 1) =>
        Run(B, M, a, print, cores, static (_, room) => room.Replay());

    /// <summary>The same, with the journal replay of each round k given (a test breaks one).</summary>
    internal static int Run(Balance B, Meta M, BotRunner.Args a, Action<string> print, int cores, Func<int, Room, string> replay)
    {
        ArgumentNullException.ThrowIfNull(B);
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(print);
        var o = Opts.From(a);
        int every = Room.NetEvery;
        bool noRewind = Room.NoRewind;
        try
        {
            Room.NetEvery = o.Every;
            Room.NoRewind = o.NoRewind;
            List<BotRunner.Snap>? snaps = null;
            if (o.KitSnap > 0)
            {
                var all = new OrderedDictionary<int, List<BotRunner.Snap>>();
                BotRunner.Campaign(B, o.Path, o.Snap, o.Seed0, null, true, M, all, 0, cores);
                if (!all.TryGetValue(o.KitSnap, out snaps) || snaps.Count == 0)
                {
                    print(string.Format(Inv, "сеть в процессе: снимков главы {0} нет: до неё не дошёл ни один из {1} игроков кампании",
                        o.KitSnap, o.Snap));
                    return 1;
                }
            }
            var t = new Tally(o);
            for (int k = 0; k < o.Seeds; k++) Round(B, o, snaps, k, t, print, replay);
            t.Report(print);
            return t.Failed ? 1 : 0;
        }
        finally
        {
            Room.NetEvery = every;
            Room.NoRewind = noRewind;
        }
    }

    // The local reference: the result and the lanes of one run (both halves of the comparison
    // play the very same round, so one run serves both).
    static (RoundResult R, List<Lane> Lanes) Local(Balance b, RoundConfig cfg)
    {
        List<Lane> lanes = [];
        var r = BotRunner.Play(b, cfg, null, LocalRun.MaxT, s => lanes = s.Lanes);
        return (r, lanes);
    }

    /// <summary>The options of the mode, read once.</summary>
    sealed class Opts
    {
        public int Players, Seeds, Seed0, Chapter, Every, DropAt, BackIn, KitSnap, Snap;
        public double Rtt, Loss, M;
        public string Profile = "", Path = "";
        public bool NoRewind, ServerBots, Trace, Diag;

        public double OneWay => Rtt / 2000;

        public static Opts From(BotRunner.Args a) => new()
        {
            Players = a.Int("net", 2),
            Seeds = a.Int("seeds", 20),
            Rtt = a.Int("rtt", 150),
            Loss = a.Dbl("loss", 2),
            Profile = a.Get("profile", "средний ранний"),
            M = a.Dbl("m", 1),
            Chapter = a.Int("chapter", 0),
            Seed0 = a.Int("seed0", 1),
            Every = a.Int("every", Room.NetEvery),
            NoRewind = a.Has("norewind"),
            ServerBots = a.Has("serverbots"),
            DropAt = a.Int("dropat", 0),
            BackIn = a.Int("backin", 10),
            KitSnap = a.Has("kitsnap") ? a.Int("kitsnap", 10) : 0,
            Path = a.Get("path", "средний"),
            Snap = a.Int("snap", 30),
            Trace = a.Has("trace"),
            Diag = a.Has("diag"),
        };
    }

    /// <summary>One round k on seed seed0 + k: a fresh table, output, clients and pipes.</summary>
    static void Round(Balance B, Opts o, List<BotRunner.Snap>? snaps, int k, Tally t, Action<string> print, Func<int, Room, string> replay)
    {
        ulong s = unchecked((ulong)((long)o.Seed0 + k));
        var snap = snaps?[k % snaps.Count];
        string profile = snap?.Prof ?? o.Profile;
        double m = snap?.M ?? o.M;
        string kit = snap != null ? CfgCodec.KitJson(snap.Kit) : "";

        var V = new Virtual();
        Room? done = null;
        var srv = new RoomServer(B, V) { Speed = 1, OnRoomDone = r => done = r };
        var cs = new Client[o.Players];
        for (int i = 0; i < o.Players; i++)
        {
            double loss = o.Loss / 100;
            cs[i] = new Client(B, srv, V, i + 1, s + 500,
                new Pipe(o.OneWay, loss, 10 * k + i), new Pipe(o.OneWay, loss, 10 * k + i + 5)) { Bot = !o.ServerBots };
            V.C[i + 1] = cs[i];
        }
        JoinInfo Ji() => new()
        {
            Profile = profile, MSolo = m, MCoop = m, HasCoop = true, Auto = true, ServerBot = o.ServerBots, Kit = kit,
        };
        srv.Create(1, Ji(), o.Players, o.Chapter, s);
        for (int i = 1; i < o.Players; i++) srv.Join(i + 1, cs[0].Code, Ji());
        var room = srv.Rooms.Count == 1 ? srv.Rooms.GetAt(0).Value : done;
        if (room?.S == null)
            throw new InvalidOperationException(string.Format(Inv, "сеть в процессе: раунд {0} (сид {1}) не начался: {2}",
                k, s, Array.Find(cs, c => c.Refused.Length > 0)?.Refused ?? "комната не создана"));

        var refCfg = BotRunner.Config(profile, m, o.Chapter, s, null, o.Players);
        if (snap != null)
            foreach (var seat in refCfg.Lanes) seat.Kit = snap.Kit;
        var local = Local(B, refCfg);

        Play(o, room, srv, V, cs, () => done != null, t, print);

        var S = room.S;
        var res = S.Result();
        if (S.Win) t.NetWins++;
        else t.LostAt[S.LostWave] = t.LostAt.GetValueOrDefault(S.LostWave) + 1;
        foreach (var L in S.Lanes)
        {
            t.NetHits += L.Hits;
            t.NetShots += L.Shots;
        }
        foreach (var L in local.Lanes)
        {
            t.LocHits += L.Hits;
            t.LocShots += L.Shots;
        }
        if (o.Diag) Diag(room, cs, local.Lanes, print);

        string hash = Room.Hash(S);
        if (o.ServerBots)
        {
            // With snapshots every seat plays its kit, which the profile-and-m run lacks: the
            // room's own configuration is what its bots played.
            string mine = snap != null ? LocalRun.Hash(B, room.Cfg!) : LocalRun.HashLocal(B, s, o.Profile, o.M, o.Chapter, o.Players);
            if (!string.Equals(mine, hash, StringComparison.Ordinal)) t.Diverged++;
        }
        if (string.Equals(replay(k, room), hash, StringComparison.Ordinal)) t.Replays++;

        t.Gate += res.Gate;
        t.NetKills += res.Kills;
        t.LocKills += local.R.Kills;
        if (local.R.Win) t.LocWins++;
        t.RoundT += S.T;
        double secs = Math.Max(1, S.T);
        foreach (var c in cs)
        {
            t.DownRate += c.Down / secs;
            t.UpRate += c.Up / secs;
            if (c.G is not { } g) continue;
            t.Lat.AddRange(g.Lat);
            var r = g.Rep;
            t.Mism += r.Mismatch;
            t.Checks += r.Checks;
            t.Corr += r.Corrections;
            t.ErrSum += r.ErrSum;
            t.ErrMax = Math.Max(t.ErrMax, r.ErrMax);
        }
        t.StepMs.AddRange(room.StepMs);
        foreach (double ms in room.StepMs) t.StepMax = Math.Max(t.StepMax, ms);
    }

    /// <summary>The tick loop of one round, until the room is done or the tick cap is reached.</summary>
    static void Play(Opts o, Room room, RoomServer srv, Virtual V, Client[] cs, Func<bool> isDone, Tally t, Action<string> print)
    {
        var S = room.S!;
        var sent = new long[cs.Length];
        bool dropped = false, backTested = false;
        double backAt = 0;
        for (int tick = 0; tick < MaxTicks && !isDone(); tick++)
        {
            // The room stands still while its journal replays; the clock waits with it.
            while (room.Checking && !room.ReplayReady) Thread.Sleep(1);
            V.Now += Dt;
            srv.Tick(Dt);

            int total = 0;
            for (int l = 0; l < cs.Length && l < S.Lanes.Count; l++)
            {
                int n = S.AliveOn(l);
                total += n;
                t.PeakLane = Math.Max(t.PeakLane, n);
            }
            t.PeakTotal = Math.Max(t.PeakTotal, total);

            if (tick % 20 == 19)
                for (int i = 0; i < cs.Length; i++)
                {
                    double got = cs[i].Down - sent[i];
                    sent[i] = cs[i].Down;
                    t.PerSec.Add(got);
                }

            foreach (var c in cs)
            {
                c.PipeD.Run(V.Now);
                c.PipeU.Run(V.Now);
                if (c.G is { S.Over: false } g) g.Tick(Dt);
            }

            if (o.Trace && tick % 400 == 399) print(TraceLine(room, cs[0]));

            if (o.DropAt >= 1 && !dropped && S.T >= o.DropAt)
            {
                dropped = true;
                srv.Drop(cs[0].Conn);
                cs[0].G = null;
                backAt = V.Now + o.BackIn;
            }
            if (dropped && !backTested && V.Now >= backAt)
            {
                backTested = true;
                // Past the room's window the bot keeps the lane to the end.
                if (o.BackIn <= LastReturn) srv.Rejoin(cs[0].Conn, cs[0].Code, cs[0].Token);
            }
        }
    }

    static string TraceLine(Room room, Client c1)
    {
        var S = room.S!;
        var L = S.Lanes[0];
        var R = c1.G?.S;
        var RL = R?.Lanes[0];
        return string.Format(Inv,
            "  t {0:0} вол {1} вор {2:0} выстр {3} поп {4} уб {5} лом {6:0} рука {7} / кл {8} {9:0} кол {10} вин {11} живых {12} кл {13} ждут {14}",
            S.T, S.Wave, S.Gate, L.Shots, L.Hits, L.Kills, L.Cash, L.InHand,
            RL?.InHand ?? "", RL?.Cash.ToString("0", Inv) ?? "", RL?.Owned.Count.ToString(Inv) ?? "",
            string.Join(",", L.Ups.Select(u => u.Key + u.Value.ToString(Inv))),
            Living(S), R != null ? Living(R).ToString(Inv) : "", room.Players[0].Inbox.Count);
    }

    static int Living(Sim s)
    {
        int n = 0;
        foreach (var z in s.Zombies)
            if (z.Alive) n++;
        return n;
    }

    static void Diag(Room room, Client[] cs, List<Lane> local, Action<string> print)
    {
        var S = room.S!;
        for (int l = 0; l < S.Lanes.Count; l++)
        {
            var L = S.Lanes[l];
            var g = l < cs.Length ? cs[l].G : null;
            print(string.Format(Inv, "  полоса {0}: рука {1}, выстр {2}, попад {3}, убито {4}, лом {5:0}, ур {6}, куплено {7}, волна {8}; журнал {9}, отбито {10}",
                l, L.InHand, L.Shots, L.Hits, L.Kills, L.Cash, L.Lvl, string.Join(",", L.Owned), S.Wave,
                g?.Sent.ToString(Inv) ?? "", S.NetRejected));
        }
        for (int l = 0; l < local.Count; l++)
        {
            var L = local[l];
            print(string.Format(Inv, "  лок {0}: рука {1}, выстр {2}, попад {3}, убито {4}, ур {5}, куплено {6}",
                l, L.InHand, L.Shots, L.Hits, L.Kills, L.Lvl, string.Join(",", L.Owned)));
        }
    }
}
