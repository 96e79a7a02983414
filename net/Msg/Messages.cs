using System.Globalization;
using System.Text;

namespace Tarnok.Net;

// The room protocol's eight messages, fields in wire order. Their ids come from these full
// names (MsgIds): renaming a type or moving it out of Tarnok.Net changes the protocol.

/// <summary>Client to server: create (Op 0), join by code (1) or rejoin after a lost link (2).
/// A rejoin carries only Op, Code, Token and Bal.</summary>
public partial record struct JoinMsg
{
    public byte Op;
    public string? Code;
    /// <summary>The seat's token from an earlier lobby message; rejoin only, otherwise null.</summary>
    public string? Token;
    public string? Name;
    public string? Profile;
    public string? Kit;
    /// <summary>Version hash of the sender's rules, filled in when the link comes up.</summary>
    public string? Bal;
    /// <summary>Round ticket id; a server with a master link wants one.</summary>
    public string? Ticket;
    public double MSolo;
    public double MCoop;
    public bool HasCoop;
    public bool Auto;
    public bool ServerBot;
    public int Chapter;
    public int Need;
    public ulong Seed;

    // The text form leaves out the token and the ticket id: both are the player's secrets.
    readonly bool PrintMembers(StringBuilder b)
    {
        b.Append("Op = ").Append(Op.ToString(CultureInfo.InvariantCulture))
            .Append(", Code = ").Append(Code)
            .Append(", Name = ").Append(Name)
            .Append(", Profile = ").Append(Profile)
            .Append(", Bal = ").Append(Bal)
            .Append(", Chapter = ").Append(Chapter.ToString(CultureInfo.InvariantCulture))
            .Append(", Need = ").Append(Need.ToString(CultureInfo.InvariantCulture));
        return true;
    }
}

/// <summary>Server to client: the lobby state, or a refusal when <see cref="Error"/> is not empty.</summary>
public partial record struct LobbyMsg
{
    public string? Code;
    /// <summary>The receiver's token in the room, for a rejoin; "" on a refusal.</summary>
    public string? Token;
    public string? Error;
    public int Players;
    public int Need;
    /// <summary>The receiver's lane; -1 on a refusal.</summary>
    public int Lane;

    readonly bool PrintMembers(StringBuilder b)
    {
        b.Append("Code = ").Append(Code)
            .Append(", Error = ").Append(Error)
            .Append(", Players = ").Append(Players.ToString(CultureInfo.InvariantCulture))
            .Append(", Need = ").Append(Need.ToString(CultureInfo.InvariantCulture))
            .Append(", Lane = ").Append(Lane.ToString(CultureInfo.InvariantCulture));
        return true;
    }
}

/// <summary>Client to server: the room's first player starts the round with the players present.</summary>
public partial record struct StartReq;

/// <summary>Server to client: the round starts, or restarts for a returning player.</summary>
public partial record struct StartMsg
{
    /// <summary>The round configuration as JSON text.</summary>
    public string? Cfg;
    public int Lane;
    public double M;
}

/// <summary>Client to server: one player command, its doubles narrowed to single precision.</summary>
public partial record struct CmdMsg
{
    /// <summary>The command type's low 8 bits.</summary>
    public byte T;
    public float X;
    public float Y;
    public string? S;
    public int N;
    /// <summary>Lane helped, 1-based; 0 none.</summary>
    public int Help;
    /// <summary>The client's replica time when the command was issued.</summary>
    public float ViewT;
    /// <summary>Rising by one per command of a client, first 1.</summary>
    public uint Seq;
}

/// <summary>Client to server: the other lane to watch; -1 none.</summary>
public partial record struct SubMsg
{
    public int Lane;
}

/// <summary>Server to client: one sync frame.</summary>
public partial record struct FrameMsg
{
    /// <summary>On receipt a slice of the received packet, valid until the handler returns.</summary>
    public ArraySegment<byte> D;
}

/// <summary>Server to client: the round's end for the receiver.</summary>
public partial record struct EndMsg
{
    public bool Win;
    /// <summary>The replay check reproduced the result hash.</summary>
    public bool Verified;
    public int LostWave;
    public int Lane;
    public int Kills;
    public double T;
    public double Gate;
    public double GateMax;
    public double Cash;
    public double M;
    /// <summary>The result hash, 16 lower-case hex digits.</summary>
    public string? Hash;
}
