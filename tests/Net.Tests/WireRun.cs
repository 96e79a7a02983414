using Tarnok.Bot;
using Tarnok.Core;

namespace Tarnok.Tests;

/// <summary>
/// A real bot round sent over the wire to one receiver: the round stepped as a room steps it,
/// every lane's feed built every 2nd step, and a frame for the receiver of lane 0 holding the
/// global record, its own lane, the lane it watches (each other lane in turn, 100 frames at a
/// time, starting with a full snapshot) and, every 10th frame, their check records. The replica
/// applies each frame and is ticked with the round's own time; at every check the test compares
/// what it holds with what the feeds told.
/// </summary>
sealed class WireRun
{
    public readonly Sim S;
    public readonly Replica Rep;
    public readonly LaneFeed[] Feeds;
    public readonly List<byte[]> Frames = new();
    public int Compared;
    readonly BotBrain[] bots;
    readonly Buf frame = new();
    const int Me = 0, WatchFrames = 100, CheckEvery = 10;

    public WireRun(Balance b, RoundConfig cfg)
    {
        S = new Sim(b, cfg);
        bots = new BotBrain[S.Lanes.Count];
        Feeds = new LaneFeed[S.Lanes.Count];
        for (int l = 0; l < bots.Length; l++)
        {
            bots[l] = new BotBrain(S, l, cfg.Seed);
            Feeds[l] = new LaneFeed(l, b.ZCode);
        }
        Rep = new Replica(b, FrameKitCfg(cfg), Me);
    }

    /// <summary>
    /// A round of 2 or 3 lanes: a player with the slowing skills (the focus changes the lanes'
    /// slow factor), a novice who lets zombies reach the gate, and a master.
    /// </summary>
    public static RoundConfig Config(int lanes, int chapter, bool endless)
    {
        string[] profiles = ["средний", "новичок", "мастер"];
        var cfg = BotPlay.Config(7, chapter, profiles[..lanes]);
        cfg.Endless = endless;
        cfg.Lanes[0].Over = new() { ["skills"] = "Залп,Холод,Фокус" };
        return cfg;
    }

    // The receiver's own copy of the configuration, as the start message would bring it.
    static RoundConfig FrameKitCfg(RoundConfig c) => CfgCodec.FromJson(CfgCodec.ToJson(c));

    /// <summary>Plays until the round is over or the time is up; keep, when set, stores every frame.</summary>
    public void Play(double maxT, bool keep = false, Action<WireRun>? atCheck = null)
    {
        int step = 0, sent = 0, watch = -1;
        while (!S.Over && S.T < maxT)
        {
            foreach (var bot in bots) bot.Think();
            S.Step();
            S.Events.Clear();
            Rep.Tick(S.Cfg.Dt);
            Rep.S.Events.Clear();
            if (++step % 2 != 0 && !S.Over) continue;

            foreach (var f in Feeds) f.Build(S);
            sent++;
            bool fullView = false;
            if (S.Lanes.Count > 1 && (sent - 1) % WatchFrames == 0)
            {
                int k = (sent - 1) / WatchFrames % (S.Lanes.Count - 1);
                watch = 1 + k;
                fullView = true;
            }
            frame.Clear();
            FrameKit.Global(frame, S, Me);
            FrameKit.Lane(frame, Feeds[Me], Me, S, full: sent == 1);
            if (watch >= 0) FrameKit.Lane(frame, Feeds[watch], watch, S, full: fullView);
            bool check = sent % CheckEvery == 0;
            if (check)
            {
                FrameKit.Check(frame, Me, Feeds[Me].Check);
                if (watch >= 0) FrameKit.Check(frame, watch, Feeds[watch].Check);
            }
            if (keep) Frames.Add(FrameKit.Bytes(frame));
            Rep.Apply(frame.A, 0, frame.N);
            Rep.S.Events.Clear();
            if (check)
            {
                Same(Me);
                if (watch >= 0) Same(watch);
                atCheck?.Invoke(this);
            }
        }
    }

    // The replica holds exactly the zombies the feed told about, with the quanta it told.
    void Same(int lane)
    {
        var told = Feeds[lane].Told.OrderBy(e => e.Key).Select(e => (e.Key, e.Value.Q)).ToList();
        var held = Rep.S.ByLane[lane].Select(z => (z.Id, z.NetQ)).OrderBy(e => e.Id).ToList();
        Assert.Equal(told, held);
        Compared++;
    }
}
