using System.Diagnostics;
using System.Globalization;
using Tarnok.Bot;
using Tarnok.Core;

namespace Tarnok.Net;

// Command intake and the fixed step.
public sealed partial class Room
{
    /// <summary>
    /// Takes a player's command into its inbox, or drops it without an answer: before the
    /// start and once the round is over, while a bot holds the lane, with 64 commands already
    /// waiting, with an aim point or view time that is not a finite number, an equip or buy of
    /// a weapon the rules lack, a skill they lack, a point without a stat, or a type that is
    /// none of the ten. The simulation judges the rest when it applies the command.
    /// </summary>
    public void Command(NetPlayer p, NetCmd c)
    {
        ArgumentNullException.ThrowIfNull(p);
        if (S == null || S.Over || Done || p.Lane < 0 || p.Bot != null || p.Inbox.Count >= InboxMax) return;
        // A view time that is not finite would rewind by NaN.
        if (!double.IsFinite(c.X) || !double.IsFinite(c.Y) || !double.IsFinite(c.ViewT)) return;
        switch (c.T)
        {
            case CmdType.Equip or CmdType.Buy:
                if (c.S == null || !B.W.ContainsKey(c.S)) return;
                break;
            case CmdType.Skill:
                if (c.S == null || !B.Skills.ContainsKey(c.S)) return;
                break;
            case CmdType.Point:
                if (c.S == null) return;
                break;
            default:
                if ((uint)c.T > (uint)CmdType.Serum) return;
                break;
        }
        p.Inbox.Enqueue(c);
    }

    /// <summary>
    /// Advances the room by dt seconds of wall time (times <see cref="Speed"/>): as many fixed
    /// steps as the time holds, at most 16; a backlog of more than a second is then dropped
    /// rather than caught up. While the replay check runs it only polls the check.
    /// </summary>
    public void Tick(double dt)
    {
        if (S == null || Done) return;
        if (replay != null)
        {
            PollReplay();
            return;
        }
        // A time that is not a finite, non-negative number would stop the clock for good.
        if (dt >= 0 && double.IsFinite(dt)) acc += Speed * dt;
        double d = S.Cfg.Dt;
        for (int k = 0; k < MaxStepsPerTick && acc >= d && !Done && replay == null; k++)
        {
            StepOnce();
            acc -= d;
        }
        if (acc > 1) acc = 0;
    }

    /// <summary>
    /// One fixed step: the bots think, up to 8 commands per player are taken (each moves the
    /// player's Ack; one for a lane a bot holds is discarded), every command queued is
    /// journaled with the step's number, the simulation steps; then the return windows, the
    /// time cap, the broadcast and, when the round is over, the finish.
    /// </summary>
    public void StepOnce()
    {
        if (replay != null)
        {
            PollReplay();
            return;
        }
        var s = S;
        if (s == null || s.Over) return;
        long t0 = Stopwatch.GetTimestamp();

        foreach (var p in Players) p.Bot?.Think();
        foreach (var p in Players)
        {
            var box = p.Inbox;
            for (int k = 0; k < InboxPerStep && box.Count > 0; k++)
            {
                var c = box.Dequeue();
                p.Ack = c.Seq;
                if (p.Bot != null) continue;
                p.Back = Math.Clamp(s.T - c.ViewT, 0, Sim.MaxBack);
                s.Commands.Enqueue(new Cmd
                {
                    T = c.T,
                    Lane = p.Lane,
                    X = c.X,
                    Y = c.Y,
                    S = c.S,
                    N = c.N,
                    Help = c.Help,
                    Back = NoRewind ? 0 : p.Back,
                });
            }
        }
        // Bots' commands first, then the players' in seat order: the order they apply in.
        foreach (var c in s.Commands) log.Add((step, c));
        s.Step();
        step += 1;

        foreach (var p in Players)
        {
            if (p.DropT < 0 || p.Online || s.T - p.DropT <= RejoinWindow) continue;
            p.DropT = -2;
            Log(string.Format(CultureInfo.InvariantCulture,
                "комната {0}: полоса {1}: игрок не вернулся за 25 с, бот до конца раунда", Code, p.Lane + 1));
        }

        if (s.T > TimeCap && !s.Over)
        {
            s.Over = true;
            s.LostWave = s.Wave;
        }
        if (step % NetEvery == 0 || s.Over) Broadcast();
        StepMs.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        if (s.Over) Finish();
    }

    /// <summary>The bot that takes over a dropped player's lane: it aims like a novice and helps no one.</summary>
    internal BotBrain Stand(int lane) =>
        new(S!, lane, unchecked(Seed + 31UL)) { Help = false, Newbie = true };
}
