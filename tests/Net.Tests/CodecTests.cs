/*
 * Pins the wire encoding of Buf, the growing byte writer, and Rd, the reader over a slice of an
 * array. Most tests write a value, compare the bytes as hex and read them back, so a change made
 * alike on both sides still fails on the hex. The rest feed the reader bytes the writer would not
 * produce, to fix how it treats overlong, cut off or impossible input, and check how the buffer
 * grows, clears and compares.
 */
using System.Text;
using Tarnok.Core;

namespace Tarnok.Tests;

/// <summary>The byte writer and reader: each encoding written, pinned as bytes and read back.</summary>
public class CodecTests
{
    /// <summary>
    /// Only the first N bytes are content; the array behind them is usually longer.
    /// </summary>
    static string Hex(Buf b) => Convert.ToHexString(b.A, 0, b.N).ToLowerInvariant();

    static Rd Reader(Buf b) => new(b.A, 0, b.N);

    static Rd Reader(string hex)
    {
        var a = Convert.FromHexString(hex);
        return new Rd(a, 0, a.Length);
    }

    [Theory]
    [InlineData(0, "00")]
    [InlineData(255, "ff")]
    [InlineData(256, "00")]   // a wave of 256 travels as 0
    [InlineData(-1, "ff")]
    public void U8KeepsTheLowEightBits(int v, string hex)
    {
        var b = new Buf();
        b.U8(v);
        Assert.Equal(hex, Hex(b));
        Assert.Equal(v & 0xFF, Reader(b).U8());
    }

    [Theory]
    [InlineData(0, "0000")]
    [InlineData(0x1234, "3412")]
    [InlineData(65535, "ffff")]
    [InlineData(65536 + 7, "0700")]
    [InlineData(-16, "f0ff")]
    public void U16IsLittleEndianLowSixteenBits(int v, string hex)
    {
        var b = new Buf();
        b.U16(v);
        Assert.Equal(hex, Hex(b));
        // Reading gives back the unsigned low half, not the value written: -16 is stored as f0 ff
        // and comes back as 65520.
        Assert.Equal(v & 0xFFFF, Reader(b).U16());
    }

    [Theory]
    [InlineData(0u, "00000000")]
    [InlineData(0x12345678u, "78563412")]
    [InlineData(uint.MaxValue, "ffffffff")]
    public void U32IsLittleEndian(uint v, string hex)
    {
        var b = new Buf();
        b.U32(v);
        Assert.Equal(hex, Hex(b));
        Assert.Equal(v, Reader(b).U32());
    }

    [Theory]
    [InlineData(0.1, "cdcccc3d", 0.100000001490116)]
    [InlineData(1.0, "0000803f", 1.0)]
    [InlineData(-2.5, "000020c0", -2.5)]
    [InlineData(0.0, "00000000", 0.0)]
    [InlineData(16777217.0, "0000804b", 16777216.0)]   // the tie goes to the even single
    public void F32IsTheDoubleNarrowedToSingle(double v, string hex, double back)
    {
        var b = new Buf();
        b.F32(v);
        Assert.Equal(hex, Hex(b));
        // The literal is rounded, so it is compared to 12 places; the next line demands the exact
        // single. 16777217 is 2^24 + 1, halfway between two singles, and becomes 16777216.
        Assert.Equal(back, Reader(b).F32(), 12);
        Assert.Equal((double)(float)v, Reader(b).F32());
    }

    [Theory]
    [InlineData(0u, "00")]
    [InlineData(1u, "01")]
    [InlineData(127u, "7f")]
    [InlineData(128u, "8001")]
    [InlineData(300u, "ac02")]
    [InlineData(16384u, "808001")]
    [InlineData(uint.MaxValue, "ffffffff0f")]
    public void VarIsUnsignedLeb128(uint v, string hex)
    {
        var b = new Buf();
        // Seven bits go out at a time, lowest first, with the top bit set while more follow. For
        // 300, which is 2 * 128 + 44, that gives 44 + 128 = ac and then 02.
        b.Var(v);
        Assert.Equal(hex, Hex(b));
        var r = Reader(b);
        Assert.Equal(v, r.Var());
        // Nothing may be left over, or the next field in a frame would be read from the wrong
        // place.
        Assert.False(r.More);
    }

    /// <summary>
    /// The reader takes runs the writer never makes and does not reject them. In the third case the
    /// sixth group holds 1, and 1 shifted by 3 is 8. In the second, only four bits of the fifth
    /// group fit, since it starts at bit 28.
    /// </summary>
    [Theory]
    [InlineData("8000", 0u)]                    // a needless continuation byte
    [InlineData("ffffffff7f", uint.MaxValue)]   // high bits of the fifth group fall off
    [InlineData("808080808001", 8u)]            // sixth group: shift 35 mod 32 = 3
    [InlineData("80808080808080808080808001", 1u << 20)]   // thirteenth group: shift 84 mod 32 = 20
    public void VarReadsLongerRunsWithShiftsModulo32(string hex, uint v)
    {
        var r = Reader(hex);
        Assert.Equal(v, r.Var());
        Assert.False(r.More);
    }

    [Theory]
    [InlineData(null, "00")]
    [InlineData("", "00")]
    [InlineData("a", "0161")]
    [InlineData("Лук", "06d09bd183d0ba")]
    public void StrIsAVarLengthAndUtf8(string? s, string hex)
    {
        var b = new Buf();
        b.Str(s);
        Assert.Equal(hex, Hex(b));
        var r = Reader(b);
        // Null and empty are written alike, so null comes back as an empty string. The length
        // counts bytes, not letters: three Cyrillic letters take 6.
        Assert.Equal(s ?? "", r.Str());
        Assert.False(r.More);
    }

