using Tarnok.Core;
using static Tarnok.Tests.FrameKit;

namespace Tarnok.Tests;

/// <summary>
/// Frames as the network may deliver them: cut, corrupted or made up. Each either applies or
/// is refused with the one format error; nothing else escapes, and no length or count read
/// from the bytes makes the replica allocate more than the payload could hold.
/// </summary>
public class MalformedTests
{
    static readonly Lazy<List<byte[]>> Recorded = new(() =>
    {
        var run = new WireRun(Shipped, WireRun.Config(2, 1, false));
        run.Play(120, keep: true);
        return run.Frames;
    });

    static Replica Fresh() => new(Shipped, WireRun.Config(2, 1, false), 0);

    // What one frame may cost beyond its zombies: the lists and tables growing by doubling.
    const long Slack = 256 * 1024;

    /// <summary>Applies n bytes placed at an offset of a array that ends with them; true when applied.</summary>
    static bool Try(Replica r, byte[] src, int n)
    {
        var a = new byte[3 + n];
        Array.Fill(a, (byte)0xEE, 0, 3);
        Array.Copy(src, 0, a, 3, n);
        long before = GC.GetAllocatedBytesForCurrentThread();
        bool ok = true;
        try
        {
            r.Apply(a, 3, n);
        }
        catch (WireFormatException e)
        {
            Assert.StartsWith("кадр: ", e.Message, StringComparison.Ordinal);
            ok = false;
        }
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(used <= Slack + 400L * n, "allocated " + used + " for " + n + " bytes");
        r.S.Events.Clear();
        return ok;
    }

    [Fact]
    public void EveryRecordedFrameCutAtEveryOffsetAppliesOrIsRefused()
    {
        var frames = Recorded.Value;
        Assert.True(frames.Count > 500);
        var r = Fresh();
        int refused = 0, cuts = 0;
        foreach (var f in frames)
        {
            for (int k = 0; k < f.Length; k++, cuts++)
                if (!Try(r, f, k)) refused++;
            Assert.True(Try(r, f, f.Length));
        }
        // Most cuts end inside a field; the rest end between records.
        Assert.True(refused > cuts / 2);
        Assert.True(refused < cuts);
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("00", true)]                                           // the reserved tag is skipped like any unknown one
    [InlineData("07 06 01 00000000", true)]                            // an unknown tag, then a check of the empty lane 1
    [InlineData("04 01 00 ff 00 00", true)]
    [InlineData("04 09 00 ff 00 00", false)]                           // lane 9 of 2
    [InlineData("04 02 00 ff 00 00", false)]
    [InlineData("06 09 00000000", false)]
    [InlineData("04 00 00 ff 01 05 ff 00 0000 0000 00", false)]        // type code 255
    [InlineData("04 00 00 ff 01 05 03 20 0000 0000 03 00", false)]     // a spawn whose state is death
    [InlineData("04 00 00 ff ffffffff0f 00", false)]                   // 2^32-1 spawns
    [InlineData("04 00 00 ff 00 05 0500 0600", false)]                 // 5 updates in 4 bytes
    [InlineData("04 00 00 ff 00 02 0500 0601 ffff", true)]             // two updates of ids it does not hold
    [InlineData("04 00 00 ff 00 01 05 04 09", false)]                  // a state past the states
    [InlineData("05 01 07 00 00 00 00000000 00000000 00000000 ffffffff0f", false)]   // a text of 2^32-1 bytes
    [InlineData("05 02 07 00 00 00 00000000 00000000 00000000 00", false)]           // two events, one there
    [InlineData("05 01 07 09 00 00 00000000 00000000 00000000 00", false)]           // an event of lane 9
    [InlineData("05 01 63 00 00 00 00000000 00000000 00000000 00", false)]           // event type 99
    [InlineData("05 01 07 01 00 00 00000000 00000000 00000000 00", true)]
    [InlineData("03 ffffffff0f", false)]                               // a weapon id of 2^32-1 bytes
    [InlineData("03 06 d09cd0b5d187", false)]                          // "Меч": no weapon of the rules
    [InlineData("01 0000c07f 00000000 01 00 00 00 00 00", false)]      // the round time NaN
    [InlineData("01 00000000 00000000 01 00 00 00 00 00", true)]
    [InlineData("01 00000000 00000000 01 04 00 00 00 00 00000000", false)]   // a slow block cut short
    [InlineData("02 ff01 00000000", false)]                            // a fast record of nine values, one there
    public void MadeUpFramesApplyOrAreRefused(string hex, bool applies)
    {
        var r = Fresh();
        var a = Hex(hex);
        Assert.Equal(applies, Try(r, a, a.Length));
    }

