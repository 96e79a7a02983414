namespace Tarnok.Net;

/// <summary>
/// What the network client needs of a link to one server (<see cref="ClientSide"/> on the real
/// transport). Every callback runs on the owner's loop; setting one replaces the earlier one.
/// A link closed by <see cref="Disconnect"/> or replaced by <see cref="Connect"/> reports nothing.
/// </summary>
public interface IClientLink
{
    /// <summary>The link is up.</summary>
    Action? Up { get; set; }
    /// <summary>The link could not be made, or it was lost or closed by the server.</summary>
    Action? Down { get; set; }
    /// <summary>One message: the bytes a[off..off+n), valid until the call returns.</summary>
    Action<byte[], int, int>? Data { get; set; }
    /// <summary>A send refused as too big, with its reason.</summary>
    Action<string>? Refused { get; set; }
    /// <summary>A callback threw; the link has been closed.</summary>
    Action<Exception>? Fault { get; set; }

    /// <summary>Connecting or connected.</summary>
    bool Active { get; }
    /// <summary>Round-trip estimate in seconds; 0 without a link.</summary>
    double Rtt { get; }

    /// <summary>Closes any current link without a report and starts a new one.</summary>
    void Connect(string host, int port);
    /// <summary>Queues one message; false without a link or when it was refused.</summary>
    bool Send(byte[] a, int off, int n);
    /// <summary>Closes the link, if any, without a report.</summary>
    void Disconnect();
}
