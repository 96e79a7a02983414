/*
 * Pins what a Hit event adds to the view's pools, bursts and sparks, and how these reach the
 * single blob draw. A frame comes first so that the view knows the zombie; then events go in
 * through OnEvent, and the lists are read directly or, after another frame, through Rig.Blob.
 * Effects age by Host.Time, which the tests advance by hand. The index arithmetic rests on the
 * batch order: effects, then shadows, then pools.
 */
using Tarnok.Core;
using Tarnok.View;

namespace Tarnok.Tests;

/// <summary>Hit effects and the blob batch.</summary>
public class EffectTests
{
    static Ev Hit(Zombie z, bool head = false) => new() { T = EvType.Hit, Id = z.Id, Head = head };

    /// <summary>
    /// A head hit leaves four pools and a burst, a body hit one pool and no burst. The spark
    /// depends on the view alone: none in mode 2, and none in mode 0 with Close set.
    /// </summary>
    [Theory]
    [InlineData(0, false, true, 4, 1, 1)]
    [InlineData(0, false, false, 1, 0, 1)]
    [InlineData(1, false, true, 4, 1, 1)]
    [InlineData(2, false, true, 4, 1, 0)]
    [InlineData(2, false, false, 1, 0, 0)]
    [InlineData(0, true, true, 4, 1, 0)]
    public void A_hit_leaves_pools_a_burst_for_the_head_and_a_spark_in_first_person(int mode, bool close, bool head, int pools, int bursts, int sparks)
    {
        var rig = new Rig();
        var z = rig.Add("хруп");
        (rig.View.Mode, rig.View.Close) = (mode, close);
        rig.Frame();
        rig.View.OnEvent(Hit(z, head));
        Assert.Equal((pools, bursts, sparks), (rig.View.pools.Count, rig.View.bursts.Count, rig.View.sparks.Count));
        var v = rig.Of(z);
        // The spark sits at a share of the scaled body height: on a body 1.8 tall at scale 1, 1.58
        // for the head and 1.12 otherwise.
        if (sparks > 0)
            Assert.Equal(rig.View.D!.bodies[v.body].height * v.scale * (head ? 0.88f : 0.62f), rig.View.sparks[0].pos.Y, 4);
        if (bursts > 0) Assert.Equal(v.scale, rig.View.bursts[0].scale);
    }

    [Theory]
    [InlineData("Вожак", false)]
    [InlineData("хруп", true)]
    public void Dying_zombies_and_bosses_still_get_their_effects(string type, bool dying)
    {
        var rig = new Rig();
        var z = rig.Add(type);
        rig.Frame();
        if (dying)
        {
            z.State = ZState.Dead;
            rig.View.OnEvent(new Ev { T = EvType.Kill, Id = z.Id });
        }
        // The kill leaves a pool of its own, so only the growth after this point is compared.
        int before = rig.View.pools.Count;
        rig.View.OnEvent(Hit(z, true));
        Assert.Equal(before + 4, rig.View.pools.Count);
        Assert.Single(rig.View.bursts);
        Assert.Single(rig.View.sparks);
    }

    [Fact]
    public void Sparks_stop_at_eighty_and_the_forty_first_burst_drops_the_oldest()
    {
        var rig = new Rig();
        var z = rig.Add("хруп");
        rig.Frame();
        for (int i = 0; i < 100; i++)
        {
            // A millisecond between hits gives the effects distinct birth times, which tell below
            // which bursts were kept.
            rig.Host.Time += 0.001f;
            rig.View.OnEvent(Hit(z, true));
        }
        Assert.Equal(80, rig.View.sparks.Count);
        Assert.Equal(40, rig.View.bursts.Count);
        Assert.Equal(10 + 1 / 60f + 0.061f, rig.View.bursts[0].born, 4);   // the 61st hit's burst is the oldest kept
    }

    [Fact]
    public void The_pool_list_never_exceeds_220_and_keeps_the_newest()
    {
        var rig = new Rig();
        // Sixty head hits at four pools make 240, twenty over the limit. The check inside the loop
        // demands that the limit hold after an event, without waiting for a tick.
        var zs = Enumerable.Range(0, 60).Select(i => rig.Add("хруп", 100 + 10 * i)).ToList();
        rig.Frame();
        foreach (var z in zs)
        {
            rig.Host.Time += 0.01f;
            rig.View.OnEvent(Hit(z, true));
            Assert.True(rig.View.pools.Count <= ZombieView3D.MaxPools);
        }
        Assert.Equal(220, rig.View.pools.Count);
        Assert.Equal(rig.Host.Time, rig.View.pools[^1].born);
        // Deaths add pools by another route, and a list that is already full must not grow through
        // it either.
        foreach (var z in zs.Take(30))
        {
            z.State = ZState.Dead;
            rig.View.OnEvent(new Ev { T = EvType.Kill, Id = z.Id });
        }
        Assert.Equal(220, rig.View.pools.Count);
    }

