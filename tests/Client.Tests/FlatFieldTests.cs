/*
 * Checks the flat 2D battlefield: body colours, health bars, the gate strip, the barrel and the
 * order of drawing. Most tests spawn zombies straight into the simulation, draw the field alone
 * through Field and look for recorded operations by colour, texture or rectangle. Expected places
 * come from the view's own ToGui and scale k, so the tests hold for whatever lane layout the view
 * has chosen.
 */
using Tarnok.Core;
using Tarnok.View;
using Op = Tarnok.View.RecordingBackend.Op;

namespace Tarnok.Tests;

public class FlatFieldTests
{
    /// <summary>
    /// Builds a zombie outside any simulation; the flags can be combined freely, which the order of
    /// kinds below needs.
    /// </summary>
    static Zombie Z(bool matka = false, bool final = false, bool boss = false, bool spitter = false, bool flyer = false,
        bool heavy = false, ZState state = ZState.Walk) => new()
    {
        Def = new ZombieDef { Id = "z", Boss = boss, Spitter = spitter, Flyer = flyer, Heavy = heavy },
        IsMatka = matka, IsFinal = final, State = state, R = 12, H = 50, Hp = 10, MaxHp = 10,
    };

    /// <summary>
    /// The rows run down the order of precedence: matka, final, boss, spitter, flyer, heavy, plain.
    /// Each of the first five also carries the flag of a later kind, so a changed order gives
    /// another colour. Gnawing moves the colour 0.35 of the way to pure red: the boss goes from
    /// (0.65, 0.35, 0.2) to about (0.77, 0.23, 0.13).
    /// </summary>
    public static TheoryData<Zombie, float, float, float> Kinds => new()
    {
        // The first matching kind wins.
        { Z(matka: true, final: true, boss: true), 0.55f, 0.2f, 0.45f },
        { Z(final: true, boss: true, heavy: true), 0.7f, 0.25f, 0.2f },
        { Z(boss: true, heavy: true, spitter: true), 0.65f, 0.35f, 0.2f },
        { Z(spitter: true, flyer: true), 0.45f, 0.65f, 0.2f },
        { Z(flyer: true, heavy: true), 0.4f, 0.5f, 0.75f },
        { Z(heavy: true), 0.5f, 0.55f, 0.35f },
        { Z(), 0.45f, 0.6f, 0.45f },
        // Gnawing at the gate: redder, the rest darker.
        { Z(boss: true, state: ZState.Gnaw), 0.65f + 0.35f * 0.35f, 0.35f * 0.65f, 0.2f * 0.65f },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void BodyColourByKind(Zombie z, float r, float g, float b)
    {
        var c = TarnokView.ZombieColor(z);
        Assert.Equal(r, c.R, 5);
        Assert.Equal(g, c.G, 5);
        Assert.Equal(b, c.B, 5);
        Assert.Equal(1, c.A);
    }

    static List<Op> Field(ViewRig rig)
    {
        // Old operations are cleared first, so the result holds the field alone, without the
        // panels of a whole frame.
        rig.Back.Ops.Clear();
        rig.Gui.Begin(0);
        rig.V.Flat2D();
        rig.Gui.End();
        return rig.Back.Ops;
    }

    [Fact]
    public void WoundedZombieGetsABarAndAWholeOneNone()
    {
        using var rig = new ViewRig().Round();
        var v = rig.V;
        var z = rig.S.Spawn(0, v.B.Z["полз"], 1, 200, 300);
        float k = v.k, rx = k * (float)z.R;
        // The bar begins at the body's left edge, 6 units above the top of the zombie.
        var bar = v.ToGui(z.X - z.R, z.Depth + z.H + 6);
        // Pure red belongs to the bar's filling, so its absence shows that a zombie at full health
        // has no bar.
        Assert.DoesNotContain(Field(rig), o => o.Color == new Rgba(1, 0, 0, 1));

        z.Hp = z.MaxHp / 4;
        var ops = Field(rig);
        Assert.Contains(ops, o => o.R == new Rect(bar.X, bar.Y, 2 * rx, 3) && o.Color == new Rgba(0, 0, 0, 1));
        var red = Assert.Single(ops, o => o.Color == new Rgba(1, 0, 0, 1));
        // A quarter of the health gives a quarter of the width, over a black strip as wide as the
        // body.
        Assert.Equal(new Rect(bar.X, bar.Y, 2 * rx / 4, 3), red.R);
        // Body, then the head above its centre.
        var body = v.ToGui(z.X, z.CenterY);
        // Centre and size are compared with a small tolerance, because the view may reach them by
        // another order of float operations.
        Assert.Contains(ops, o => o.Color == TarnokView.ZombieColor(z) && System.Numerics.Vector2.Distance(o.R.Center, body) < 1e-3f
            && Math.Abs(o.R.W - 2 * rx) < 1e-3f && Math.Abs(o.R.H - 2 * k * 25) < 1e-3f);
        var head = v.ToGui(z.X, z.Depth + 0.875 * z.H);
        Assert.Contains(ops, o => o.Color == new Rgba(0.85f, 0.8f, 0.65f, 0.9f) && System.Numerics.Vector2.Distance(o.R.Center, head) < 1e-3f);
    }

    [Fact]
    public void ZombiesGoToTheRendererAsOneRunOfDiscsThenOneRunOfBars()
    {
        using var rig = new ViewRig().Round();
        var v = rig.V;
        for (int i = 0; i < 30; i++)
        {
            var z = rig.S.Spawn(0, v.B.Z["полз"], 1, 20 + 12 * i, 100 + 10 * i);
            // Every second zombie is wounded, 15 of the 30, so drawing each one whole, with its
            // bar, would break the run of discs.
            if (i % 2 == 0) z.Hp = z.MaxHp / 2;
        }
        // A change of texture ends a draw batch: the discs (body and head) come in one run, the bars after them.
        var ops = Field(rig).Where(o => o.Kind == RecordingBackend.OpKind.Texture).ToList();
        int first = ops.FindIndex(o => o.Tex == v.dot.Id), last = ops.FindLastIndex(o => o.Tex == v.dot.Id);
        // Thirty zombies with two discs each make 60. If the span from first to last is exactly
        // that long and holds only the disc texture, nothing came in between.
        Assert.Equal(60, last - first + 1);
        Assert.All(ops.GetRange(first, 60), o => Assert.Equal(v.dot.Id, o.Tex));
        var bars = ops.Skip(last + 1).ToList();
        // Each of the 15 wounded adds a black strip and a red filling.
        Assert.Equal(30, bars.Count);
        Assert.Equal(15, bars.Count(o => o.Color == new Rgba(1, 0, 0, 1)));
    }

    [Fact]
    public void DeadZombiesAreNotDrawnAndTheGateStripFollowsTheGate()
    {
        using var rig = new ViewRig().Round();
        var v = rig.V;
        var z = rig.S.Spawn(0, v.B.Z["полз"], 1, 200, 300);
        // The state alone decides: the health is untouched, and the zombie is still in the
        // simulation's list.
        z.State = ZState.Dead;
        rig.S.Gate = 0;
        var ops = Field(rig);
        Assert.DoesNotContain(ops, o => o.Color == TarnokView.ZombieColor(z));
        var g0 = v.ToGui(0, 0);
        // The strip lies at depth 0 across the whole lane, 8 pixels high.
        var strip = Assert.Single(ops, o => o.R == new Rect(g0.X, g0.Y, v.laneR.W, 8));
        Assert.Equal(new Rgba(0.8f, 0.15f, 0.1f, 1), strip.Color);   // broken: red
    }

    [Fact]
    public void WithoutAPointerTheBarrelPointsAtTheBottomLeftCorner()
    {
        using var rig = new ViewRig().Round();
        // With no pointer the barrel must still have a direction, and it takes the screen corner
        // (0, 720).
        rig.In.HasPointer = false;
        var barrel = Assert.Single(Field(rig), o => o.Color == new Rgba(0.75f, 0.6f, 0.35f, 1));
        // The pivot of the gun, the same point from which tracers start.
        var p = rig.V.ToGui(rig.V.B.Width / 2, -40);
        // The barrel is drawn pointing up from the pivot; its tip must end up towards (0, H).
        var tip = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(p.X, p.Y - 34), barrel.M);
        var want = System.Numerics.Vector2.Normalize(new System.Numerics.Vector2(0, 720) - p);
        // Both vectors have length 1, so the dot product is the cosine of the angle between them;
        // 0.999 allows about 2.5 degrees.
        Assert.True(System.Numerics.Vector2.Dot(System.Numerics.Vector2.Normalize(tip - p), want) > 0.999f, "tip at " + tip);
    }
}
