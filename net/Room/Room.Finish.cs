using System.Globalization;
using Tarnok.Core;

namespace Tarnok.Net;

// The end of a round: the result hash, the replay check and the end message.
public sealed partial class Room
{
    // The replay check under way; null before the end and once polled.
    Task<string>? replay;
    string endHash = "";

    /// <summary>The result hash of the live end state; empty before the end.</summary>
    public string EndHash => endHash;

    /// <summary>The replay check has started and not yet been polled to its end.</summary>
    public bool Checking => replay != null;

    /// <summary>
    /// The result hash of a simulation's current state, 16 lower-case hex digits: time, gate,
    /// win, then per lane cash, kills, experience, mana, shots and income, then per living
    /// zombie id, hit points and depth. The local all-bot check and the determinism
    /// fingerprint use the same hash.
    /// </summary>
    public static string Hash(Sim s) => StateHash.Text(s);

    /// <summary>
    /// Stores the live end hash and starts the replay check on a pool thread. The check reads
    /// the rules, the configuration, the journal and the step count, none of which change from
    /// here on (the room no longer steps and its intake drops everything), and a copy of the
    /// lane switches, which a drop during the check still adds to.
    /// </summary>
    public void Finish()
    {
        if (replay != null || S == null || Done) return;
        endHash = Hash(S);
        var sw = autos.ToArray();
        int steps = step;
        replay = Task.Run(() => Replay(sw, steps));
    }

    /// <summary>
    /// The replay check's body: a fresh simulation of the rules and the round's configuration,
    /// without events, stepped as many times as the live round, each step after the lane
    /// switches recorded for it and then its journal entries exactly as queued live. Returns
    /// the replayed state's hash, which the live one must equal, a time-capped round's too.
    /// </summary>
    public string Replay() => Replay(autos.ToArray(), step);

    string Replay((int Step, int Lane, bool On)[] sw, int steps)
    {
        var s = new Sim(B, Cfg!) { RecordEvents = false };
        s.Events.Clear();
        int j = 0, a = 0;
        for (int i = 0; i < steps; i++)
        {
            for (; a < sw.Length && sw[a].Step <= i; a++) s.Lanes[sw[a].Lane].AutoPoints = sw[a].On;
            for (; j < log.Count && log[j].Step == i; j++) s.Commands.Enqueue(log[j].C);
            s.Step();
        }
        return Hash(s);
    }

    /// <summary>
    /// Once the check has finished: Verified when it ran to completion with the live hash,
    /// the room is done, logs its end and sends every online player the end. Before that,
    /// nothing; it never waits.
    /// </summary>
    public void PollReplay()
    {
        var t = replay;
        if (t == null || !t.IsCompleted) return;
        Verified = t.IsCompletedSuccessfully && string.Equals(t.Result, endHash, StringComparison.Ordinal);
        replay = null;
        Done = true;

        var s = S!;
        string how = s.Win ? "ПОБЕДА" : "поражение, волна " + s.LostWave.ToString(CultureInfo.InvariantCulture);
        Log(string.Format(CultureInfo.InvariantCulture,
            "комната {0}: конец {1}, t {2:0.0}, ворота {3:0}/{4:0}, команд {5}, хеш {6}, повтор журнала на ядре {7}",
            Code, how, s.T, s.Gate, s.GateMax, log.Count, endHash, Verified ? "совпал" : "РАСХОДИТСЯ"));
        foreach (var p in Players)
        {
            if (!p.Online || p.Conn < 0) continue;
            var L = s.Lanes[p.Lane];
            Out.End(p.Conn, new NetEnd
            {
                Win = s.Win,
                LostWave = s.LostWave,
                T = s.T,
                Gate = s.Gate,
                GateMax = s.GateMax,
                Hash = endHash,
                Verified = Verified,
                Lane = p.Lane,
                Kills = L.Kills,
                Cash = L.Cash,
                M = p.M,
            });
        }
    }
}
