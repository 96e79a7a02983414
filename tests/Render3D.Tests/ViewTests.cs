/*
 * Checks the view by what it issues: a Rig joins it to a simulation and a recording Gpu, and Frame
 * returns the draws of one frame. A typical test adds zombies, runs a frame so that the view makes
 * its records of them, changes a State or sends an event, then runs more frames and reads the
 * draws along with the view's own zs, order and pools. The first frame has to come before Of,
 * which looks up a record that the frame has made.
 */
using Tarnok.Core;
using Tarnok.View;

namespace Tarnok.Tests;

/// <summary>The view shell through the recording back end: draws per frame, showing and hiding, events.</summary>
public class ViewTests
{
    [Theory]
    [InlineData(0, new[] { "Амбразура", "Ствол", "Улица", "Снег" })]
    [InlineData(1, new[] { "Амбразура", "Улица", "Снег" })]
    [InlineData(2, new[] { "Улица", "Снег" })]
    public void A_lane_without_zombies_draws_only_the_rig_the_street_and_the_snow(int mode, string[] meshes)
    {
        var rig = new Rig();
        rig.View.Mode = mode;
        rig.Add("полз", lane: 1);
        var draws = rig.Frame();
        Assert.Equal(meshes, draws.Select(d => rig.Gpu.Meshes[d.Mesh].Name.Split(' ')[0]));
        Assert.DoesNotContain(draws, d => d.Instanced);
        Assert.True(rig.Gpu.CameraSets > 0);
    }

    [Fact]
    public void Each_body_in_use_is_one_instanced_draw_then_one_blob_draw_for_the_shadows()
    {
        var rig = new Rig();
        // Eight types times twelve give the 96 expected below; the extra zombie in lane 1 would
        // make it 97 if lanes were mixed.
        foreach (var t in new[] { "полз", "бег", "толст", "плев", "хруп", "Громила", "Вожак", "Броненосец" })
            for (int i = 0; i < 12; i++) rig.Add(t, 100 + 50 * i, 30 + 25 * i);
        rig.Add("бег", lane: 1);
        var draws = rig.Frame();
        // Bodies are counted from the records, as several zombies may share one. The instanced
        // draws are then one per body plus a last one for the shadows, and no mesh may serve two
        // body draws.
        var bodies = rig.View.zs.Values.Select(v => v.body).Distinct().Count();
        var inst = draws.Where(d => d.Instanced).ToList();
        Assert.Equal(bodies + 1, inst.Count);
        Assert.Equal(96, inst.Take(bodies).Sum(d => d.Count));
        Assert.Equal(inst.Take(bodies).Select(d => d.Mesh).Distinct().Count(), bodies);
        Assert.Equal(("Blob", 96), (inst[^1].Mat.Name, inst[^1].Count));
        // Opaque first, then the blobs, then the snow.
        Assert.Equal(draws.Count - 2, draws.FindIndex(d => d.Mat.Name == "Blob"));
        Assert.Equal("Snow", draws[^1].Mat.Name);
    }

    [Fact]
    public void A_zombie_dead_before_it_is_first_seen_never_gets_a_state()
    {
        var rig = new Rig();
        var z = rig.Add("полз");
        z.State = ZState.Dead;
        Assert.DoesNotContain(rig.Frame(), d => d.Instanced);
        Assert.Empty(rig.View.zs);
        Assert.Empty(rig.View.pools);
    }

    [Fact]
    public void A_hidden_view_ignores_ticks_and_events_and_shows_again_from_the_round_as_it_is()
    {
        var rig = new Rig();
        var a = rig.Add("полз");
        var b = rig.Add("хруп");
        rig.Frame();
        // The event alone brings the pool, with no frame in between; State follows so that the
        // round holds the zombie as dead when the view comes back.
        rig.View.OnEvent(new Ev { T = EvType.Kill, Id = a.Id });
        a.State = ZState.Dead;
        Assert.Single(rig.View.pools);

        rig.View.SetActive(false);
        Assert.False(rig.View.Active);
        Assert.Empty(rig.View.zs);
        Assert.Empty(rig.View.pools);
        Assert.Empty(rig.Frame());
        // b is still alive in the round, so this checks that an event sent to a hidden view does
        // not bring its record back early.
        rig.View.OnEvent(new Ev { T = EvType.Kill, Id = b.Id });
        Assert.Empty(rig.View.zs);
        Assert.Equal((0.08f, 0.09f, 0.1f), rig.Gpu.ClearColor);

        rig.View.SetActive(true);
        var draws = rig.Frame();
        Assert.Equal([b.Id], rig.View.zs.Keys);           // the dead one is not brought back
        Assert.Equal(1, Rig.Bodies(draws).Single().Count);
    }

