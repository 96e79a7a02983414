/*
 * Pins the state ZombieView3D keeps for a zombie, from body choice to death. A test puts zombies
 * by hand into a Rig's round, calls Frame so the view ticks, then reads the record through Of or
 * the recorded draws. Fresh records come straight from New where no tick is wanted, and hits and
 * kills go in through OnEvent. Looks derive from the zombie's id through Hash, so fixed ids give
 * repeatable results. Rig.Frame never moves a zombie: a test that needs speed changes Depth
 * itself.
 */
using Tarnok.Core;
using Tarnok.View;

namespace Tarnok.Tests;

/// <summary>The visual state of each zombie: body, clip, turning, overlays, death, instances.</summary>
public class CrowdTests
{
    /// <summary>
    /// The order matters: the body test indexes this list by (int)(6 * Hash(id, 2)) % 6, so it must
    /// match the order the view picks from. Id 2147483647 hashes to 0.4479 with salt 2, giving
    /// 2.687, index 2, Z_Male3.
    /// </summary>
    static readonly string[] Ordinary = ["Z_Male", "Z_Male2", "Z_Male3", "Z_Female", "Z_Female2", "Z_Female3"];

    /// <summary>
    /// Compared without tolerance, because bodies are drawn from this hash: a change in its last
    /// bits can give a zombie another look.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0.6638512015342712f)]
    [InlineData(123456, 5, 0.5275436639785767f)]
    [InlineData(-7, 3, 0.33404985070228577f)]           // a negative id wraps as unsigned
    [InlineData(2147483647, 2, 0.44787126779556274f)]   // the products overflow and wrap
    public void Hash_is_pinned(int id, int salt, float want) => Assert.Equal(want, ZombieView3D.Hash(id, salt));

    /// <summary>
    /// An empty body name means one of the six ordinary bodies, chosen by hash. The brood mother
    /// row shows the precedence: with both flags set the body is Z_Fat, not Z_Boss, though the boss
    /// flag checked below still holds.
    /// </summary>
    [Theory]
    [InlineData("Броненосец", false, false, 3, "Z_Big", 0)]
    [InlineData("Громила", false, false, 4, "Z_Big", 0)]
    [InlineData("Вожак", false, false, 4, "Z_Boss", 0)]
    [InlineData("толст", false, false, 0, "Z_Fat", 0)]
    [InlineData("толст", true, false, 4, "Z_Boss", 0)]     // a final boss of any type
    [InlineData("Громила", true, true, 5, "Z_Fat", 1)]     // the brood mother
    [InlineData("хруп", false, false, 1, "", 0)]
    [InlineData("плев", false, false, 2, "", 0)]
    [InlineData("бег", false, false, 6, "", 0)]
    [InlineData("полз", false, false, 0, "", 0)]
    public void Body_and_tint_by_zombie(string type, bool final, bool matka, int tint, string body, float belly)
    {
        var rig = new Rig();
        for (int id = 1; id <= 40; id++)
        {
            var z = rig.Add(type, id: id);
            (z.IsFinal, z.IsMatka) = (final, matka);
            var v = rig.View.New(z);
            var name = rig.View.D!.bodies[v.body].name;
            Assert.Equal(tint, v.tint);
            Assert.Equal(belly, v.belly);
            if (body.Length > 0) Assert.Equal(body, name);
            else Assert.Equal(Ordinary[(int)(6 * ZombieView3D.Hash(id, 2)) % 6], name);
            Assert.Equal(final || Rig.Rules.Z[type].Boss, v.boss);
            // 180 degrees faces the gate, so a new zombie may be up to 7 degrees off to either
            // side.
            Assert.InRange(v.face, 173, 187);
            Assert.Equal(0, (v.seed * 8192 - 1) % 2, 3);   // an odd multiple of 1/8192
        }
    }

