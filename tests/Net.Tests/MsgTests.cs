/*
 * Pins the wire format of the room messages and what the reader refuses. Messages are written with
 * MsgW and read back through MsgHandlers.Dispatch, which picks the handler by the two-byte id at
 * the front; the helpers Body, Back, Read and Bytes wrap that path for the tests. Expected bytes
 * are spelled out as hex, so a changed field order or encoding fails even when writer and reader
 * still agree with each other. The damaged inputs in Bad are built by altering a valid message and
 * are sent under the size limit for clients.
 */
using System.Text;
using Tarnok.Net;

namespace Tarnok.Tests;

/// <summary>The room messages' codec: every type pinned byte for byte and read back, the
/// variable-length encodings at their edges, and the refusals of what a client must not send.</summary>
public class MsgTests
{
    // The id rule as the protocol states it, written here again so a change in the codec shows.
    static ushort Fnv(string name)
    {
        // FNV-1a over the low byte of each character; the product has to wrap at 32 bits. The
        // upper half is then folded into the lower by xor, and the cast keeps 16 bits.
        uint h = 2166136261;
        foreach (char c in name) h = (h ^ (c & 0xFFu)) * 16777619;
        return (ushort)(h ^ (h >> 16));
    }

    /// <summary>
    /// Takes only the N bytes written; from skips a header, such as the two id bytes.
    /// </summary>
    static string Hex(MsgW w, int from = 0) => Convert.ToHexString(w.A, from, w.N - from).ToLowerInvariant();

    /// <summary>
    /// Checks the id, stored low byte first, and returns the rest as hex. The id comes from the
    /// full type name, so renaming a message or moving its namespace changes the wire format.
    /// </summary>
    static string Body<T>(in T m) where T : struct, IMsg<T>
    {
        var w = new MsgW();
        w.Msg(in m);
        Assert.Equal(Fnv(typeof(T).FullName!), (ushort)(w.A[0] | w.A[1] << 8));
        return Hex(w, 2);
    }

    static T Back<T>(in T m) where T : struct, IMsg<T>
    {
        var w = new MsgW();
        w.Msg(in m);
        return Read<T>(w.A, w.N);
    }

    /// <summary>
    /// Dispatch calls the handler before it returns, so got can be read at once. The ran flag
    /// matters because a message equal to its default would otherwise pass even if no handler had
    /// run.
    /// </summary>
    static T Read<T>(byte[] a, int n) where T : struct, IMsg<T>
    {
        T got = default;
        bool ran = false;
        var h = new MsgHandlers();
        h.On<T>((_, m) => { got = m; ran = true; });
        h.Dispatch(7, a, 0, n);
        Assert.True(ran);
        return got;
    }

    /// <summary>
    /// Returns a fresh array of exactly the written length, which callers may cut or overwrite.
    /// </summary>
    static byte[] Bytes<T>(in T m) where T : struct, IMsg<T>
    {
        var w = new MsgW();
        w.Msg(in m);
        return w.A.AsSpan(0, w.N).ToArray();
    }

    [Fact]
    public void EachIdIsTheFoldedFnvOfTheFullTypeName()
    {
        Assert.Equal(Fnv("Tarnok.Net.JoinMsg"), MsgIds.Join);
        Assert.Equal(Fnv("Tarnok.Net.LobbyMsg"), MsgIds.Lobby);
        Assert.Equal(Fnv("Tarnok.Net.StartReq"), MsgIds.StartReq);
        Assert.Equal(Fnv("Tarnok.Net.StartMsg"), MsgIds.Start);
        Assert.Equal(Fnv("Tarnok.Net.CmdMsg"), MsgIds.Cmd);
        Assert.Equal(Fnv("Tarnok.Net.SubMsg"), MsgIds.Sub);
        Assert.Equal(Fnv("Tarnok.Net.FrameMsg"), MsgIds.Frame);
        Assert.Equal(Fnv("Tarnok.Net.EndMsg"), MsgIds.End);
        // Eight distinct values mean that no two messages share an id.
        Assert.Equal(8, new[] { MsgIds.Join, MsgIds.Lobby, MsgIds.StartReq, MsgIds.Start, MsgIds.Cmd, MsgIds.Sub, MsgIds.Frame, MsgIds.End }.Distinct().Count());
    }