    [Fact]
    public void Without_a_simulation_a_tick_does_nothing()
    {
        var rig = new Rig();
        rig.Add("полз");
        rig.Frame();
        rig.Gpu.Draws.Clear();
        int cams = rig.Gpu.CameraSets;
        rig.View.Tick(null, 0, 56, 222);
        Assert.Empty(rig.Gpu.Draws);
        Assert.Equal(cams, rig.Gpu.CameraSets);
    }

    [Fact]
    public void A_long_frame_advances_clips_by_a_tenth_of_a_second_at_most()
    {
        var rig = new Rig();
        var z = rig.Add("толст", 0);
        z.State = ZState.Gnaw;
        rig.Frame();
        var v = rig.Of(z);
        (v.face, v.flash, v.hitCd) = (0, 1, 1);
        // Frame is given 0.5 s, but the record moves by 0.1 s: flash and hitCd fall from 1 to 0.9
        // and the face turns from 0° to 9°.
        float t = v.t;
        rig.Frame(0.5f);
        Assert.Equal(0.1f, v.t - t, 5);
        Assert.Equal(0.9f, v.flash, 5);
        Assert.Equal(0.9f, v.hitCd, 5);
        Assert.Equal(9, v.face, 3);          // 90° a second for a tenth of a second
        Assert.Equal(10.5f + 1 / 60f, rig.Host.Time, 4);   // while the game clock runs the whole frame
    }

    [Fact]
    public void A_hit_reacts_once_per_cooldown_and_never_on_a_boss_or_a_dying_zombie()
    {
        var rig = new Rig();
        var walker = rig.Add("плев", 300);
        var boss = rig.Add("Вожак", 300, 100);
        var dying = rig.Add("хруп", 300, 300);
        rig.Frame();
        // The kill comes before the hits, so the third zombie is already dying when hit. It and
        // the boss still flash, but their shot stays at -1, which means no reaction.
        rig.View.OnEvent(new Ev { T = EvType.Kill, Id = dying.Id });
        dying.State = ZState.Dead;
        var v = rig.Of(walker);
        v.shot = -1;
        foreach (var z in new[] { walker, boss, dying }) rig.View.OnEvent(new Ev { T = EvType.Hit, Id = z.Id });
        Assert.Contains(v.shot, rig.View.cHit);
        Assert.Equal(-1, rig.Of(boss).shot);
        Assert.Equal(-1, rig.Of(dying).shot);
        Assert.Equal(0.07f, rig.Of(boss).flash);
        Assert.Equal(0.07f, rig.Of(dying).flash);

        // At 60 steps a second, 33 steps are 0.55 s. The head hit that follows renews the flash
        // but starts no reaction, and must not restart the cooldown either: four more steps make
        // about 0.62 s, enough for the next hit to react.
        for (int i = 0; i < 33; i++) rig.Walk();              // the reaction (0.5 s) is over, the cooldown (0.6 s) is not
        Assert.Equal(-1, v.shot);
        rig.View.OnEvent(new Ev { T = EvType.Hit, Id = walker.Id, Head = true });
        Assert.Equal(-1, v.shot);
        Assert.Equal(0.1f, v.flash);
        for (int i = 0; i < 4; i++) rig.Walk();
        rig.View.OnEvent(new Ev { T = EvType.Hit, Id = walker.Id, Head = true });
        Assert.Equal(rig.View.cHitHead, v.shot);
    }

    [Fact]
    public void A_dead_zombie_sinks_after_six_seconds_and_is_gone_after_eight_and_a_half()
    {
        var rig = new Rig();
        var z = rig.Add("полз");
        var gone = rig.Add("хруп");
        rig.Frame();
        z.State = ZState.Dead;
        rig.Sim.Zombies.Remove(gone);                        // left the round without a kill
        rig.Frame();
        var (a, b) = (rig.Of(z), rig.Of(gone));
        Assert.True(a.deadAt >= 0 && b.deadAt >= 0);
        Assert.Equal(0, Rig.Shadows(rig.Frame(0.1f)));   // the dying cast no shadow (their pools are blobs too)
        // With the frame above, 5.9 s have passed since death and lift is still 0. Ten frames more
        // give 6.9 s, past the start of the sinking, and twenty more give 8.9 s, past the removal.
        for (int i = 0; i < 58; i++) rig.Frame(0.1f);
        Assert.Equal(0, a.lift);
        for (int i = 0; i < 10; i++) rig.Frame(0.1f);
        Assert.True(a.lift < 0);
        for (int i = 0; i < 20; i++) rig.Frame(0.1f);
        Assert.Empty(rig.View.zs);
        Assert.Empty(rig.View.order);
        Assert.Empty(Rig.Bodies(rig.Frame()));
    }