    [Fact]
    public void Two_views_of_one_round_see_the_same_zombies()
    {
        var a = new Rig();
        var b = new Rig();
        // Both rigs number their zombies from 1 in order of Add, so adding in step gives equal
        // ids, and with them equal hashes.
        foreach (var t in new[] { "полз", "бег", "хруп", "плев", "толст", "Вожак" })
            for (int i = 0; i < 5; i++) { a.Add(t, 300 + 20 * i); b.Add(t, 300 + 20 * i); }
        a.Frame();
        b.Frame();
        foreach (var z in a.Sim.Zombies)
        {
            var (x, y) = (a.Of(z), b.View.zs[z.Id]);
            // Floats are compared exactly: a random source, or state shared between the two views,
            // would break the match.
            Assert.Equal((x.body, x.tint, x.scale, x.face, x.yaw, x.seed, x.baseClip, x.t), (y.body, y.tint, y.scale, y.face, y.yaw, y.seed, y.baseClip, y.t));
        }
    }

    [Fact]
    public void Below_a_quarter_metre_a_second_a_zombie_stands()
    {
        var rig = new Rig();
        var z = rig.Add("полз");
        // One frame leaves no earlier depth to measure from, yet the zombie already counts as
        // moving. Depth then stays put, so the measured speed is zero for the two seconds that
        // follow.
        rig.Frame();
        Assert.True(rig.Of(z).moving);
        for (int i = 0; i < 120; i++) rig.Frame();    // it stops: the smoothed speed falls away
        var v = rig.Of(z);
        Assert.True(v.vel < 0.25f);
        Assert.False(v.moving);
        Assert.Equal(rig.View.cIdle, v.baseClip);
    }

    [Fact]
    public void A_slow_crawler_walks_and_a_fast_one_crawls()
    {
        var rig = new Rig();
        var z = rig.Add("полз");
        z.Born = true;
        var v = rig.View.New(z);
        // Speed limits grow with the size of the body: s is 1 for a body of refHeight at scale 1,
        // while at s = 0.5 the change to crawling comes at 0.6 instead of 1.2.
        float s = v.scale * rig.View.D!.bodies[v.body].height / rig.View.D.refHeight;
        // Below 1.2·s it takes the walkers' list, whose slowest entry is a walk.
        Assert.Contains(rig.View.MoveClip(v, 0.2f * s, out _), rig.View.cWalk);
        // 1.15 and 1.3 sit on either side of the 1.2 limit.
        Assert.NotEqual(rig.View.cCrawl, rig.View.MoveClip(v, 1.15f * s, out _));
        Assert.Equal(rig.View.cCrawl, rig.View.MoveClip(v, 1.3f * s, out float rate));
        Assert.InRange(rate, 0.5f, 2.2f);
    }

    [Fact]
    public void A_gnawing_zombie_turns_to_the_gate_at_90_degrees_a_second_and_keeps_its_attack()
    {
        var rig = new Rig();
        var z = rig.Add("хруп", 0);
        z.State = ZState.Gnaw;
        rig.Frame();
        var v = rig.Of(z);
        // The seed picks one of three attacks: a seed near 0.33 gives (int)32.01 % 3 = 2. The same
        // clip must still be playing after the turn.
        int attack = rig.View.cAtk[(int)(97 * v.seed) % 3];
        Assert.Equal(attack, v.baseClip);
        v.face = 90;
        // Thirty frames are half a second, so 45 degrees: 90 becomes 135. Forty more would reach
        // 195, but the turn stops at 180.
        for (int i = 0; i < 30; i++) rig.Frame();
        Assert.Equal(135, v.face, 2);
        for (int i = 0; i < 40; i++) rig.Frame();
        Assert.Equal(180, v.face);
        Assert.Equal(attack, v.baseClip);
    }

