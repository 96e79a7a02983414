using Tarnok.Net;

namespace Tarnok.Bot;

/// <summary>
/// The room output of the quick-battle items: sends nothing, only counts the starts and frames
/// and notes, for good, any call that names a connection below 0 (a bot's seat, which must
/// never be sent anything).
/// </summary>
public sealed class QuickOut : INetOut
{
    public int Starts, Frames;
    public bool Bad;

    public void Frame(int conn, byte[] data, int n)
    {
        Note(conn);
        Frames++;
    }

    public void Start(int conn, string cfg, int lane, double m)
    {
        Note(conn);
        Starts++;
    }

    public void End(int conn, NetEnd e) => Note(conn);

    public void Lobby(int conn, string code, string token, int players, int need, int lane, string error) => Note(conn);

    void Note(int conn)
    {
        if (conn < 0) Bad = true;
    }
}