    /// <summary>
    /// Switching the viewed lane away leaves the old lane's records dying; a zombie still alive
    /// when the lane comes back within their 8.5 s gets a fresh record instead of sinking alive.
    /// </summary>
    [Fact]
    public void A_zombie_seen_alive_again_after_its_lane_was_left_gets_a_fresh_state()
    {
        var rig = new Rig();
        var z = rig.Add("плев");
        rig.Frame();
        var old = rig.Of(z);
        // Three seconds away are enough to mark the old record as dying but short of its removal,
        // so the returning lane meets a record that still exists.
        for (int i = 0; i < 30; i++) rig.Frame(0.1f, lane: 1);
        Assert.True(old.deadAt >= 0);
        var draws = rig.Frame(lane: 0);
        var v = rig.Of(z);
        Assert.NotSame(old, v);
        Assert.Equal(-1, v.deadAt);
        Assert.Single(rig.View.order);
        Assert.Equal(1, Rig.Bodies(draws).Single().Count);   // the body and its shadow
        Assert.Equal(1, Rig.Shadows(draws));
        // Ten seconds outlast the 8.5 s, so a death time carried over from the old record would
        // show here as a sunk or missing body.
        for (int i = 0; i < 100; i++) rig.Frame(0.1f);
        Assert.Equal(0, v.lift);
        Assert.Same(v, rig.Of(z));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_steady_crowd_allocates_nothing_per_frame(int mode)
    {
        var rig = new Rig();
        rig.View.Mode = mode;
        string[] types = ["полз", "бег", "толст", "плев", "хруп", "Громила", "Вожак", "Броненосец"];
        for (int i = 0; i < 400; i++)
        {
            var z = rig.Add(types[i % types.Length], 500 + i % 300, 20 + i % 360);
            if (i % 5 == 0) (z.State, z.Depth) = (ZState.Gnaw, 0);
            if (i % 7 == 0 && z.Def.Spitter) z.State = ZState.Spit;
        }
        var hits = rig.Sim.Zombies.Take(50).Select(z => new Ev { T = EvType.Hit, Id = z.Id, Head = z.Id % 2 == 0 }).ToArray();
        // Twice a second one zombie dies, leaves the round a second later, and a new one comes.
        var fresh = new Queue<Zombie>();
        // Churn acts on 30 of the 900 steps and takes at most one newcomer each time, so 40 are
        // enough. The list's capacity is raised beforehand because growing it inside the measured
        // loop would count as an allocation.
        for (int i = 0; i < 40; i++) fresh.Enqueue(new Zombie { Id = 5000 + i, Def = Rig.Rules.Z["хруп"], X = 200, Depth = 790, Speed = 32, R = 14, H = 44 });
        rig.Sim.Zombies.Capacity = 1000;
        var dying = new Queue<Zombie>();
        int k = 0;
        void Churn(int i)
        {
            if (i % 30 != 0) return;
            // Waits for two dying zombies, so the one killed at step 0 is removed at step 60, a
            // second later.
            if (dying.Count > 1) rig.Sim.Zombies.Remove(dying.Dequeue());
            var z = rig.Sim.Zombies[k++ % 200];
            if (!z.Alive) return;
            z.State = ZState.Dead;
            rig.View.OnEvent(new Ev { T = EvType.Kill, Id = z.Id });
            dying.Enqueue(z);
            rig.Sim.Zombies.Add(fresh.Dequeue());
        }
        // Ten seconds of warm-up, longer than a dead zombie's record lasts, let the whole cycle of
        // kill, sinking and removal run before measuring, so buffers that grow on first use are
        // not counted.
        for (int i = 0; i < 600; i++)
        {
            Churn(i);
            rig.Walk();
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 600; i < 900; i++)
        {
            Churn(i);
            rig.View.OnEvent(hits[i % hits.Length]);
            rig.View.OnEvent(new Ev { T = EvType.Shot, Lane = 0 });
            rig.Walk();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
