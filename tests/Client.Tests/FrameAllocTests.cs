using System.Globalization;
using Tarnok.Core;
using Tarnok.View;

namespace Tarnok.Tests;

/// <summary>
/// The battle frame is a hot path: a frame that shows nothing new (the same texts as the
/// frame before) allocates nothing, update and GUI pass together, on the recording backend.
/// A frame whose texts changed makes their new strings.
/// </summary>
public class FrameAllocTests
{
    const int Window = 300;

    /// <summary>The self-test's round: its progress, chapter 1, the bot playing; here with a mercenary and a serum too.</summary>
    static ViewRig BotRound(float speed, int view = -1)
    {
        // With a view mode, the 3D view on the recording back end shows the round.
        var rig = new ViewRig(view < 0 ? null : new RecordingGpu(), rules: ViewRig.ShippedRules);
        if (view >= 0) rig.V.v3!.Mode = view;
        // The recording itself grows with the most drawing calls a pass has made; a frame with more zombies than ever is no new text.
        rig.Back.Ops.Capacity = 1 << 14;
        rig.V.SelftestProgress([]);
        rig.Round(prog: true, bot: true);
        rig.V.speed = speed;
        rig.L.MercType = rig.V.B.Mercs.Keys.First();
        rig.L.SerumLeft = 1;
        return rig;
    }

    static List<string> Shown(ViewRig rig) => [.. rig.Texts.Select(t => t.Text)];

    [Theory]
    [InlineData("бой", 1f)]
    [InlineData("бой", 4f)]
    [InlineData("меню", 1f)]
    [InlineData("снаряжение", 1f)]
    [InlineData("бой", 4f, 0)]
    [InlineData("бой", 4f, 2)]
    public void FramesThatShowNothingNewAllocateNothing(string screen, float speed, int view = -1)
    {
        using var rig = BotRound(speed, view);
        if (view >= 0) Assert.True(rig.V.v3 != null);
        // Warm-up: the first waves, their kills, purchases and skills.
        while (rig.S.T < 40) rig.Frame();
        Assert.False(rig.S.Over);
        if (screen != "бой") rig.V.menu = true;
        if (screen == "снаряжение") rig.V.gearOpen = true;
        for (int i = 0; i < 10; i++) rig.Frame();

        // A busy machine can put stray bytes into a frame (the runtime's own work, such as
        // tiering methods up, which a loaded machine spreads over a longer time); a frame that
        // allocates because of our code does so in every window, so one clean window of up to
        // five passes, with a pause between them for that work to settle.
        List<string> last = [], bad = [];
        double t0 = 0;
        int steady = 0;
        for (int tries = 0; tries < 5 && (tries == 0 || bad.Count > 0); tries++)
        {
            if (tries > 0) Thread.Sleep(200);
            last = Shown(rig);
            t0 = rig.S.T;
            steady = 0;
            bad.Clear();
            for (int i = 0; i < Window; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                rig.Frame();
                long used = GC.GetAllocatedBytesForCurrentThread() - before;
                var now = Shown(rig);
                if (now.SequenceEqual(last))
                {
                    steady++;
                    if (used != 0) bad.Add(i.ToString(CultureInfo.InvariantCulture) + ": " + used.ToString(CultureInfo.InvariantCulture));
                }
                last = now;
            }
        }
        Assert.True(bad.Count == 0, "steady frames that allocated (frame: bytes): " + string.Join(", ", bad));
        if (screen == "бой")
        {
            // The round played on in the window, and most of its frames showed nothing new.
            Assert.True(rig.S.T > t0 + Window / 60.0 * speed * 0.9, "the round did not advance");
            Assert.True(steady >= Window / 2, "only " + steady.ToString(CultureInfo.InvariantCulture) + " steady frames");
            Assert.Contains(last, t => t.StartsWith("Купить: ", StringComparison.Ordinal));
            Assert.Contains(last, t => t.StartsWith("мана ", StringComparison.Ordinal));
        }
        else
        {
            Assert.Equal(t0, rig.S.T);
            Assert.Equal(Window, steady);
            Assert.Contains(last, t => t.StartsWith(screen == "меню" ? "Множитель полосы m: " : "СНАРЯЖЕНИЕ · глава 9", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// A co-op view shows the shots and kills of every lane: a burst of them in one frame,
    /// more than a solo round's warm-up ever reached, takes no new room in the view's lists.
    /// </summary>
    [Fact]
    public void ABurstOfEveryLanesShotsAndKillsTakesNoNewRoom()
    {
        using var rig = BotRound(1);
        var v = rig.V;
        var kill = new Ev { T = EvType.Kill, A = 4, Lane = 1, X = 100, Y = 300 };
        v.OnEvent(kill);   // "+4" is made here, once
        v.Age(10);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int lane = 0; lane < 5; lane++)
        {
            for (int i = 0; i < 20; i++) v.OnEvent(new Ev { T = EvType.Shot, Lane = lane, X = 60 + 20 * i, Y = 200 + 30 * lane });
            for (int i = 0; i < 8; i++) v.OnEvent(kill with { Lane = lane });
        }
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(100, v.tracers.Count);
        Assert.Equal(40, v.pops.Count);
        Assert.Equal(0, used);
    }

    [Fact]
    public void FloatingTextsThatRepeatAreMadeOnce()
    {
        using var rig = BotRound(1);
        var v = rig.V;
        Ev[] evs =
        [
            new() { T = EvType.Kill, A = 4, Lane = 0, X = 100, Y = 300 },
            new() { T = EvType.Level, A = 2 },
            new() { T = EvType.Strike, A = 180.4, X = 100, Y = 300 },
            new() { T = EvType.Drop, S = "Цепь" },
            new() { T = EvType.Call, A = 3, X = 100, Y = 300 },
            new() { T = EvType.MercDown, S = "Рубака" },
            new() { T = EvType.Shot, X = 100, Y = 300 },
        ];
        foreach (var e in evs) v.OnEvent(e);
        string[] texts = [.. v.pops.Select(p => p.Text)];
        Assert.Equal(["+4", "РАНГ 2", "УДАР 180", "ПРЕДМЕТ: Цепь", "ЗОВ +3", "Рубака пал"], texts);
        v.Age(10);
        Assert.Empty(v.pops);

        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var e in evs) v.OnEvent(e);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(texts, v.pops.Select(p => p.Text));
    }
}
