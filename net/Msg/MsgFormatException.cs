namespace Tarnok.Net;

/// <summary>
/// A room message that cannot be read: cut short, an unknown id, bytes left over, a string
/// or a whole message over its cap, a value outside its range. The text names the message
/// and the field, never the value, since a field may hold a token or a ticket id.
/// </summary>
public sealed class MsgFormatException : FormatException
{
    public MsgFormatException(string message) : base("сообщение: " + message) { }
}