    [Fact]
    public void Changing_runs_keeps_the_step_phase_and_a_start_from_idle_takes_the_seed()
    {
        var rig = new Rig();
        var view = rig.View;
        // A runner whose seed prefers run2.
        Zombie z = null!;
        // Tries ids until the seed falls in the wanted range. The break comes before Clear, so
        // only the chosen zombie stays in the round.
        for (int id = 1; ; id++)
        {
            z = rig.Add("полз", id: id);
            if (view.New(z).seed is >= 0.33f and < 0.66f) break;
            rig.Sim.Zombies.Clear();
        }
        // A frame of zero seconds creates the record and leaves the clock where it was.
        rig.Frame(0);
        var v = rig.Of(z);
        float s = v.scale * view.D!.bodies[v.body].height / view.D.refHeight;
        // At exactly the clip's own speed, scaled to the body, the clip plays at rate 1, so one
        // frame adds dt to v.t.
        float speed = s * view.D.clips[view.cRun2].speed, dt = 1 / 60f;
        float l1 = view.D.clips[view.cRun1].Length, l2 = view.D.clips[view.cRun2].Length;

        (v.baseClip, v.t, v.vel, v.prevClip, v.moving) = (view.cRun1, 0.3f * l1, speed, -1, true);
        // Dividing by S turns metres into depth units. The measured speed then equals the vel just
        // set, and smoothing leaves it as it is.
        z.Depth -= speed / ZombieView3D.S * dt;
        rig.Frame(dt);
        Assert.Equal(view.cRun2, v.baseClip);
        Assert.Equal(view.cRun1, v.prevClip);
        // The phase carries over as a fraction: 0.3 of run1 becomes 0.3 of run2, whatever their
        // lengths, plus this frame's dt.
        Assert.Equal(0.3f * l2 + dt, v.t, 4);

        (v.baseClip, v.prevClip, v.moving) = (view.cIdle, -1, false);
        z.Depth -= speed / ZombieView3D.S * dt;
        rig.Frame(dt);
        Assert.Equal(view.cRun2, v.baseClip);
        // Idle has no step phase to hand over, so the seed serves as the starting fraction.
        Assert.Equal(v.seed * l2 + dt, v.t, 4);
    }

    [Theory]
    [InlineData(3.0f, true)]
    [InlineData(2.0f, false)]
    public void A_fast_runner_trips_forward_onto_its_pool(float vel, bool trips)
    {
        var rig = new Rig();
        Zombie z;
        // A seed above 0.4 is fixed beforehand so that speed alone decides between the rows.
        for (int id = 1; ; id++)
        {
            z = rig.Add("бег", id: id);
            if (rig.View.New(z).seed > 0.4f) break;
            rig.Sim.Zombies.Clear();
        }
        rig.Frame();
        var v = rig.Of(z);
        // Set after the frame, since a tick works out vel anew; the kill then reads this value.
        v.vel = vel;
        rig.View.OnEvent(new Ev { T = EvType.Kill, Id = z.Id });
        Assert.Equal(trips ? rig.View.cTrip : rig.View.cDeath, v.baseClip);
        var pool = Assert.Single(rig.View.pools);
        // Z falls toward the gate, so a trip puts the pool 0.8 ahead of the zombie and a plain
        // death 0.6 behind it, both times scale.
        Assert.Equal(v.pos.Z + (trips ? -0.8f : 0.6f) * v.scale, pool.pos.Z, 4);
    }

    [Theory]
    [InlineData("плев", true, 0.2f, true)]
    [InlineData("плев", true, 0.4f, false)]
    [InlineData("плев", false, 0.1f, false)]
    [InlineData("Вожак", true, 0.1f, false)]    // a boss keeps its head
    public void A_head_hit_just_before_the_kill_takes_the_head(string type, bool head, float before, bool headless)
    {
        var rig = new Rig();
        var z = rig.Add(type);
        rig.Frame();
        rig.View.OnEvent(new Ev { T = EvType.Hit, Id = z.Id, Head = head });
        // Only the clock moves here; no tick runs between the hit and the kill.
        rig.Host.Time += before;
        z.State = ZState.Dead;
        rig.View.OnEvent(new Ev { T = EvType.Kill, Id = z.Id });
        Assert.Equal(headless, rig.Of(z).headless);
        rig.Frame();
        // The shader's headless value runs from 1 at the killing hit to 2 four seconds later.
        var b = Rig.Bodies(rig.Gpu.Draws)[0].Inst!.B;
        // The count starts at the hit, not at the kill: 0.2 s before it plus one frame gives 1 +
        // 0.2167 / 4 = 1.054.
        Assert.Equal(headless ? 1 + (before + 1 / 60f) / 4 : 0, b[1], 4);
    }

