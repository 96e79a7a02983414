using System.Globalization;
using System.Security.Cryptography;
using Tarnok.Core;

namespace Tarnok.Net;

/// <summary>
/// The room server's table of co-op rooms and of the connections in them. The server front
/// turns the players' messages into its operations and ticks it every frame; the tests and the
/// tool drive it directly with outputs of their own. Everything runs on the server's main loop.
/// What each request gets:
/// - a refusal through <see cref="INetOut.Lobby"/> to the asking connection only (token empty,
///   players 0, need 0, lane -1): "сервер полон", "комнаты с таким кодом нет", "комната уже
///   занята", "поздно: полосу доигрывает бот", "вернуться нельзя";
/// - silence for a create, join or rejoin from a connection already in a room, a start from
///   anyone but the host of a lobby of two or more, a watch of a lane the round lacks, and
///   anything from a connection in no room;
/// - a room that fails with an error is closed alone: its players are refused with "ошибка
///   сервера, комната закрыта" and the other rooms go on.
/// Room codes and seat tokens come from the system's cryptographic generator, so that neither
/// can be guessed from another; seeds and fill times from a plain generator.
/// </summary>
public sealed partial class RoomServer
{
    public const int MaxRooms = 8, MaxPlayers = 5, CodeLen = 6;
    /// <summary>32 characters: no I, O, 0 or 1.</summary>
    public const string Alphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";
    /// <summary>Chapters a created room may name.</summary>
    public const int MaxChapter = 10;

    /// <summary>Rooms by code, in the order they were created.</summary>
    public readonly OrderedDictionary<string, Room> Rooms = new(StringComparer.Ordinal);
    public readonly Balance B;
    public readonly INetOut Out;
    /// <summary>Log sink, handed to every room; does nothing until the owner sets it.</summary>
    public Action<string> Log = _ => { };
    /// <summary>Time factor, copied into every room at its creation.</summary>
    public double Speed = 1;
    /// <summary>Called for every room removed after its start, finished, abandoned or broken
    /// (<see cref="Room.Broken"/>: its result must not be reported; it may lack a simulation).</summary>
    public Action<Room>? OnRoomDone;

    readonly Dictionary<int, (Room R, NetPlayer P)> byConn = new();
    readonly Random rnd = new();
    // The rules' quick-match numbers: players of a quick room and its fill time range.
    readonly int quickSize;
    readonly double fillMin, fillMax;
    // Reused by every tick.
    readonly List<Room> ticking = new(), gone = new();

    /// <summary>
    /// A table over the rules b, its rooms writing to o. The rules must hold the "quick"
    /// object that every room's creation reads (a plain key-not-found error otherwise).
    /// </summary>
    public RoomServer(Balance b, INetOut o)
    {
        ArgumentNullException.ThrowIfNull(b);
        ArgumentNullException.ThrowIfNull(o);
        B = b;
        Out = o;
        var q = Json.O(b.Raw, "quick") ?? throw new KeyNotFoundException("balance: нет раздела «quick»");
        quickSize = Json.I(q, "size");
        fillMin = Json.D(q, "fillMin");
        fillMax = Json.D(q, "fillMax");
    }

    /// <summary>The room a connection is in, and its seat; false when it is in none.</summary>
    public bool Seat(int conn, out Room room, out NetPlayer p)
    {
        bool ok = byConn.TryGetValue(conn, out var e);
        (room, p) = e;
        return ok;
    }

    /// <summary>Every room as the hello to the master announces it.</summary>
    public List<RoomNote> Notes()
    {
        var list = new List<RoomNote>(Rooms.Count);
        foreach (var r in Rooms.Values) list.Add(r.Note());
        return list;
    }

    /// <summary>Six characters of the alphabet, drawn again until no room has them.</summary>
    public string NewCode()
    {
        Span<char> c = stackalloc char[CodeLen];
        string code;
        do
        {
            for (int i = 0; i < CodeLen; i++) c[i] = Alphabet[RandomNumberGenerator.GetInt32(Alphabet.Length)];
            code = new string(c);
        } while (Rooms.ContainsKey(code));
        return code;
    }

