using Tarnok.Bot;
using Tarnok.Core;

namespace Tarnok.Net;

/// <summary>
/// The client side of one networked round. It owns the replica and feeds it the room's sync
/// frames; the screens (or the bot) queue commands on the replica's simulation as in a solo
/// round, and <see cref="Flush"/> takes them out again, drops repeats, predicts shots and weapon
/// swaps on the replica at once, numbers them and sends them. The room acknowledges by the
/// highest number it has taken, which gives the acknowledgement delay.
/// It touches no socket: its owner wires <see cref="Send"/>, <see cref="Sub"/> and
/// <see cref="Now"/> to a connection (the network client) or to simulated pipes (the tests).
/// Single-threaded: everything runs on the owner's loop.
/// </summary>
public sealed class NetGame
{
    public readonly Replica Rep;
    /// <summary>The replica's simulation.</summary>
    public readonly Sim S;
    /// <summary>The player's own lane.</summary>
    public readonly int Me;
    /// <summary>The bot that plays the lane, or null when the player does.</summary>
    public readonly BotBrain? Bot;

    /// <summary>Output for one numbered command; does nothing until the owner sets it.</summary>
    public Action<NetCmd> Send = _ => { };
    /// <summary>Output for a watched-lane request (-1 none); does nothing until set.</summary>
    public Action<int> Sub = _ => { };
    /// <summary>The clock the acknowledgement delays are measured on, seconds; 0 until set.</summary>
    public Func<double> Now = () => 0;

    /// <summary>Acknowledgement delays measured, seconds.</summary>
    public readonly List<double> Lat = new();
    /// <summary>Commands sent.</summary>
    public int Sent;
    /// <summary>Smoothed acknowledgement delay, seconds.</summary>
    public double Rtt = 0.2;
    /// <summary>A screen shows the game: it empties the replica's events itself and picks the
    /// watched lane, which a bot then leaves alone.</summary>
    public bool Shown;

    /// <summary>The shortest window in which a repeat of a command is dropped, seconds.</summary>
    public const double OnceMin = 0.3;

    // Commands sent and not yet acknowledged, oldest first.
    readonly Queue<(uint Seq, double At)> wait = new();
    // When each command key (type, text, count) was last let through.
    readonly Dictionary<(CmdType T, string S, int N), double> once = new();
    uint seq;
    double thinkT;
    double nextWatch;
    int view = -1;

    /// <summary>A game of the round cfg describes for the player of lane me; with bot, a bot
    /// seeded with brainSeed plays the lane. A configuration the rules cannot play, or a lane
    /// outside it, is refused as the replica refuses it.</summary>
    public NetGame(Balance b, RoundConfig cfg, int me, bool bot, ulong brainSeed)
    {
        Rep = new Replica(b, cfg, me);
        S = Rep.S;
        Me = me;
        if (bot) Bot = new BotBrain(S, me, brainSeed);
    }

    /// <summary>One frame from the room: applied, then every command it acknowledges is
    /// released with its delay. Raises <see cref="WireFormatException"/> for a frame that is
    /// not one of this round.</summary>
    public void OnFrame(byte[] d, int off, int n)
    {
        Rep.Apply(d, off, n);
        double t = Now();
        while (wait.Count > 0 && wait.Peek().Seq <= Rep.Ack)
        {
            double sample = t - wait.Dequeue().At;
            Lat.Add(sample);
            Rtt += (sample - Rtt) * 0.1;
            // Predicted damage waits about as long as the room takes to confirm it.
            Rep.Life = Rtt + 0.15;
        }
    }

    /// <summary>Every client frame: the replica moves on; a bot thinks once per round step
    /// and, without a screen, picks the lane to watch once a second; the queued commands go out.</summary>
    public void Tick(double dt)
    {
        Rep.Tick(dt);
        if (Bot == null || S.Over)
        {
            Flush();
            return;
        }
        thinkT += dt;
        double step = S.Cfg.Dt;
        while (thinkT >= step)
        {
            thinkT -= step;
            Bot.Think();
            Flush();
        }
        // With a screen, the lane it shows is the one streamed.
        if (!Shown && S.Lanes.Count > 1 && S.T >= nextWatch)
        {
            nextWatch = S.T + 1;
            SubTo(Busiest());
        }
        // A bot client without a screen shows nothing.
        if (!Shown) S.Events.Clear();
    }

    // The other lane with the most living zombies; a tie goes to the lower lane, none when all are empty.
    int Busiest()
    {
        int best = -1, most = 0;
        var alive = S.AliveNet!;
        for (int l = 0; l < alive.Length; l++)
        {
            if (l == Me || alive[l] <= most) continue;
            best = l;
            most = alive[l];
        }
        return best;
    }

    /// <summary>Asks to watch a lane (-1 none); only a change is sent.</summary>
    public void SubTo(int lane)
    {
        if (lane == view) return;
        view = lane;
        Sub(lane);
    }

    /// <summary>Sends the commands queued on the replica's simulation, oldest first.</summary>
    public void Flush()
    {
        double t = Now();
        var L = S.Lanes[Me];
        var q = S.Commands;
        while (q.Count > 0)
        {
            var c = q.Dequeue();
            // Repeats of a purchase, a swap, a skill and the like within about a round trip
            // are the same wish, sent before the room's answer could show; shots, repairs and
            // tips are meant to repeat.
            if (c.T is not (CmdType.Shoot or CmdType.Repair or CmdType.Tip))
            {
                var key = (c.T, c.S ?? "", c.N);
                if (once.TryGetValue(key, out double at) && t - at < Math.Max(OnceMin, 1.5 * Rtt)) continue;
                once[key] = t;
            }
            // A shot before the weapon is ready, or a swap to the weapon in hand or one not
            // owned, would only be refused by the room.
            if (!S.Predict(L, c)) continue;
            seq += 1;
            wait.Enqueue((seq, t));
            Sent += 1;
            // The rewind is the room's to compute, from the view time.
            Send(new NetCmd { T = c.T, X = c.X, Y = c.Y, S = c.S, N = c.N, Help = c.Help, ViewT = S.T, Seq = seq });
        }
    }
}