    [Fact]
    public void ARefusedFrameLeavesTheListsInStepAndItsChecksUncounted()
    {
        var r = Fresh();
        foreach (var f in Recorded.Value)
        {
            Assert.True(Try(r, f, f.Length));
            if (r.S.ByLane[0].Count > 0 && r.Checks > 0) break;
        }
        (int checks, int mismatch) = (r.Checks, r.Mismatch);
        int held = r.S.ByLane[0].Count;
        Assert.True(held > 0);
        var victim = r.S.ByLane[0][0];

        // A removal of a held zombie, a check, then a cut spawn record.
        var b = new Buf();
        b.U8(Wire.TLane);
        b.U8(0);
        b.U8(0);
        b.U8(255);
        b.Var(0);
        b.Var(1);
        b.Var((uint)victim.Id);
        b.U8(Wire.UGone);
        Check(b, 0, 12345);
        b.U8(Wire.TLane);
        b.U8(0);
        b.U8(0);
        b.U8(255);
        b.Var(1);
        b.U8(1);
        Assert.False(Try(r, Bytes(b), b.N));
        Assert.Equal(held - 1, r.S.ByLane[0].Count);
        Assert.DoesNotContain(victim, r.S.Zombies);
        Assert.Equal((checks, mismatch), (r.Checks, r.Mismatch));
    }

    [Fact]
    public void TwentyThousandMutationsOfRecordedFramesApplyOrAreRefused()
    {
        var frames = Recorded.Value;
        var rnd = new Random(20260101);
        var r = Fresh();
        int refused = 0;
        const int N = 20000;
        for (int i = 0; i < N; i++)
        {
            if (i % 1000 == 0) r = Fresh();
            var f = Mutate(frames[rnd.Next(frames.Count)], frames[rnd.Next(frames.Count)], rnd);
            if (!Try(r, f, f.Length)) refused++;
            if (i % 7 == 0) r.Tick(0.05);
        }
        Assert.InRange(refused, N / 10, N - N / 10);
    }

    static byte[] Mutate(byte[] a, byte[] other, Random rnd)
    {
        var l = new List<byte>(a);
        int edits = 1 + rnd.Next(3);
        for (int e = 0; e < edits; e++)
        {
            int at = l.Count == 0 ? 0 : rnd.Next(l.Count);
            switch (rnd.Next(7))
            {
                case 0:
                    if (l.Count > 0) l[at] = (byte)rnd.Next(256);
                    break;
                case 1:
                    if (l.Count > 0) l[at] = (byte)(rnd.Next(2) == 0 ? 0xFF : 0x80);
                    break;
                case 2:
                    if (l.Count > 0) l[at] ^= (byte)(1 << rnd.Next(8));
                    break;
                case 3:
                    for (int k = rnd.Next(1, 9); k > 0; k--) l.Insert(at, (byte)rnd.Next(256));
                    break;
                case 4:
                    l.RemoveRange(at, Math.Min(l.Count - at, rnd.Next(1, 9)));
                    break;
                case 5:
                    l.RemoveRange(at, l.Count - at);
                    break;
                default:
                    int from = rnd.Next(other.Length);
                    l.InsertRange(at, other.Skip(from).Take(rnd.Next(1, 40)));
                    break;
            }
        }
        return l.ToArray();
    }
}
