using System.Diagnostics;

namespace Tarnok.MetaServer;

/// <summary>
/// Match-making over the room servers that announce themselves. A server's rooms are what its
/// last hello said; a server silent for three hello periods is forgotten. Only this lives in
/// memory: it describes running servers, not accounts, and every hello brings it anew.
/// </summary>
sealed class Lobby
{
    public const double StaleS = 30;

    public readonly record struct Room(string Code, int Players, int Need, bool Open);

    sealed class Srv
    {
        public string Addr = "";
        public int Port;
        public double Seen;
        public List<Room> Rooms = new();
    }

    readonly object gate = new();
    readonly List<Srv> servers = new();
    readonly Stopwatch clock = Stopwatch.StartNew();

    public void Hello(string addr, int port, List<Room> rooms)
    {
        lock (gate)
        {
            var s = servers.Find(x => x.Port == port && string.Equals(x.Addr, addr, StringComparison.Ordinal));
            if (s is null)
            {
                s = new Srv { Addr = addr, Port = port };
                servers.Add(s);
            }
            s.Seen = clock.Elapsed.TotalSeconds;
            s.Rooms = rooms;
        }
    }

    /// <summary>An open room that still wants players: the fullest first, so rooms start sooner.</summary>
    public (string Code, string Addr, int Port)? Quick()
    {
        lock (gate)
        {
            Drop();
            (string, string, int)? best = null;
            int most = -1;
            foreach (var s in servers)
                foreach (var r in s.Rooms)
                    if (r.Open && r.Players < r.Need && r.Players > most)
                    {
                        most = r.Players;
                        best = (r.Code, s.Addr, s.Port);
                    }
            return best;
        }
    }

    /// <summary>The server that hosts the room with this code.</summary>
    public (string Addr, int Port)? Find(string code)
    {
        lock (gate)
        {
            Drop();
            foreach (var s in servers)
                foreach (var r in s.Rooms)
                    if (string.Equals(r.Code, code, StringComparison.Ordinal)) return (s.Addr, s.Port);
            return null;
        }
    }

    void Drop()
    {
        double now = clock.Elapsed.TotalSeconds;
        servers.RemoveAll(s => now - s.Seen > StaleS);
    }
}
