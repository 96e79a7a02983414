using Tarnok.Bot;
using Tarnok.Core;

namespace Tarnok.Tests;

/// <summary>Bot rounds for tests: play with bots on every lane, keep the command journal, replay it.</summary>
public static class BotPlay
{
    public sealed class Run
    {
        public Sim Sim = null!;
        public BotBrain[] Bots = [];
        /// <summary>Every command the bots queued, with the number of the step it was queued for.</summary>
        public List<(int Step, Cmd C)> Journal = new();
        public int Steps;
    }

    public static RoundConfig Config(ulong seed, int chapter, params string[] profiles)
    {
        var cfg = new RoundConfig { Seed = seed, Chapter = chapter };
        foreach (var p in profiles) cfg.Lanes.Add(new LaneSetup { Profile = p });
        return cfg;
    }

    /// <summary>Plays until the round is over or maxSteps have run; setup may switch each bot's flags.</summary>
    public static Run Play(Balance b, RoundConfig cfg, Action<BotBrain>? setup = null, int maxSteps = 100_000)
    {
        var sim = new Sim(b, cfg);
        var run = new Run { Sim = sim, Bots = new BotBrain[sim.Lanes.Count] };
        for (int i = 0; i < run.Bots.Length; i++)
        {
            run.Bots[i] = new BotBrain(sim, i, cfg.Seed);
            setup?.Invoke(run.Bots[i]);
        }
        int k = 0;
        while (!sim.Over && k < maxSteps)
        {
            foreach (var bot in run.Bots) bot.Think();
            foreach (var c in sim.Commands) run.Journal.Add((k, c));
            sim.Step();
            sim.Events.Clear();
            k++;
        }
        run.Steps = k;
        return run;
    }

    /// <summary>Replays a journal on a fresh round without bots for the given number of steps.</summary>
    public static Sim Replay(Balance b, RoundConfig cfg, List<(int Step, Cmd C)> journal, int steps)
    {
        var sim = new Sim(b, cfg);
        int j = 0;
        for (int k = 0; k < steps; k++)
        {
            while (j < journal.Count && journal[j].Step == k) sim.Commands.Enqueue(journal[j++].C);
            sim.Step();
            sim.Events.Clear();
        }
        return sim;
    }

    public static int CountOf(Run run, CmdType t) => run.Journal.Count(e => e.C.T == t);
}
