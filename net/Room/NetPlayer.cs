using Tarnok.Bot;

namespace Tarnok.Net;

/// <summary>One seat of a room: who holds it, what it brought, and what it was last sent.</summary>
public sealed class NetPlayer
{
    /// <summary>Connection id; -1 when none.</summary>
    public int Conn = -1;
    /// <summary>Lane index, set when the round begins (seat order).</summary>
    public int Lane = -1;
    /// <summary>Another lane the player watches; -1 none.</summary>
    public int View = -1;
    /// <summary>Frames sent to this player.</summary>
    public int Frames;
    /// <summary>32 lower-case hex digits drawn by the room table: proves the seat on return.</summary>
    public string Token = "";
    public JoinInfo Info = new();
    /// <summary>The connection is present.</summary>
    public bool Online = true;
    /// <summary>Round time of the drop; -1 not dropped; -2 the return window is over.</summary>
    public double DropT = -1;
    /// <summary>The bot that plays the lane (a server-bot seat or a dropped player); null none.</summary>
    public BotBrain? Bot;
    /// <summary><c>Seq</c> of the last command taken from the inbox.</summary>
    public uint Ack;
    /// <summary>The next frame resynchronises everything: own lane full, every fast and slow
    /// value, the global slow block.</summary>
    public bool All = true;
    /// <summary>The next frame carries a full snapshot of the watched lane.</summary>
    public bool ViewAll;
    /// <summary>Rating multiplier the lane plays at.</summary>
    public double M;
    /// <summary>Rewind of the last command taken, seconds.</summary>
    public double Back;
    /// <summary>Commands waiting for the next step.</summary>
    public readonly Queue<NetCmd> Inbox = new();
    /// <summary>Last fast values sent (the fast record uses the first nine).</summary>
    public readonly double[] Fast = new double[11];
    /// <summary>Copy of the last slow record body sent and its length; null before the first.</summary>
    public byte[]? Slow;
    public int SlowN;
    /// <summary>Copy of the last global slow block sent and its length; null before the first.</summary>
    public byte[]? Gs;
    public int GsN;
}
