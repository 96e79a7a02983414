namespace Tarnok.Bot;

/// <summary>What one request to the meta server came to: status, parsed body, the text for
/// the player and the raw body.</summary>
public sealed class MetaReply
{
    /// <summary>HTTP status; 0 when no answer was read.</summary>
    public int Code;
    /// <summary>The parsed JSON body; null when there is none.</summary>
    public object? Data;
    /// <summary>Empty, or the text to show: a body that is not JSON, the server's "error" or a failed connection.</summary>
    public string Error = "";
    public string Raw = "";

    public bool Ok => Code == 200 && Error.Length == 0;
    public bool NoNet => Code == 0;
}
