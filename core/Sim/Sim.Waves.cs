namespace Tarnok.Core;

public sealed partial class Sim
{
    /// <summary>
    /// Starts wave i: draws every lane's zombies of the wave and queues them at random times
    /// inside its duration, bosses at 30 % of it.
    /// </summary>
    public void StartWave(int i)
    {
        Wave = i;
        WaveStart = T;
        foreach (var L in Lanes) L.TipWave = 0;

        var wd = WaveDefOf(i);
        NextWaveAt = T + wd.Duration + B.Pause;
        var comp = CompOf(i);
        double grow = i > MainW ? Formula.PowI(B.EndlessGrow, i - MainW) : 1;

        // Spawns already due were consumed by advancing the head; drop them in one block.
        if (pendHead > 0)
        {
            pending.RemoveRange(0, pendHead);
            pendHead = 0;
        }

        foreach (var L in Lanes)
        {
            L.RepairSpentWave = 0;
            L.WaveHp = 0;
            L.MedicWave = 0;
            L.MercWave = 0;
            foreach (var c in comp)
            {
                double s = R.Range(1 - B.Spread, 1 + B.Spread);
                double d = s * c.N * B.WaveMul(i, MainW) * Kz * L.M_;
                if (i > MainW) d *= grow;
                int count = R.Round(d);
                var def = B.Z[c.Z];
                for (int k = 0; k < count; k++)
                    pending.Add(new PendingSpawn(T + R.Range(0, wd.Duration), L.Index, def, i, pendSeq++));
            }
            // BossesOf without its enumerator, which would allocate at every wave.
            double at = T + wd.Duration * 0.3;
            if (i > MainW)
            {
                if ((i - MainW) % B.EndlessMatkaEvery == 3)
                    pending.Add(new PendingSpawn(at, L.Index, B.Z["Броненосец"], i, pendSeq++));
            }
            else
                foreach (var b in bossList)
                    if (b.Wave == i)
                        foreach (var id in b.Ids) pending.Add(new PendingSpawn(at, L.Index, B.Z[id], i, pendSeq++));
        }

        // Ties in time fall back to the order of addition: a stable order.
        pending.Sort(PendingOrder);
        Emit(new Ev { T = EvType.WaveStart, Wave = i, A = wd.Duration });
    }

    /// <summary>The definition of wave i; endless waves reuse the second-to-last main wave.</summary>
    public WaveDef WaveDefOf(int i) => i <= MainW ? waveList[i - 1] : waveList[MainW - 2];

    // FatOf of wave i's definition, made at set-up for every definition of the list.
    List<Count> CompOf(int i) => comps[i <= MainW ? i - 1 : MainW - 2];

    /// <summary>The boss type ids of wave i, in list order.</summary>
    public IEnumerable<string> BossesOf(int i)
    {
        if (i > MainW)
        {
            if ((i - MainW) % B.EndlessMatkaEvery == 3) yield return "Броненосец";
            yield break;
        }
        foreach (var b in bossList)
            if (b.Wave == i)
                foreach (var id in b.Ids) yield return id;
    }

    /// <summary>
    /// The composition with the fat share changed by <see cref="RoundConfig.FatMul"/>: the extra
    /// fat zombies replace crawlers of the same total hit points.
    /// </summary>
    public List<Count> FatOf(WaveDef wd)
    {
        if (Cfg.FatMul == 1) return wd.Comp;
        double f = 0;
        foreach (var c in wd.Comp)
            if (c.Z == "толст") f = c.N;
        if (f <= 0) return wd.Comp;
        double e = f * (Cfg.FatMul - 1);
        double hpFat = B.Z["толст"].Hp, hpCrawl = B.Z["полз"].Hp;
        var list = new List<Count>(wd.Comp.Count);
        foreach (var c in wd.Comp)
        {
            if (c.Z == "толст") list.Add(new Count(c.Z, c.N + e));
            else if (c.Z == "полз") list.Add(new Count(c.Z, Math.Max(0, c.N - e * hpFat / hpCrawl)));
            else list.Add(c);
        }
        return list;
    }

    /// <summary>A beaten brood mother in endless play: heal the gate and start the next run of waves.</summary>
    public void EndlessNext()
    {
        SharedMatka = false;
        FinalStartedAt = -1;
        EndlessMatkas += 1;
        Gate = Math.Min(GateMax, Gate + GateMax * B.EndlessHeal);
        EndlessW = (EndlessW > 0 ? EndlessW : MainW) + 1;
        StartWave(EndlessW);
    }
}