    [Fact]
    public void NeedGrowsToTwiceOrWhatIsAskedAndKeepsTheContent()
    {
        var b = new Buf();
        Assert.Equal(4096, b.A.Length);
        for (int i = 0; i < 4000; i++) b.U8(i);
        // Need asks for room beyond N: 4000 used and 96 more is 4096.
        b.Need(96);
        Assert.Equal(4096, b.A.Length);   // exactly enough room
        // One byte more no longer fits, and doubling to 8192 covers it.
        b.Need(97);
        Assert.Equal(8192, b.A.Length);
        // Here doubling would give only 16384, less than the 4000 + 20000 needed, so the array
        // becomes exactly 24000.
        b.Need(20000);
        Assert.Equal(24000, b.A.Length);
        Assert.Equal(4000, b.N);
        for (int i = 0; i < 4000; i++) Assert.Equal((byte)i, b.A[i]);

        // Writes past the first array keep every earlier byte.
        var c = new Buf();
        // Each of these letters is two bytes in UTF-8, so the text takes 10000 bytes, well past
        // the first 4096.
        var text = new string('ж', 5000);
        c.U8(7);
        c.Str(text);
        var r = Reader(c);
        Assert.Equal(7, r.U8());
        Assert.Equal(text, r.Str());
    }

    [Fact]
    public void ClearKeepsTheArrayAndAddAppends()
    {
        var a = new Buf();
        var o = new Buf();
        a.U16(0x0102);
        o.Var(300);
        a.Add(o);
        Assert.Equal("0201ac02", Hex(a));
        // Clear only sets the length back to zero. The array stays the same object, so bytes taken
        // from it earlier will be overwritten by later writes.
        var arr = a.A;
        a.Clear();
        Assert.Equal(0, a.N);
        Assert.Same(arr, a.A);
    }

    [Theory]
    [InlineData("0102", "0102", 2, true)]
    [InlineData("0102", "010203", 2, true)]    // only the first n bytes of the copy count
    [InlineData("0102", "0103", 2, false)]
    [InlineData("0102", "0102", 1, false)]     // n must equal the buffer's length
    [InlineData("", "", 0, true)]              // two empty contents
    [InlineData("", "ff", 0, true)]
    [InlineData("0102", "01", 2, false)]       // a copy too short is not the same
    public void SameComparesTheFirstNBytes(string mine, string copy, int n, bool same)
    {
        var b = new Buf();
        foreach (var x in Convert.FromHexString(mine)) b.U8(x);
        Assert.Equal(same, b.Same(Convert.FromHexString(copy), n));
    }

    [Fact]
    public void SameIsFalseForNoCopy()
    {
        // No copy differs from an empty one: an empty buffer matches an empty array at n = 0, but
        // not null.
        Assert.False(new Buf().Same(null, 0));
    }

    [Fact]
    public void AReaderReadsOnlyItsSlice()
    {
        var a = Convert.FromHexString("ff0102ff");
        var r = new Rd(a, 1, 2);
        Assert.True(r.More);
        Assert.Equal(0x0201, r.U16());
        Assert.False(r.More);
        // The array has another byte after the slice, so the limit must come from the slice and
        // not from the array.
        Assert.Throws<WireFormatException>(() => r.U8());
    }

    [Theory]
    [InlineData("", "u8")]
    [InlineData("01", "u16")]
    [InlineData("010203", "u32")]
    [InlineData("010203", "f32")]
    [InlineData("80", "var")]                  // the run never ends
    [InlineData("8080808080", "var")]
    [InlineData("03616263", "count7")]         // 3 records of 7 bytes cannot fit in 3
    [InlineData("ffffffff0f", "str")]          // a length of 2^32-1 with nothing after it
    [InlineData("0361", "str")]
    [InlineData("0000c07f", "f32")]            // NaN
    [InlineData("0000807f", "f32")]            // +infinity
    [InlineData("000080ff", "f32")]            // -infinity
    public void EveryReadPastTheEndOrOfNoNumberIsAFormatError(string hex, string what)
    {
        var r = Reader(hex);
        // The counter belongs to the current thread, so everything up to the check has to run on
        // it without an await.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<WireFormatException>(() =>
        {
            switch (what)
            {
                case "u8": r.U8(); break;
                case "u16": r.U16(); break;
                case "u32": r.U32(); break;
                case "f32": r.F32(); break;
                case "var": r.Var(); break;
                // Count takes the smallest size of a record and refuses a count the remaining
                // bytes cannot hold: 3 * 7 = 21 against 3 left. A caller can then size a list by
                // the result.
                case "count7": r.Count(7); break;
                default: r.Str(); break;
            }
        });
        Assert.StartsWith("кадр: ", e.Message, StringComparison.Ordinal);
        // A length taken at its word would have asked for gigabytes.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 * 1024);
    }

    [Fact]
    public void ACountThatFitsIsReturned()
    {
        var r = Reader("02" + "00000000000000" + "00000000000000");
        Assert.Equal(2, r.Count(7));
        // Only the count itself is consumed; the 2 * 7 bytes of the records are still to be read.
        Assert.Equal(14, r.Left);
    }

    [Fact]
    public void InvalidUtf8ReadsWithReplacementCharacters()
    {
        // The bad byte ff becomes one replacement character and the letter after it survives, so
        // broken text does not cost the whole frame.
        Assert.Equal("\uFFFDa", Reader("02ff61").Str());
        // Utf8 reads the same length prefix but hands over the bytes without decoding them.
        Assert.Equal(Encoding.UTF8.GetBytes("Лук"), Reader("06d09bd183d0ba").Utf8().ToArray());
    }
}
