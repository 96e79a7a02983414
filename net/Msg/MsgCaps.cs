namespace Tarnok.Net;

/// <summary>
/// The bounds on what a client may send. A client message longer than <see cref="Client"/>
/// is refused before a byte of it is read; each string field is refused beyond its cap in
/// UTF-8 bytes. With these caps a join carries at most about 4.7 KB, and a start message for
/// five seats with kits at the cap stays far below the string limit and LiteNetLib's 64
/// fragments.
/// </summary>
public static class MsgCaps
{
    public const int Client = 8192;
    public const int Code = 16, Token = 64, Bal = 32, Profile = 64, Ticket = 256, Kit = 4096, CmdS = 64;
    /// <summary>The meta server allows names of 32 UTF-16 units, up to 96 bytes of UTF-8.</summary>
    public const int Name = 128;
    /// <summary>Join operations: 0 create, 1 join by code, 2 rejoin.</summary>
    public const byte MaxOp = 2;
}
