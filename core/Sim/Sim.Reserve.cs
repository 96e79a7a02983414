namespace Tarnok.Core;

// Room made at set-up for what a busy round holds, so that the step's lists and maps do not
// grow (and allocate) in its course, and zombie records for it: the step takes them from the
// pool. A round past these sizes still works, growing once.
public sealed partial class Sim
{
    // A lane's zombies (an overrun lane of chapter 10 holds some 260), the round's list (its
    // dead until the purge past 400 and the living), the events of one step, a shot's or
    // strike's crowd; and the live zombies per lane that the records are made for. Lists cost
    // 8 bytes an entry, records some 230: lists get more.
    const int LaneRoom = 512, ListRoom = 1024, EventRoom = 128, CrowdRoom = 64, CrowdRecords = 128;

    void Reserve(RoundConfig cfg)
    {
        Zombies.Capacity = ListRoom;
        gates = new GateLane[cfg.Lanes.Count];
        slows = new double[cfg.Lanes.Count];
        live.Capacity = Math.Max(ListRoom, cfg.Lanes.Count * LaneRoom);
        Events.Capacity = EventRoom;
        Commands.EnsureCapacity(16);
        strikes.Capacity = 8;
        splashList.Capacity = CrowdRoom;
        strikeList.Capacity = CrowdRoom;
        rewound.Capacity = CrowdRoom;

        // The most spawns one main wave queues: every composition entry at the top of its
        // spread, rounded up, and the bosses, on every seat.
        int most = 0, all = 0;
        for (int i = 1; i <= waveList.Count; i++)
        {
            int n = 0;
            foreach (var seat in cfg.Lanes)
            {
                foreach (var c in comps[i - 1])
                    n += (int)Math.Ceiling((1 + B.Spread) * c.N * B.WaveMul(i, waveList.Count) * Kz * seat.M) + 1;
                foreach (var b in bossList)
                    if (b.Wave == i) n += b.Ids.Length;
            }
            most = Math.Max(most, n);
            all += n;
        }
        pending.Capacity = most + most / 4 + 16;

        // Records for the dead that Zombies keeps until its purge and a full crowd on every lane;
        // a short round (twice its main waves, with births, calls and finals) needs fewer, and
        // a client replica, whose zombies come from frames, none.
        int records = cfg.Replica ? 0 : Math.Min(PurgeAbove + 1 + cfg.Lanes.Count * CrowdRecords, 2 * all + 64);
        spare.EnsureCapacity(records);
        for (int i = 0; i < records; i++)
            spare.Push(new Zombie { Hist = cfg.LagComp ? new double[histLen] : null });
    }

    // A lane's collections at the sizes the rules allow.
    void Reserve(Lane L)
    {
        int weapons = B.W.Count, skills = B.Skills.Count + 1;
        L.Owned.Capacity = weapons;
        L.Ups.EnsureCapacity(weapons);
        L.DutyReady.EnsureCapacity(weapons);
        L.SkillReady.EnsureCapacity(skills);
        L.Casts.EnsureCapacity(skills);
        L.KillsBy.EnsureCapacity(B.Z.Count);
        L.Buys.Capacity = B.Order.Count + 8;
        L.BossKills.Capacity = 16;
        L.Drops.Capacity = 16;
        L.arms.Reserve(weapons);
        foreach (var e in L.Pts) PerkKey(e.Key, 4);
    }
}
