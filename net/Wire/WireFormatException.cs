namespace Tarnok.Core;

/// <summary>
/// A sync frame that cannot be a frame of this round: a field past the end of the payload, a
/// length or count larger than the bytes left, a lane, type or id this round does not have, a
/// number that is not finite. The only error that decoding a frame raises; the receiver treats
/// it as a broken link.
/// </summary>
public sealed class WireFormatException : FormatException
{
    public WireFormatException(string message) : base("кадр: " + message) { }
}
