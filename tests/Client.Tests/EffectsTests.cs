/*
 * Checks the short-lived effects over the battle: floating texts, tracers and the hit marker.
 * OnEvent turns simulation events into entries of pops and tracers, Age shortens their lives and
 * removes the finished ones, and the drawing code lays them out. In first person the texts are
 * rearranged to keep the view readable; over the flat field they stay where they were made. The
 * tests either fill the lists by hand or send events, then read the lists or the recorded draw
 * calls.
 */
using System.Numerics;
using Tarnok.Core;
using Tarnok.View;

namespace Tarnok.Tests;

public class EffectsTests
{
    /// <summary>
    /// DrawPops is called here outside a normal frame, so the styles it draws with are prepared by
    /// hand.
    /// </summary>
    static ViewRig Rig()
    {
        var rig = new ViewRig().Round();
        rig.V.Styles();
        return rig;
    }

    /// <summary>Draws the floating texts alone and returns the text calls.</summary>
    static List<RecordingBackend.Op> DrawPops(ViewRig rig, bool firstPerson)
    {
        // Empties the record so that the returned calls belong to this pass alone.
        rig.Back.Ops.Clear();
        rig.Gui.Begin(0);
        rig.V.DrawPops(firstPerson);
        rig.Gui.End();
        return rig.Texts.ToList();
    }

    [Fact]
    public void BurstOfKillsInFirstPersonShowsAtMostEightSpreadOutNumbers()
    {
        using var rig = Rig();
        var v = rig.V;
        // Ten kills close together, two over the top bar and one over the bottom panel.
        for (int i = 0; i < 10; i++) v.pops.Add(new Pop(new Vector2(400 + 10 * i, 300 + 5 * i), "+" + i, 0.8f, Rgba.White));
        v.pops.Add(new Pop(new Vector2(700, 40), "+99", 0.8f, Rgba.White));
        v.pops.Add(new Pop(new Vector2(800, 90), "+98", 0.8f, Rgba.White));
        v.pops.Add(new Pop(new Vector2(900, 720 - 222 - 20), "+97", 0.8f, Rgba.White));
        for (int i = 0; i < 12; i++) v.pops.Add(new Pop(new Vector2(100 + 70 * i, 150 + 40 * (i % 3)), "+" + (50 + i), 0.8f, Rgba.White));

        DrawPops(rig, true);
        Assert.True(v.numAt.Count <= TarnokView.MaxNums);
        // Twenty-five numbers compete for the places, so the limit must be reached exactly and not
        // merely kept.
        Assert.Equal(TarnokView.MaxNums, v.numAt.Count);
        for (int a = 0; a < v.numAt.Count; a++)
        {
            var p = v.numAt[a];
            // The band between the top bar and the bottom panel runs from 96 to 468. The pops made
            // at 40, 90 and 478 lie outside it, so none of them may stand at its own height.
            Assert.InRange(p.Y, 96, 720 - 222 - 30);
            Assert.InRange(p.X, 0.07f * 1280, 0.93f * 1280 - 50);
            for (int b = a + 1; b < v.numAt.Count; b++)
            {
                var q = v.numAt[b];
                // Two numbers collide only when they are near in both directions; side by side or
                // one above the other is allowed.
                Assert.False(Math.Abs(p.X - q.X) < 46 && Math.Abs(p.Y - q.Y) < 24, "numbers " + p + " and " + q + " overlap");
            }
        }
        // Each number is drawn twice (shadow, then colour); the newest come first.
        var texts = rig.Texts.Select(o => o.Text).ToList();
        Assert.Equal(2 * TarnokView.MaxNums, texts.Count);
        // The last one added was 50 + 11, so "+61" leads. Under a limit, the oldest numbers are
        // the ones left out.
        Assert.Equal("+61", texts[0]);
        Assert.Equal(texts[0], texts[1]);
    }

    [Fact]
    public void OtherFirstPersonTextsTakeThreeFixedLines()
    {
        using var rig = Rig();
        foreach (var t in new[] { "РАНГ 2", "ФИНАЛ", "Залп", "ПРЕДМЕТ: Цепь" })
            rig.V.pops.Add(new Pop(new Vector2(10, 10), t, 1, Rgba.White));
        var ops = DrawPops(rig, true);
        // Four texts for three lines: the oldest, "РАНГ 2", is dropped and the newest takes the
        // top line. Their own position (10, 10) plays no part.
        Assert.Equal(["ПРЕДМЕТ: Цепь", "Залп", "ФИНАЛ"], ops.Select(o => o.Text));
        // Lines at y 114, 140 and 166 (before the style's padding), centred on the screen.
        Assert.Equal([115f, 141f, 167f], ops.Select(o => o.R.Y));
    }

    [Fact]
    public void OverTheFieldEveryPopStandsWhereItWasMade()
    {
        using var rig = Rig();
        for (int i = 0; i < 12; i++) rig.V.pops.Add(new Pop(new Vector2(400, 300), "+" + i, 0.8f, new Rgba(1, 0.85f, 0.3f, 1)));
        var ops = DrawPops(rig, false);
        // Twelve pops give twelve calls: over the field there is neither the limit of eight nor a
        // shadow.
        Assert.Equal(12, ops.Count);
        Assert.All(ops, o => Assert.Equal(new Rgba(1, 0.85f, 0.3f, 1), o.Color));
        Assert.All(ops, o => Assert.Equal(388 + 2, o.R.X));
    }

