using Tarnok.Core;
using static Tarnok.Tests.SimHelp;

namespace Tarnok.Tests;

/// <summary>
/// The lane's resolved weapons that the step and the bots read instead of looking names up:
/// after any direct write to what they were resolved from, a round that had them resolved acts
/// exactly like one that never had.
/// </summary>
public class SimArmsTests
{
    static readonly Balance B = Fixture.Rules(("weapon.minigunAcc", "1"));

    static void Write(Sim s, string what)
    {
        var L = s.Lanes[0];
        switch (what)
        {
            case "owned": L.Owned.Add("Огнемёт"); break;
            case "owned replaced": L.Owned[1] = "Дробовик"; break;
            case "level": L.Ups["Арбалет"] = 3; break;
            case "level added": L.Ups["Миниган"] = 2; break;
            case "levels refilled":
                L.Ups.Clear();
                L.Ups["Миниган"] = 2;
                break;
            case "set in place": L.M.Add("dma", 2); break;
            case "set replaced":
                L.Base.Add("dma", 2);
                L.M = s.Recalc(L);
                break;
            case "accuracy": L.Acc = 0.3; break;
            case "hand": L.InHand = "Миниган"; break;
            case "hand not owned": L.InHand = "Огнемёт"; break;
        }
    }

    static void Arm(Sim s)
    {
        var L = s.Lanes[0];
        L.Owned.AddRange(["Арбалет", "Миниган", "Дробовик"]);
        L.Ups["Арбалет"] = 1;
        L.Acc = 0.8;
    }

    [Theory]
    [InlineData("owned")]
    [InlineData("owned replaced")]
    [InlineData("level")]
    [InlineData("level added")]
    [InlineData("levels refilled")]
    [InlineData("set in place")]
    [InlineData("set replaced")]
    [InlineData("accuracy")]
    [InlineData("hand")]
    [InlineData("hand not owned")]
    public void ADirectWriteIsSeenByTheNextStepAsIfNothingWasRemembered(string what)
    {
        // Two rounds alike but for one thing: the first resolved its weapons in its steps (no
        // zombie yet, so nothing drew), the second armed only after its steps.
        var warm = Calm(B);
        Arm(warm);
        warm.Step();
        warm.Step();
        var cold = Calm(B);
        cold.Step();
        cold.Step();
        Arm(cold);
        var L = warm.Lanes[0];
        Assert.Equal(4, L.arms.N);
        Assert.Equal(0, cold.Lanes[0].arms.N);
        static string Seen(Arms a) => $"{a.Best} {a.Second} {a.Hand} {string.Join(",", a.Up.Take(a.N))}";
        string before = Seen(L.arms);

        Write(warm, what);
        Write(cold, what);
        Put(warm, "полз", 100, 100, hp: 1e6);
        Put(cold, "полз", 100, 100, hp: 1e6);

        var a = warm.ArmsOf(L);
        var b = cold.ArmsOf(cold.Lanes[0]);
        // Every write changes what is resolved, so a stale copy would show.
        Assert.NotEqual(before, Seen(a));
        Assert.Equal(L.Owned, a.Ids.Take(a.N));
        Assert.Equal(L.Owned.Select(id => L.Up(id)), a.Up.Take(a.N));
        Assert.Equal((b.Best, b.Second, b.Hand), (a.Best, a.Second, a.Hand));
        // The duty pair from the formula itself.
        var dps = L.Owned.Select(id => id == L.InHand ? -1 : Formula.BodyDps(B, B.W[id], L.Up(id), L.Acc, L.M)).ToList();
        Assert.Equal(dps.IndexOf(dps.Max()), a.Best);

        // Both rounds now step alike, shot by shot.
        for (int i = 0; i < 40; i++)
        {
            foreach (var s in new[] { warm, cold })
            {
                var z = s.Zombies.First(z => z.Alive);
                Shoot(s, z.X, z.CenterY);
                s.Step();
            }
            Assert.Equal(StateHash.Of(cold), StateHash.Of(warm));
        }
        Assert.Equal(cold.Lanes[0].DmgDuty, L.DmgDuty);
        Assert.Equal(cold.Lanes[0].DmgHand, L.DmgHand);
        Assert.True(L.DmgDuty > 0);
    }
}
