using Tarnok.Core;

namespace Tarnok.Net;

/// <summary>What the master is told of a finished room: its identity, its finished simulation
/// and its seats in seat order. The room fills it when the room table removes it.</summary>
public sealed class RoomEnd
{
    public string Code = "";
    public ulong Seed;
    public int Chapter;
    /// <summary>The room's simulation, finished or abandoned after its start.</summary>
    public required Sim S;
    public List<SeatEnd> Seats = new();
}

/// <summary>One seat of a finished room: a bot-filled seat (<c>Fill</c>) reports nothing; the
/// others report their lane's results with their ticket id and the multiplier <c>M</c> the
/// room played them at.</summary>
public readonly record struct SeatEnd(bool Fill, string Ticket, double M, int Lane);

/// <summary>One room as the hello announces it; <c>Open</c>: not begun and wanting more than one player.</summary>
public readonly record struct RoomNote(string Code, int Players, int Need, bool Open);