    /// <summary>A seat token: 16 random bytes as 32 lower-case hex digits.</summary>
    static string NewToken() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>
    /// A new room with conn as its host. Refused with "сервер полон" at 8 rooms; ignored for a
    /// connection already in a room. A quick match asking for one player or none takes the
    /// rules' quick size and starts its fill timer. Need is capped at 5, the chapter clamped to
    /// 0..10, and a seed of 0 drawn at random.
    /// </summary>
    public void Create(int conn, JoinInfo ji, int need, int chapter, ulong seed)
    {
        ArgumentNullException.ThrowIfNull(ji);
        if (Rooms.Count >= MaxRooms)
        {
            Refuse(conn, "", "сервер полон");
            return;
        }
        if (byConn.ContainsKey(conn)) return;
        if (need <= 1 && ji.Quick) need = quickSize;
        string code = NewCode();
        need = Math.Min(MaxPlayers, need);
        chapter = Math.Clamp(chapter, 0, MaxChapter);
        if (seed == 0) seed = (ulong)rnd.Next(1, int.MaxValue);
        var r = new Room(B, Out, code, need, chapter, seed) { Log = Log, Speed = Speed };
        if (ji.Quick) r.FillLeft = fillMin + (fillMax - fillMin) * rnd.NextDouble();
        Rooms[code] = r;
        Add(conn, r, ji);
    }

    /// <summary>Seats conn in the room, tells every member the lobby, and begins the room once it has its players.</summary>
    internal void Add(int conn, Room r, JoinInfo ji)
    {
        var p = new NetPlayer { Conn = conn, Token = NewToken(), Info = ji };
        r.Players.Add(p);
        byConn[conn] = (r, p);
        Lobbies(r);
        if (r.Need > 0 && r.Players.Count >= r.Need) Begin(r);
    }

    /// <summary>
    /// Joins the room of the trimmed, upper-cased code. Ignored for a connection already in a
    /// room; refused with "комнаты с таким кодом нет", or "комната уже занята" once the room
    /// has begun or holds 5, both naming the code as looked up.
    /// </summary>
    public void Join(int conn, string? code, JoinInfo ji)
    {
        ArgumentNullException.ThrowIfNull(ji);
        string c = (code ?? "").Trim().ToUpperInvariant();
        if (byConn.ContainsKey(conn)) return;
        if (!Rooms.TryGetValue(c, out var r))
        {
            Refuse(conn, c, "комнаты с таким кодом нет");
            return;
        }
        if (r.Started || r.Players.Count >= MaxPlayers)
        {
            Refuse(conn, c, "комната уже занята");
            return;
        }
        Add(conn, r, ji);
    }

    /// <summary>The host of a lobby of two or more begins the round; anyone else, nothing.</summary>
    public void StartNow(int conn)
    {
        if (!byConn.TryGetValue(conn, out var e)) return;
        var r = e.R;
        if (r.Started || r.Players.Count < 2 || !ReferenceEquals(r.Players[0], e.P)) return;
        Begin(r);
    }

    /// <summary>
    /// A quick room whose timer ran out: bot seats up to its need ("боец " and the seat's
    /// number), each with the host's profile and multipliers, played by the room's bots; then
    /// the round begins.
    /// </summary>
    internal void Fill(Room r)
    {
        r.FillLeft = -1;
        var host = r.Players.Count > 0 ? r.Players[0].Info : new JoinInfo();
        while (r.Players.Count < r.Need)
        {
            var ji = new JoinInfo
            {
                Name = "боец " + (r.Players.Count + 1).ToString(CultureInfo.InvariantCulture),
                Profile = host.Profile,
                MSolo = host.MSolo,
                MCoop = host.MCoop,
                HasCoop = host.HasCoop,
                MEndless = host.MEndless,
                Fill = true,
                Auto = true,
                ServerBot = true,
            };
            r.Players.Add(new NetPlayer { Conn = -1, Online = false, Token = NewToken(), Info = ji });
        }
        Log(string.Format(CultureInfo.InvariantCulture, "комната {0}: добор ботами до {1}", r.Code, r.Need));
        Begin(r);
    }

    // Every member its lobby state: the room, its token, the member count, need and its index.
    void Lobbies(Room r)
    {
        for (int i = 0; i < r.Players.Count; i++)
        {
            var p = r.Players[i];
            if (p.Conn >= 0) Out.Lobby(p.Conn, r.Code, p.Token, r.Players.Count, r.Need, i, "");
        }
    }

    void Refuse(int conn, string code, string error) => Out.Lobby(conn, code, "", 0, 0, -1, error);
}