    [Fact]
    public void TwoNamesWithOneIdStopTheStartUpNamingBoth()
    {
        var seen = new Dictionary<ushort, string>();
        string a = "", b = "";
        // Tries numbered names until two fold to the same id. There are 65536 ids, so a pair must
        // turn up within 65537 names.
        for (int i = 0; b.Length == 0; i++)
        {
            string n = "Tarnok.Net.Msg" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (seen.TryGetValue(Fnv(n), out var other)) (a, b) = (other, n);
            else seen[Fnv(n)] = n;
        }
        var e = Assert.Throws<InvalidOperationException>(() => MsgIds.Unique("Tarnok.Net.JoinMsg", a, b));
        Assert.Contains(a, e.Message, StringComparison.Ordinal);
        Assert.Contains(b, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Hex pieces follow the order of the fields. A string has a two-byte length plus one, low byte
    /// first, then UTF-8: «Аня» is six bytes, so 0700, while null is 0000. Signed integers are
    /// zigzagged and then written as variable-length numbers: Chapter 3 is 06, and Kills 300
    /// becomes 600, giving f268. Seed is unsigned, so 300 is f13c. Doubles take eight bytes, low
    /// byte first. A frame's length also has one added, so three bytes start with 04, an empty
    /// segment is 01 and a null one 00.
    /// </summary>
    public static TheoryData<string, object, string> Table => new()
    {
        {
            "create", new JoinMsg
            {
                Op = 0, Code = "", Token = null, Name = "Аня", Profile = "новичок", Kit = "{}", Bal = "abc", Ticket = "t1",
                MSolo = 0.7, MCoop = 1, HasCoop = true, Auto = false, ServerBot = true, Chapter = 3, Need = 2, Seed = 300,
            },
            "00" + "0100" + "0000" + "0700d090d0bdd18f" + "0f00d0bdd0bed0b2d0b8d187d0bed0ba" + "03007b7d" + "0400616263"
                + "03007431" + "666666666666e63f" + "000000000000f03f" + "010001" + "06" + "04" + "f13c"
        },
        {
            "rejoin", new JoinMsg { Op = 2, Code = "ABC123", Token = "0123456789abcdef0123456789abcdef", Bal = "h" },
            "02" + "0700414243313233" + "2100" + Convert.ToHexString(Encoding.ASCII.GetBytes("0123456789abcdef0123456789abcdef")).ToLowerInvariant()
                + "0000" + "0000" + "0000" + "020068" + "0000" + "0000000000000000" + "0000000000000000" + "000000" + "00" + "00" + "00"
        },
        {
            "refusal", new LobbyMsg { Code = "X", Token = "", Error = "нет", Players = 0, Need = 0, Lane = -1 },
            "020058" + "0100" + "0700d0bdd0b5d182" + "00" + "00" + "01"
        },
        { "start request", new StartReq(), "" },
        { "start", new StartMsg { Cfg = "{}", Lane = 4, M = 1.5 }, "03007b7d" + "08" + "000000000000f83f" },
        {
            "command", new CmdMsg { T = 5, X = 0.5f, Y = -2f, S = "fire", N = -3, Help = 2, ViewT = 1f, Seq = 241 },
            "05" + "0000003f" + "000000c0" + "050066697265" + "05" + "04" + "0000803f" + "f101"
        },
        { "watch none", new SubMsg { Lane = -1 }, "01" },
        { "frame", new FrameMsg { D = new ArraySegment<byte>([1, 2, 3]) }, "04010203" },
        { "null frame", new FrameMsg(), "00" },
        { "empty frame", new FrameMsg { D = new ArraySegment<byte>([]) }, "01" },
        {
            "end", new EndMsg
            {
                Win = true, Verified = false, LostWave = 0, Lane = 1, Kills = 300, T = 2, Gate = 0, GateMax = 100, Cash = 0.5, M = 1,
                Hash = "0123456789abcdef",
            },
            "01" + "00" + "00" + "02" + "f268" + "0000000000000040" + "0000000000000000" + "0000000000005940"
                + "000000000000e03f" + "000000000000f03f" + "1100" + Convert.ToHexString(Encoding.ASCII.GetBytes("0123456789abcdef")).ToLowerInvariant()
        },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void EveryMessageIsWrittenAsPinnedAndReadsBackWhole(string what, object msg, string hex)
    {
        // The table holds boxed messages, while Body and Back need the type at compile time, so
        // each type has its own case; one without a case fails in default.
        switch (msg)
        {
            case JoinMsg m: Assert.Equal(hex, Body(m)); Assert.Equal(m, Back(m)); break;
            case LobbyMsg m: Assert.Equal(hex, Body(m)); Assert.Equal(m, Back(m)); break;
            case StartReq m: Assert.Equal(hex, Body(m)); Assert.Equal(m, Back(m)); break;
            case StartMsg m: Assert.Equal(hex, Body(m)); Assert.Equal(m, Back(m)); break;
            case CmdMsg m: Assert.Equal(hex, Body(m)); Assert.Equal(m, Back(m)); break;
            case SubMsg m: Assert.Equal(hex, Body(m)); Assert.Equal(m, Back(m)); break;
            case EndMsg m: Assert.Equal(hex, Body(m)); Assert.Equal(m, Back(m)); break;
            case FrameMsg m:
                Assert.Equal(hex, Body(m));
                // Segments are equal only when they share the same array, so frames are compared
                // by content, with null and empty kept apart.
                var got = Back(m).D;
                Assert.Equal(m.D.Array is null, got.Array is null);
                if (m.D.Array is not null) Assert.Equal(m.D.ToArray(), got.ToArray());
                break;
            default: Assert.Fail(what); break;
        }
    }

    [Fact]
    public void ARejoinWithNullsAndZerosReadsCompletely()
    {
        var m = new JoinMsg { Op = 2, Code = "ABC123", Token = "0123456789abcdef0123456789abcdef", Bal = "h" };
        var got = Back(m);
        // Checked one by one so that a null turned into empty text is named by the failing line;
        // the comparison of the whole message then covers the remaining fields.
        Assert.Null(got.Name);
        Assert.Null(got.Profile);
        Assert.Null(got.Kit);
        Assert.Null(got.Ticket);
        Assert.Equal(0UL, got.Seed);
        Assert.Equal(m, got);
    }

    /// <summary>
    /// The rows sit at the edges of the ranges. Up to 240 the value is its own byte. Up to 2287 the
    /// first byte is 241 + (v - 240) / 256 and the second the remainder, so 2287 gives f8 ff. Up to
    /// 67823, f9 is followed by v - 2288, high byte first. Above that the first byte sets the
    /// count, fa for three bytes, fb for four, fc for five, ff for eight, and the value follows low
    /// byte first.
    /// </summary>
    [Theory]
    [InlineData(0UL, "00")]
    [InlineData(240UL, "f0")]
    [InlineData(241UL, "f101")]
    [InlineData(2287UL, "f8ff")]
    [InlineData(2288UL, "f90000")]
    [InlineData(67823UL, "f9ffff")]
    [InlineData(67824UL, "faf00801")]
    [InlineData(16777215UL, "faffffff")]
    [InlineData(16777216UL, "fb00000001")]
    [InlineData(4294967296UL, "fc0000000001")]
    [InlineData(ulong.MaxValue, "ffffffffffffffffff")]
    public void VarUintTakesTheBytesOfItsRange(ulong v, string hex)
    {
        var w = new MsgW();
        w.VarU(v);
        Assert.Equal(hex, Hex(w));
        var r = new MsgR(w.A, 0, w.N);
        Assert.Equal(v, r.VarU("v"));
        r.Done();
    }

    /// <summary>
    /// Zigzag maps 0, -1, 1, -2 to 0, 1, 2, 3, which keeps small negative numbers short. The int
    /// extremes land on 4294967294 and 4294967295, so four value bytes after fb are enough.
    /// </summary>
    [Theory]
    [InlineData(0, "00")]
    [InlineData(-1, "01")]
    [InlineData(1, "02")]
    [InlineData(-2, "03")]
    [InlineData(int.MaxValue, "fbfeffffff")]
    [InlineData(int.MinValue, "fbffffffff")]
    public void VarIntIsZigZagThenVarUint(int v, string hex)
    {
        var w = new MsgW();
        w.VarI(v);
        Assert.Equal(hex, Hex(w));
        var r = new MsgR(w.A, 0, w.N);
        Assert.Equal(v, r.VarI("v"));
    }

    /// <summary>
    /// «ё» is one character but two UTF-8 bytes, so its prefix is 3: the length counts bytes.
    /// </summary>
    [Theory]
    [InlineData("", "0100")]
    [InlineData(null, "0000")]
    [InlineData("ё", "0300d191")]
    public void StringsCarryLengthPlusOneSoNullAndEmptyDiffer(string? s, string hex)
    {
        var w = new MsgW();
        w.Str(s);
        Assert.Equal(hex, Hex(w));
        var r = new MsgR(w.A, 0, w.N);
        Assert.Equal(s, r.Str("s"));
    }

    [Fact]
    public void AStringOf65535BytesCannotBeWritten()
    {
        var w = new MsgW();
        // The prefix holds the length plus one in 16 bits, so 65534 bytes is the longest string;
        // one more would need 65536. The letter takes one byte, so characters and bytes agree
        // here.
        w.Str(new string('a', MsgW.MaxStr));
        Assert.Throws<ArgumentException>(() => w.Str(new string('a', MsgW.MaxStr + 1)));
    }

    [Fact]
    public void ACommandsViewTimeArrivesAsItsFloat()
    {
        const double viewT = 1799.123456789;
        var got = Back(new CmdMsg { ViewT = (float)viewT, Seq = 1 });
        Assert.Equal((float)viewT, got.ViewT);
        // Guards the choice of number: at this size floats lie about 0.0001 apart, so the double
        // cannot survive the trip. Comparing against viewT itself would fail.
        Assert.NotEqual(viewT, (double)got.ViewT);
    }

    /// <summary>
    /// The codec lets these floats through, while the doubles tested in JoinMsg, StartMsg and
    /// EndMsg are refused. A command handler must therefore expect NaN and infinities.
    /// </summary>
    [Fact]
    public void ACommandsNonFiniteFloatsPassOnToTheIntake()
    {
        var m = new CmdMsg { X = float.NaN, Y = float.PositiveInfinity, ViewT = float.NegativeInfinity, Seq = 3 };
        var got = Back(m);
        Assert.True(float.IsNaN(got.X));
        Assert.Equal(float.PositiveInfinity, got.Y);
        Assert.Equal(float.NegativeInfinity, got.ViewT);
    }

    [Fact]
    public void ACommandIsWrittenAndReadWithoutAllocating()
    {
        var w = new MsgW();
        var h = new MsgHandlers { Max = MsgCaps.Client };
        CmdMsg got = default;
        h.On<CmdMsg>((_, m) => got = m);
        // S stays null, since reading text would have to create a string and spoil the count.
        var cmd = new CmdMsg { T = 1, X = 0.25f, Y = 0.75f, N = 2, Help = 1, ViewT = 12.5f, Seq = 1 };
        // Warm-up, so that growth of the buffer and other first-use allocations fall outside the
        // measured windows. Msg has to start over at the front of the buffer, because Dispatch
        // reads from 0 to N as a single message.
        for (int i = 0; i < 100; i++)
        {
            w.Msg(in cmd);
            h.Dispatch(1, w.A, 0, w.N);
        }
        // A codec that allocates does so in every window; a busy machine can put stray bytes
        // into one, so one clean window of three is enough.
        long least = long.MaxValue;
        for (int win = 0; win < 3 && least > 0; win++)
        {
            // The counter covers the current thread only, which fits because writing, dispatch and
            // the handler all run on it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (uint i = 0; i < 10000; i++)
            {
                // Seq runs from 0 to 9999 and so passes through the one-, two- and three-byte
                // encodings.
                cmd.Seq = i;
                w.Msg(in cmd);
                h.Dispatch(1, w.A, 0, w.N);
            }
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
        // Shows that the loop really decoded: got must hold the last command, with Seq 9999.
        Assert.Equal(cmd, got);
    }

    const string Token = "f00dfeedf00dfeedf00dfeedf00dfeed", Ticket = "tk-0c5e9b1d";

    /// <summary>
    /// A valid join that tests vary with one change at a time. Chapter, Need and Seed are small
    /// enough for one byte each, and the bool case in Bad counts back from the end on that basis.
    /// </summary>
    static JoinMsg Full() => new()
    {
        Op = 1, Code = "QWE123", Token = Token, Name = "Игрок", Profile = "новичок", Kit = "{}", Bal = "0123456789abcdef",
        Ticket = Ticket, MSolo = 0.7, MCoop = 1, Chapter = 1, Need = 2, Seed = 5,
    };

    public static TheoryData<string, byte[]> Bad()
    {
        var d = new TheoryData<string, byte[]>();
        byte[] full = Bytes(Full());
        // Cuts at 0, 7, 14 and so on, so the first case is an empty message without even an id.
        for (int n = 0; n < full.Length; n += 7) d.Add("обрыв на " + n, full[..n]);
        d.Add("обрыв перед последним байтом", full[..^1]);
        d.Add("лишний байт", [.. full, 0]);
        // An id next to JoinMsg's that no handler is registered for, low byte first.
        d.Add("неизвестный номер", [(byte)(MsgIds.Join + 1), (byte)((MsgIds.Join + 1) >> 8)]);
        d.Add("Op 7", Bytes(Full() with { Op = 7 }));
        d.Add("Op 3", Bytes(Full() with { Op = 3 }));
        d.Add("MSolo NaN", Bytes(Full() with { MSolo = double.NaN }));
        d.Add("MCoop +inf", Bytes(Full() with { MCoop = double.PositiveInfinity }));
        d.Add("Code 17", Bytes(Full() with { Code = new string('A', MsgCaps.Code + 1) }));
        // Two tokens of 32 characters and one more make 65, one past the longest that
        // StringsAtTheirCapsPass accepts.
        d.Add("Token 65", Bytes(Full() with { Token = Token + Token + "0" }));
        d.Add("Bal 33", Bytes(Full() with { Bal = new string('b', MsgCaps.Bal + 1) }));
        // 64 two-byte letters and an x are 65 characters but 129 bytes, so a cap that counted
        // characters would miss it.
        d.Add("Name 129 bytes", Bytes(Full() with { Name = new string('я', 64) + "x" }));
        d.Add("Profile 65", Bytes(Full() with { Profile = new string('p', MsgCaps.Profile + 1) }));
        d.Add("Ticket 257", Bytes(Full() with { Ticket = new string('t', MsgCaps.Ticket + 1) }));
        d.Add("Kit 4097", Bytes(Full() with { Kit = new string(' ', MsgCaps.Kit + 1) }));
        d.Add("CmdMsg.S 65", Bytes(new CmdMsg { S = new string('s', MsgCaps.CmdS + 1) }));
        d.Add("20 KiB", Bytes(new CmdMsg()).Concat(new byte[20 * 1024]).ToArray());
        var badBool = Bytes(Full());
        badBool[^6] = 2;   // HasCoop, then Auto, ServerBot, Chapter, Need and Seed of one byte each
        d.Add("bool 2", badBool);
        var utf = Bytes(new CmdMsg { S = "ab" });
        // Skips id 2, T 1, X 4, Y 4 and the length 2 to reach the first byte of S. 0xFF never
        // occurs in UTF-8.
        utf[2 + 1 + 4 + 4 + 2] = 0xFF;
        d.Add("not UTF-8", utf);
        // Swaps the one-byte Seq at the end for fc and five bytes holding 2^32, one more than a
        // uint can hold.
        d.Add("Seq above 32 bits", [.. Bytes(new CmdMsg())[..^1], 0xFC, 0, 0, 0, 0, 1]);
        // The last seven bytes are N, Help, ViewT and Seq at 1, 1, 4 and 1. N becomes 2^32 and six
        // zeros restore the others, so N is the only fault.
        d.Add("N above 32 bits", [.. Bytes(new CmdMsg())[..^7], 0xFC, 0, 0, 0, 0, 1, 0, 0, 0, 0, 0, 0]);
        // Length 10 announces nine bytes, but two follow.
        d.Add("segment past the end", [(byte)MsgIds.Frame, (byte)(MsgIds.Frame >> 8), 10, 1, 2]);
        return d;
    }

    [Theory]
    [MemberData(nameof(Bad))]
    public void WhatAServerMustNotTakeIsRefusedAndNamesNoSecret(string what, byte[] bytes)
    {
        var h = new MsgHandlers { Max = MsgCaps.Client };
        bool ran = false;
        h.On<JoinMsg>((_, _) => ran = true);
        h.On<CmdMsg>((_, _) => ran = true);
        h.On<FrameMsg>((_, _) => ran = true);
        var e = Assert.Throws<MsgFormatException>(() => h.Dispatch(1, bytes, 0, bytes.Length));
        // A handler must not see a message that was read only in part, so decoding has to finish
        // before it is called.
        Assert.False(ran, what);
        Assert.DoesNotContain(Token, e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(Ticket, e.Message, StringComparison.Ordinal);
        Assert.StartsWith("сообщение: ", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void StringsAtTheirCapsPass()
    {
        var m = Full() with
        {
            Code = new string('A', MsgCaps.Code), Token = Token + Token, Bal = new string('b', MsgCaps.Bal),
            Name = new string('я', MsgCaps.Name / 2), Profile = new string('p', MsgCaps.Profile),
            Ticket = new string('t', MsgCaps.Ticket), Kit = new string(' ', MsgCaps.Kit),
        };
        byte[] b = Bytes(m);
        // With these strings at their caps the join still fits the client limit. Raising a cap may
        // require raising MsgCaps.Client too, or legal joins would be refused by size.
        Assert.True(b.Length <= MsgCaps.Client);
        Assert.Equal(m, Read<JoinMsg>(b, b.Length));
    }

    [Fact]
    public void ARefusalNamesTheMessageAndTheField()
    {
        var b = Bytes(Full() with { Kit = new string(' ', MsgCaps.Kit + 1) });
        var h = new MsgHandlers();
        h.On<JoinMsg>((_, _) => { });
        var e = Assert.Throws<MsgFormatException>(() => h.Dispatch(1, b, 0, b.Length));
        // The text carries the cap as a number, so changing MsgCaps.Kit changes this line as well.
        Assert.Equal("сообщение: JoinMsg «Kit» длиннее 4096 байт", e.Message);
    }

    [Fact]
    public void TheTextFormOfAJoinOrLobbyMessageLeavesOutTokenAndTicket()
    {
        string join = Full().ToString();
        string lobby = new LobbyMsg { Code = "QWE123", Token = Token, Error = "" }.ToString();
        Assert.Contains("QWE123", join, StringComparison.Ordinal);
        Assert.Contains("QWE123", lobby, StringComparison.Ordinal);
        foreach (var s in new[] { join, lobby })
        {
            Assert.DoesNotContain(Token, s, StringComparison.Ordinal);
            Assert.DoesNotContain(Ticket, s, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void AFrameSegmentIsASliceOfTheReceivedBytes()
    {
        byte[] b = Bytes(new FrameMsg { D = new ArraySegment<byte>([9, 8, 7]) });
        var got = Read<FrameMsg>(b, b.Length);
        // The frame is not copied: the segment points into the array given to Dispatch. A handler
        // that keeps it beyond the call must copy it if that array is going to be reused.
        Assert.Same(b, got.D.Array);
        Assert.Equal(new byte[] { 9, 8, 7 }, got.D.ToArray());
    }

    [Fact]
    public void ServerMessagesWithNumbersThatAreNotFiniteAreRefused()
    {
        foreach (var b in new[] { Bytes(new StartMsg { Cfg = "{}", M = double.NaN }), Bytes(new EndMsg { Cash = double.PositiveInfinity }) })
        {
            var h = new MsgHandlers();
            // Both types are registered, so the exception comes from the number and not from an
            // unknown id.
            h.On<StartMsg>(_ => { });
            h.On<EndMsg>(_ => { });
            Assert.Throws<MsgFormatException>(() => h.Dispatch(0, b, 0, b.Length));
        }
    }
}