    [Theory]
    [InlineData("2.5", true)]
    [InlineData("0", false)]
    public void A_spitter_spits_once_per_interval_and_never_with_interval_0(string every, bool spits)
    {
        var rules = Balance.FromJson(File.ReadAllText(Repo.Resource("balance.json")), [("lane.spitEvery", every)]);
        var host = new TestHost(Rig.Asset);
        var view = new ZombieView3D(rules, host);
        view.SetActive(true);
        var sim = new Sim(rules, new RoundConfig { Lanes = [new LaneSetup()] });
        sim.Zombies.Clear();
        var def = rules.Z["плев"];
        sim.Zombies.Add(new Zombie { Id = 5, Def = def, X = 200, Depth = 420, H = 44, R = 14, Speed = def.Speed, State = ZState.Spit });
        int spitsSeen = 0, last = -1;
        // Six seconds hold two or three spits 2.5 s apart, depending on when the first one falls.
        for (int i = 0; i < 60 * 6; i++)
        {
            host.Time += 1 / 60f;
            view.Tick(sim, 0, 56, 222);
            int shot = view.zs[5].shot;
            // Counts starts only: the clip stays in shot for several frames, and last = -1 lets a
            // spit on the first frame count.
            if (shot == view.cSpit && last != view.cSpit) spitsSeen++;
            last = shot;
        }
        if (spits) Assert.InRange(spitsSeen, 2, 3);
        else Assert.Equal(0, spitsSeen);
    }

    [Fact]
    public void The_1024th_zombie_of_a_body_is_not_drawn_and_casts_no_shadow()
    {
        var rig = new Rig();
        for (int i = 0; i < 1023; i++) rig.Add("толст", 100 + 0.5 * i, 100);
        // The one zombie past the limit gets an x of its own, by which the matrices can show it
        // missing. The boss at 250 shows that the limit applies per body.
        rig.Add("толст", 700, 333);
        rig.Add("Вожак", 600, 250);
        var draws = rig.Frame();
        var fat = draws.Single(d => d.Mat.Name == "Z3D_Z_Fat");
        Assert.Equal(1023, fat.Count);
        float x333 = (float)((333 - Rig.Rules.Width / 2) * ZombieView3D.S);
        for (int i = 0; i < fat.Count; i++) Assert.NotEqual(x333, fat.Inst!.Mtx[16 * i + 12]);
        Assert.Equal(1, draws.Single(d => d.Mat.Name == "Z3D_Z_Boss").Count);
        var blob = Rig.Blob(draws)!.Value;
        // The 1024 drawn zombies would already overfill this batch, so the count proves nothing
        // about the undrawn one; the positions do.
        Assert.Equal(1023, blob.Count);
        for (int i = 0; i < blob.Count; i++) Assert.NotEqual(x333, blob.Inst!.Mtx[16 * i + 12]);
    }

    [Fact]
    public void Deaths_keep_at_most_220_pools_dropping_the_oldest()
    {
        var rig = new Rig();
        for (int i = 0; i < 230; i++) rig.Add("полз", 10 + i);
        rig.Frame();
        foreach (var z in rig.Sim.Zombies) rig.View.OnEvent(new Ev { T = EvType.Kill, Id = z.Id });
        Assert.Equal(220, rig.View.pools.Count);
        // 230 deaths less 220 places drop the first ten, so the oldest pool kept belongs to index
        // 10. Differing depths make its Z tell.
        var first = rig.Of(rig.Sim.Zombies[10]);
        Assert.Equal(first.pos.Z + 0.6f * first.scale, rig.View.pools[0].pos.Z, 4);
    }
}
