/*
 * Gives each room message its id, its writer and its reader, the three things MsgHandlers needs to
 * route a packet. On receipt Dispatch takes the id off the front, the type's Get reads the fields,
 * and Done then refuses leftover bytes before the handler runs. Nothing on the wire names a field,
 * so Put and Get of a type must keep the same order and encodings: a field added or moved in just
 * one of them makes the later ones read from the wrong bytes. Get sets What before its first read,
 * so that a failure names the message as well as the field.
 */
namespace Tarnok.Net;

// The room messages' codec: each type writes and reads its fields in wire order. The readers
// refuse what the server must not take from a client (strings over their caps, an operation
// it does not know, a multiplier that is not a number) and what the client must not take from
// the server (a number on its screens that is not finite). A command's floats are the one
// exception: they pass as they came, and the room's intake drops a command it cannot use.

public partial record struct JoinMsg : IMsg<JoinMsg>
{
    public static ushort Id => MsgIds.Join;

    /// <summary>
    /// Writes all the fields whatever Op is, so a rejoin still carries its unused ones as nulls and
    /// zeros. No MsgCaps limit is applied here; a string over its cap is refused only by the
    /// receiver's Get.
    /// </summary>
    public static void Put(MsgW w, in JoinMsg m)
    {
        w.U8(m.Op);
        w.Str(m.Code);
        w.Str(m.Token);
        w.Str(m.Name);
        w.Str(m.Profile);
        w.Str(m.Kit);
        w.Str(m.Bal);
        w.Str(m.Ticket);
        w.F64(m.MSolo);
        w.F64(m.MCoop);
        w.Bool(m.HasCoop);
        w.Bool(m.Auto);
        w.Bool(m.ServerBot);
        w.VarI(m.Chapter);
        w.VarI(m.Need);
        w.VarU(m.Seed);
    }

    public static JoinMsg Get(ref MsgR r)
    {
        r.What = nameof(JoinMsg);
        var m = new JoinMsg { Op = r.U8(nameof(Op)) };
        // Checked before any string is read. The text spells out the allowed values, so it has to
        // change together with MaxOp.
        if (m.Op > MsgCaps.MaxOp) throw new MsgFormatException(nameof(JoinMsg) + " «Op» не 0, 1 или 2");
        // Caps count UTF-8 bytes, not characters: 16 bytes hold 16 Latin letters but only 8
        // Cyrillic ones.
        m.Code = r.Str(nameof(Code), MsgCaps.Code);
        m.Token = r.Str(nameof(Token), MsgCaps.Token);
        m.Name = r.Str(nameof(Name), MsgCaps.Name);
        m.Profile = r.Str(nameof(Profile), MsgCaps.Profile);
        // The largest field of a join; raising its cap must still leave the whole message within
        // MsgCaps.Client, which Dispatch checks first.
        m.Kit = r.Str(nameof(Kit), MsgCaps.Kit);
        m.Bal = r.Str(nameof(Bal), MsgCaps.Bal);
        m.Ticket = r.Str(nameof(Ticket), MsgCaps.Ticket);
        // Refuses NaN and the infinities only; zero and negative values pass.
        m.MSolo = r.Finite(nameof(MSolo));
        m.MCoop = r.Finite(nameof(MCoop));
        m.HasCoop = r.Bool(nameof(HasCoop));
        m.Auto = r.Bool(nameof(Auto));
        m.ServerBot = r.Bool(nameof(ServerBot));
        m.Chapter = r.VarI(nameof(Chapter));
        m.Need = r.VarI(nameof(Need));
        m.Seed = r.VarU(nameof(Seed));
        return m;
    }
}

public partial record struct LobbyMsg : IMsg<LobbyMsg>
{
    public static ushort Id => MsgIds.Lobby;

    public static void Put(MsgW w, in LobbyMsg m)
    {
        w.Str(m.Code);
        w.Str(m.Token);
        w.Str(m.Error);
        w.VarI(m.Players);
        w.VarI(m.Need);
        // Zig-zag keeps small negatives short: the -1 of a refusal travels as the single byte 1.
        w.VarI(m.Lane);
    }

    public static LobbyMsg Get(ref MsgR r)
    {
        r.What = nameof(LobbyMsg);
        // Initializers run in the order written, so their order here is the wire order and sorting
        // them would break the reading. The strings carry no cap of their own, only the default
        // MsgW.MaxStr.
        return new LobbyMsg
        {
            Code = r.Str(nameof(Code)),
            Token = r.Str(nameof(Token)),
            Error = r.Str(nameof(Error)),
            Players = r.VarI(nameof(Players)),
            Need = r.VarI(nameof(Need)),
            Lane = r.VarI(nameof(Lane)),
        };
    }
}

