/*
 * Pins the behaviour of Mods, a set of numeric modifiers that keeps insertion order and can be
 * read by string key or by the Mod enum. Adding to a present key sums in place, and a new key goes
 * to the end. The tests compare whole sequences as well as values, so a change that only reorders
 * entries also fails.
 */
using Tarnok.Core;

namespace Tarnok.Tests;

public class ModsTests
{
    [Fact]
    public void AbsentKeyReadsZeroAndAZeroEntryStillCounts()
    {
        var m = new Mods();
        Assert.Equal(0, m["dm"]);
        Assert.False(m.Has("dm"));
        m.Add("dm", 0);
        Assert.Equal(0, m["dm"]);
        Assert.True(m.Has("dm"));
    }

    [Fact]
    public void AddSumsInPlaceAndAppendsNewKeys()
    {
        var m = new Mods();
        m.Add("tg", 1);
        m.Add("dot", 2);
        m.Add("tg", 0.5);
        Assert.Equal(["tg", "dot"], m.All.Keys);
        Assert.Equal(1.5, m["tg"]);
    }

    [Fact]
    public void AddAllScalesInOrderAndCloneKeepsOrderWithoutSharing()
    {
        var o = new Mods();
        o.Add("tg", 1);
        o.Add("dot", 0.5);
        var m = new Mods();
        m.AddAll(o, 3);
        Assert.Equal([new("tg", 3.0), new KeyValuePair<string, double>("dot", 1.5)], m.All);

        var c = m.Clone();
        Assert.Equal(m.All, c.All);
        c.Add("tg", 1);
        c.Add("rm", 1);
        Assert.Equal(3, m["tg"]);
        Assert.False(m.Has("rm"));
    }

    /// <summary>
    /// The set is both source and target. Doubling exactly, to 2 and 4, shows that no entry is read
    /// again after it has been updated.
    /// </summary>
    [Fact]
    public void AddingASetIntoItselfReadsEachEntryOnce()
    {
        var m = new Mods();
        m.Add("a", 1);
        m.Add("b", 2);
        m.AddAll(m, 1);
        Assert.Equal([new("a", 2.0), new KeyValuePair<string, double>("b", 4)], m.All);
    }

    [Fact]
    public void EverySlotReadsWhatItsKeyReadsThroughAddsAddAllAndClone()
    {
        var m = new Mods();
        var keys = Enum.GetValues<Mod>();
        Assert.All(keys, k => Assert.Equal(0, m[k]));
        // The string key of a slot is its enum name in lower case. Giving each slot a different
        // value exposes any two that are swapped.
        for (int i = 0; i < keys.Length; i++) m.Add(keys[i].ToString().ToLowerInvariant(), 0.1 * (i + 1));
        m.Add("mkill", 2);
        m.Add("нечто", 5);
        var o = new Mods();
        o.AddAll(m, 3);
        // Adding half of itself brings o to 4.5 times m, so the key without a slot goes from 5 to
        // 15 and then to 22.5.
        o.AddAll(o, 0.5);
        foreach (var s in new[] { m, o, o.Clone() })
            foreach (var k in keys)
                Assert.Equal(s[k.ToString().ToLowerInvariant()], s[k]);
        // Mkill is thirteenth in enum order, so the loop gave it 0.1 * 13 before the extra 2.
        Assert.Equal(0.1 * 13 + 2, m[Mod.Mkill]);
        Assert.Equal(22.5, o["нечто"]);
    }
}