    [Fact]
    public void Past_1023_blobs_the_pools_are_cut_first()
    {
        var rig = new Rig();
        var zs = new List<Zombie>();
        for (int i = 0; i < 900; i++) zs.Add(rig.Add("хруп", 100 + 0.5 * i, 20 + i % 360));
        rig.Frame();
        for (int i = 0; i < 5; i++) rig.View.OnEvent(Hit(zs[i], true));
        var blob = Rig.Blob(rig.Frame())!.Value;
        Assert.Equal(1023, blob.Count);
        // Sparks and bursts first, then every shadow; the pools take what is left.
        int fx = Enumerable.Range(0, blob.Count).TakeWhile(i => blob.Inst!.A[4 * i + 3] != 0.55f).Count();
        // A hit's spark and burst take 21 blobs together, so five hits take 105. With 900 shadows
        // that leaves room for 18 of the 20 pools; the list itself keeps all 20.
        Assert.Equal(5 * 7 + 5 * 14, fx);
        Assert.Equal(900, Rig.Shadows(rig.Gpu.Draws));
        int pools = Enumerable.Range(0, blob.Count).Count(i => blob.Inst!.B[4 * i] == 1 && blob.Inst.B[4 * i + 2] == 0.05f);
        Assert.Equal(20, rig.View.pools.Count);
        Assert.Equal(1023 - 900 - fx, pools);
    }

    /// <summary>The batch at game time <paramref name="at"/> after a hit at time 10, reached in steps of <paramref name="dt"/>.</summary>
    static float[] BatchAt(int mode, float dt, float at)
    {
        var rig = new Rig();
        rig.View.Mode = mode;
        // Starting one step early puts the first frame, and so the hit, at time 10 for any dt.
        rig.Host.Time = 10 - dt;
        var z = rig.Add("хруп", 600);
        z.Speed = 0;
        rig.Frame(dt);
        rig.View.OnEvent(Hit(z, true));
        while (rig.Host.Time < at - 1e-4f) rig.Frame(dt);
        var b = Rig.Blob(rig.Gpu.Draws)!.Value;
        int n = b.Count - 1 - rig.View.pools.Count;    // the effects' blobs come first, one shadow after them
        return [.. b.Inst!.Mtx.Take(16 * n), .. b.Inst.A.Take(4 * n), .. b.Inst.B.Take(4 * n)];
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void At_a_given_game_time_the_effects_are_the_same_whatever_the_frame_rate(int mode)
    {
        // Both rates must stop at the same instant. For 10.03 one step of 1/30 and five of 1/150
        // both end at 10.0333; 10.1 and 10.2 are whole steps of both.
        foreach (float at in new[] { 10.03f, 10.1f, 10.2f })
        {
            var slow = BatchAt(mode, 1 / 30f, at);
            var fast = BatchAt(mode, 1 / 150f, at);
            Assert.True(slow.Length > 0);
            Assert.Equal(slow.Length, fast.Length);
            // The tolerance covers the rounding of a clock summed in few or in many steps.
            for (int i = 0; i < slow.Length; i++) Assert.True(MathF.Abs(slow[i] - fast[i]) < 2e-3f, "value " + i + ": " + slow[i] + " vs " + fast[i]);
        }
    }

    [Fact]
    public void Pools_grow_then_fade_and_stay_listed_when_invisible()
    {
        var rig = new Rig();
        // Mode 2 and a body hit leave neither spark nor burst, so only pools and the shadow can
        // fill the batch.
        rig.View.Mode = 2;
        var z = rig.Add("хруп");
        rig.Frame();
        rig.View.OnEvent(Hit(z));
        // No Kill event is sent: the tick has to notice the Dead state itself and leave the second
        // pool.
        z.State = ZState.Dead;
        rig.Frame();
        for (int i = 0; i < 280; i++) rig.Frame(0.1f);
        Assert.Equal(2, rig.View.pools.Count);      // the hit's and the death's
        Assert.Null(Rig.Blob(rig.Frame()));        // invisible after 26 s, no shadow, nothing to draw
    }
}
