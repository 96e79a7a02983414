/*
 * Drives the round by fixed steps: commands, due spawns and wave changes come first, then
 * regeneration and kits, then strikes, fire and movement. All of that sees the same T; only
 * afterwards does the clock advance and the end of the round get tested. Dead zombies are cleared
 * last.
 */
namespace Tarnok.Core;

public sealed partial class Sim
{
    /// <summary>
    /// Advances the round by one step of <see cref="RoundConfig.Dt"/> seconds. The order of the
    /// work below is the order of the random draws and therefore part of the replay contract.
    /// Nothing happens once the round is over.
    /// </summary>
    public void Step()
    {
        if (Over) return;
        double dt = Cfg.Dt;

        while (Commands.Count > 0) Apply(Commands.Dequeue());

        // StartWave keeps pending sorted by time, so the scan can stop at the first spawn not yet
        // due.
        while (pendHead < pending.Count && pending[pendHead].T <= T)
        {
            var p = pending[pendHead++];
            Spawn(p.Lane, p.Def, p.Wave, -1, -1);
        }

        if (FinalStartedAt < 0)
        {
            double pauseAt = NextWaveAt - B.Pause;
            // True on the step where T crosses the start of the pause, so the bonus is paid once,
            // while Wave is still the wave just ended.
            if (T >= pauseAt && T - dt < pauseAt)
            {
                double bonus = B.BonusOf(Math.Min(Wave, MainW));
                foreach (var L in Lanes)
                {
                    L.Cash += bonus;
                    L.Income += bonus;
                }
                TeamXp();
                Emit(new Ev { T = EvType.WaveEnd, Wave = Wave });
            }
            if (NextWaveAt <= T)
            {
                // EndlessW is 0 until a final is beaten in endless play. With MainW 10 and
                // EndlessMatkaEvery 5, waves 11 to 15 then follow and the next final comes after
                // 15.
                if (EndlessW <= 0)
                {
                    if (Wave < MainW) StartWave(Wave + 1);
                    else StartFinal();
                }
                else if ((EndlessW - MainW) % B.EndlessMatkaEvery != 0)
                {
                    EndlessW += 1;
                    StartWave(EndlessW);
                }
                else StartFinal();
            }
        }

        foreach (var L in Lanes)
            L.Mana = Math.Min(ManaMaxOf(L), L.Mana + dt * (B.ManaRegen + L.M[Mod.Regen]));

        foreach (var L in Lanes)
        {
            if (!(T < L.ClarUntil)) continue;
            // The clock itself covers one dt, so only the rest is cut: at ClarCd 3 a cooldown
            // loses 3 dt per step.
            double cut = dt * (B.Lab.ClarCd - 1);
            var sr = L.SkillReady;
            for (int i = 0; i < sr.Count; i++) sr.SetAt(i, sr.GetAt(i).Value - cut);
        }

        foreach (var L in Lanes)
        {
            // A kit waits until its whole amount fits under the maximum, then is zeroed so that it
            // works once.
            if (L.GateKit > 0 && Gate <= GateMax - L.GateKit)
            {
                Gate += L.GateKit;
                L.GateKit = 0;
            }
            if (L.ManaKit > 0 && L.Mana <= ManaMaxOf(L) - L.ManaKit)
            {
                L.Mana += L.ManaKit;
                L.ManaKit = 0;
            }
        }

        for (int i = strikes.Count - 1; i >= 0; i--)
        {
            var s = strikes[i];
            if (s.T > T) continue;
            strikes.RemoveAt(i);
            Strike(s.Lane, s.X, s.Y, s.Dmg);
        }

        DutyFire();
        MercStep(dt);
        BurnStep();
        Move(dt);
        // Recorded after Move, so the newest entry equals the current depth, which the rewind in
        // ShootCmd counts back from.
        if (Cfg.LagComp) PushHistory();

        T += dt;

        // Tested before the win, so a gate that falls as the last final zombie dies is a loss.
        if (Gate <= 0 && !Over)
        {
            Over = true;
            Win = false;
            LostWave = Wave;
            Emit(new Ev { T = EvType.Lose, Wave = LostWave });
        }

        if (FinalStartedAt >= 0 && !Over && !AnyFinalAlive())
        {
            if (!Cfg.Endless || Ch != null)
            {
                Over = true;
                Win = true;
                Emit(new Ev { T = EvType.Win, A = Gate });
            }
            else EndlessNext();
        }

        if (Zombies.Count > PurgeAbove) PurgeDead();
        else if (died) Sweep();
    }

    /// <summary>
    /// Step takes false as a beaten final, so a final zombie must be in live by the end of the step
    /// that sets FinalStartedAt.
    /// </summary>
    bool AnyFinalAlive()
    {
        foreach (var z in live)
            if (z.IsFinal && z.Alive) return true;
        return false;
    }
}
