namespace Tarnok.Net;

/// <summary>The network client's state, which the co-op screens follow.</summary>
public enum NetState
{
    /// <summary>Not connected to a room: at first, and after leaving.</summary>
    Idle = 0,
    /// <summary>A create or join is under way.</summary>
    Connecting = 1,
    /// <summary>In a room, waiting for its start.</summary>
    Lobby = 2,
    /// <summary>The round runs.</summary>
    Play = 3,
    /// <summary>The link was lost during the round; returning to the room.</summary>
    Back = 4,
    /// <summary>The end message has arrived.</summary>
    Over = 5,
    /// <summary>Refused, unreachable, or too late to return; the error text says why.</summary>
    Failed = 6,
}