    [Fact]
    public void EventsBecomeTracersPopsAndTheHitMarker()
    {
        using var rig = Rig();
        var v = rig.V;
        v.OnEvent(new Ev { T = EvType.Shot, Lane = 0, X = 100, Y = 200 });
        var t = Assert.Single(v.tracers);
        // A tracer starts at the middle of the lane at depth -40, the pivot of the gun.
        Assert.Equal(v.ToGui(v.B.Width / 2, -40), t.From);
        Assert.Equal(v.ToGui(100, 200), t.To);
        Assert.Equal(0.08f, t.Life);

        v.OnEvent(new Ev { T = EvType.Kill, Lane = 1, X = 50, Y = 60, A = 4.4 });
        Assert.Equal(0, v.hitT);   // another lane's kill: a number but no marker
        v.OnEvent(new Ev { T = EvType.Kill, Lane = 0, X = 50, Y = 60, A = 7 });
        Assert.Equal(0.2f, v.hitT);
        v.OnEvent(new Ev { T = EvType.Skill, Lane = 1, S = "Щит" });
        v.OnEvent(new Ev { T = EvType.Skill, Lane = 0, S = "Залп" });
        v.OnEvent(new Ev { T = EvType.FinalStart, S = "" });
        v.OnEvent(new Ev { T = EvType.MercDown, S = "Рубака" });
        v.OnEvent(new Ev { T = EvType.Drop, S = "Цепь" });
        v.OnEvent(new Ev { T = EvType.Strike, X = 10, Y = 20, A = 3 });
        v.OnEvent(new Ev { T = EvType.Call, X = 10, Y = 20, A = 5 });
        v.OnEvent(new Ev { T = EvType.Level, A = 3 });
        v.OnEvent(new Ev { T = EvType.Hit, X = 10, Y = 20, A = 3 });
        // Twelve events leave nine texts: the shot, the other lane's skill and the plain hit add
        // none. Amounts lose their fraction, so 4.4 reads "+4".
        Assert.Equal(["+4", "+7", "Залп", "ФИНАЛ", "Рубака пал", "ПРЕДМЕТ: Цепь", "УДАР 3", "ЗОВ +5", "РАНГ 3"], v.pops.Select(p => p.Text));
        Assert.Equal(v.GuiH(50, 60, 40), v.pops[0].At);
        Assert.Equal([0.8f, 0.8f, 1, 2.5f, 1.5f, 2.5f, 1, 1.5f, 1.5f], v.pops.Select(p => p.Life));
    }

    [Fact]
    public void TracersFadeOutAndPopsRiseUntilTheirLifeEnds()
    {
        using var rig = Rig();
        var v = rig.V;
        v.tracers.Add(new Tracer(Vector2.Zero, new Vector2(10, 10), 0.08f));
        v.pops.Add(new Pop(new Vector2(100, 300), "+1", 0.8f, Rgba.White));
        v.pops.Add(new Pop(new Vector2(100, 300), "РАНГ 2", 1.5f, Rgba.White));
        v.hitT = 0.2f;
        v.Age(0.05f);
        Assert.Equal(0.03f, v.tracers[0].Life, 5);
        // Pops rise 30 pixels a second: 0.05 s makes 1.5, and the 0.8 s of the whole test make 24.
        Assert.Equal(300 - 1.5f, v.pops[0].At.Y, 4);
        Assert.Equal(0.15f, v.hitT, 5);
        v.Age(0.05f);
        Assert.Empty(v.tracers);
        // The time now sums to 0.8 s, which uses up the "+1" but leaves "РАНГ 2" with 0.7 s. The
        // hit marker stops at 0 and does not go below.
        v.Age(0.7f);
        Assert.Equal(["РАНГ 2"], v.pops.Select(p => p.Text));
        Assert.Equal(300 - 0.8f * 30, v.pops[0].At.Y, 3);
        Assert.Equal(0, v.hitT);
    }

    [Fact]
    public void TracersAreDrawnAsFadingLines()
    {
        using var rig = Rig();
        rig.V.tracers.Add(new Tracer(new Vector2(100, 100), new Vector2(100, 300), 0.04f));
        rig.V.tracers.Add(new Tracer(new Vector2(5, 5), new Vector2(5.5f, 5.5f), 0.08f));   // shorter than a pixel
        // With the game stopped and a frame of no length, nothing ages, so the lives set above are
        // the ones drawn.
        rig.V.speed = 0;
        rig.Frame(0);
        // Opacity is the remaining life over the full 0.08 s: 0.04 gives 0.5.
        var line = Assert.Single(rig.Back.Ops, o => o.Color == new Rgba(1, 0.95f, 0.6f, 0.5f));
        // The line is laid out flat from its start, 200 long and 2 thick around y 100; the matrix
        // then turns it downwards.
        Assert.Equal(new Rect(100, 99, 200, 2), line.R);
        Assert.False(line.M.IsIdentity);   // turned towards its end
        // The short tracer has its whole life left and would be drawn with opacity 1, so finding
        // no such colour shows that it was skipped.
        Assert.DoesNotContain(rig.Back.Ops, o => o.Color == new Rgba(1, 0.95f, 0.6f, 1));
    }
}