public partial record struct StartReq : IMsg<StartReq>
{
    public static ushort Id => MsgIds.StartReq;

    public static void Put(MsgW w, in StartReq m) { }

    /// <summary>
    /// Consumes nothing, as the message is its id alone; What still matters, because Done uses it
    /// when extra bytes follow.
    /// </summary>
    public static StartReq Get(ref MsgR r)
    {
        r.What = nameof(StartReq);
        return default;
    }
}

public partial record struct StartMsg : IMsg<StartMsg>
{
    public static ushort Id => MsgIds.Start;

    public static void Put(MsgW w, in StartMsg m)
    {
        // The whole configuration is one string, and the 16-bit length (bytes + 1) cannot express
        // more than 65534 bytes.
        w.Str(m.Cfg);
        w.VarI(m.Lane);
        w.F64(m.M);
    }

    public static StartMsg Get(ref MsgR r)
    {
        r.What = nameof(StartMsg);
        return new StartMsg
        {
            Cfg = r.Str(nameof(Cfg)),
            Lane = r.VarI(nameof(Lane)),
            M = r.Finite(nameof(M)),
        };
    }
}

public partial record struct CmdMsg : IMsg<CmdMsg>
{
    public static ushort Id => MsgIds.Cmd;

    public static void Put(MsgW w, in CmdMsg m)
    {
        w.U8(m.T);
        w.F32(m.X);
        w.F32(m.Y);
        w.Str(m.S);
        w.VarI(m.N);
        w.VarI(m.Help);
        w.F32(m.ViewT);
        // Widened to 64 bits for writing; Get reads it with VarU32, which refuses anything above
        // uint.MaxValue.
        w.VarU(m.Seq);
    }

    public static CmdMsg Get(ref MsgR r)
    {
        r.What = nameof(CmdMsg);
        return new CmdMsg
        {
            T = r.U8(nameof(T)),
            X = r.F32(nameof(X)),
            Y = r.F32(nameof(Y)),
            S = r.Str(nameof(S), MsgCaps.CmdS),
            N = r.VarI(nameof(N)),
            Help = r.VarI(nameof(Help)),
            ViewT = r.F32(nameof(ViewT)),
            Seq = r.VarU32(nameof(Seq)),
        };
    }
}

public partial record struct SubMsg : IMsg<SubMsg>
{
    public static ushort Id => MsgIds.Sub;

    public static void Put(MsgW w, in SubMsg m) => w.VarI(m.Lane);

    public static SubMsg Get(ref MsgR r)
    {
        r.What = nameof(SubMsg);
        return new SubMsg { Lane = r.VarI(nameof(Lane)) };
    }
}

public partial record struct FrameMsg : IMsg<FrameMsg>
{
    public static ushort Id => MsgIds.Frame;

    public static void Put(MsgW w, in FrameMsg m) => w.Seg(m.D);

    public static FrameMsg Get(ref MsgR r)
    {
        r.What = nameof(FrameMsg);
        // Takes a view of the packet without copying, so a handler that keeps the frame must copy
        // it. The count is stored plus one: leading bytes 241, 61 read as 240 + 0 + 61 = 301,
        // meaning 300 bytes follow, while 0 gives a default segment.
        return new FrameMsg { D = r.Seg(nameof(D)) };
    }
}

public partial record struct EndMsg : IMsg<EndMsg>
{
    public static ushort Id => MsgIds.End;

    public static void Put(MsgW w, in EndMsg m)
    {
        w.Bool(m.Win);
        w.Bool(m.Verified);
        w.VarI(m.LostWave);
        w.VarI(m.Lane);
        w.VarI(m.Kills);
        w.F64(m.T);
        w.F64(m.Gate);
        w.F64(m.GateMax);
        w.F64(m.Cash);
        w.F64(m.M);
        w.Str(m.Hash);
    }

    public static EndMsg Get(ref MsgR r)
    {
        r.What = nameof(EndMsg);
        // One non-finite double refuses the whole message, so the end handler does not run for it.
        return new EndMsg
        {
            Win = r.Bool(nameof(Win)),
            Verified = r.Bool(nameof(Verified)),
            LostWave = r.VarI(nameof(LostWave)),
            Lane = r.VarI(nameof(Lane)),
            Kills = r.VarI(nameof(Kills)),
            T = r.Finite(nameof(T)),
            Gate = r.Finite(nameof(Gate)),
            GateMax = r.Finite(nameof(GateMax)),
            Cash = r.Finite(nameof(Cash)),
            M = r.Finite(nameof(M)),
            Hash = r.Str(nameof(Hash)),
        };
    }
}
