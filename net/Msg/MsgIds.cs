namespace Tarnok.Net;

/// <summary>
/// The ids of the eight room messages, computed from their full type names when this class is
/// first used: FNV-1a 32-bit over the low byte of each UTF-16 unit of the name, folded to 16
/// bits as the low half of (hash ^ hash >> 16). Nothing stores an id; both ends compute them.
/// Two equal ids would make two messages one, so that stops the start-up.
/// </summary>
public static class MsgIds
{
    public static readonly ushort Join, Lobby, StartReq, Start, Cmd, Sub, Frame, End;

    static MsgIds()
    {
        var ids = Unique(
            typeof(JoinMsg).FullName!, typeof(LobbyMsg).FullName!, typeof(StartReq).FullName!, typeof(StartMsg).FullName!,
            typeof(CmdMsg).FullName!, typeof(SubMsg).FullName!, typeof(FrameMsg).FullName!, typeof(EndMsg).FullName!);
        (Join, Lobby, StartReq, Start, Cmd, Sub, Frame, End) = (ids[0], ids[1], ids[2], ids[3], ids[4], ids[5], ids[6], ids[7]);
    }

    public static ushort Of(string fullName)
    {
        uint h = 0x811C9DC5;
        foreach (char c in fullName)
        {
            h ^= (byte)c;
            h *= 16777619;
        }
        return (ushort)(h ^ (h >> 16));
    }

    /// <summary>The ids of the names, in order; two equal ones raise an error naming both types.</summary>
    public static ushort[] Unique(params string[] names)
    {
        var ids = new ushort[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            ids[i] = Of(names[i]);
            for (int j = 0; j < i; j++)
                if (ids[j] == ids[i])
                    throw new InvalidOperationException("сообщения " + names[j] + " и " + names[i] + " получили один номер");
        }
        return ids;
    }
}
