using System.Net.Sockets;
using Tarnok.Bot;

namespace Tarnok.Net;

// The headless roles as the command line starts them: the room server, the test bot, and the
// bot's ticketed start through an account on the master.
public sealed partial class NetHost
{
    /// <summary>What a bot with "-faketicket" sends instead of its ticket: a word the master never issued.</summary>
    public const string FakeTicket = "не-билет";

    // The headless role: its switches (null in a windowed process) and the bot's state.
    Switches? sw;
    bool bot, wroteCode, dropped, joining;
    JoinInfo ji = new();
    // Host time at which the cut began, -1 none; at which the process quits, -1 not yet.
    double cutT = -1, quitAt = -1;
    // The time limit has passed: the quit no longer waits for results in delivery.
    bool hardStop;

    /// <summary>Where the ticketed bot's account folder goes: the temporary folder (a test gives its own).</summary>
    internal string TempRoot = Paths.Temp;

    /// <summary>The headless role's switches; null until <see cref="Headed"/>.</summary>
    public Switches? Role => sw;

    /// <summary>Host time at which the process quits; -1 while no end is set.</summary>
    public double QuitAt => quitAt;

    /// <summary>Reads the command line and starts the role it names; the environment gives the server key.</summary>
    public void Headed(IReadOnlyList<string> av) => Headed(av, Environment.GetEnvironmentVariable);

    internal void Headed(IReadOnlyList<string> av, Func<string, string?> env)
    {
        var s = Switches.Read(av, env);
        sw = s;
        Speed = s.Speed;
        if (s.NoRewind) Room.NoRewind = true;
        if (s.Problem != null)
        {
            Fail(s.Problem);
            return;
        }
        if (s.Server) ServerRole(s);
        else BotRole(s);
    }

    /// <summary>Logs "FAILED" and the reason; the process quits one second later (exit code 0).</summary>
    void Fail(string why)
    {
        Log("FAILED " + why);
        if (quitAt < 0) quitAt = T + 1;
    }

    void ServerRole(Switches s)
    {
        try
        {
            StartServer(s.Bind, s.Port);
        }
        catch (Exception e) when (e is SocketException or FormatException or ArgumentException or InvalidOperationException)
        {
            Fail(e.Message);
            return;
        }
        if (s.Master.Length == 0) return;
        Srv!.Master = new MasterLink(s.Master, s.SrvKey, s.Public, s.Port, B) { Log = Log };
        Log("мастер-сервер " + s.Master);
    }

    void BotRole(Switches s)
    {
        bot = true;
        ji = new JoinInfo
        {
            Name = "бот", Profile = s.Profile, MSolo = s.M, MCoop = s.M, HasCoop = true, Auto = true, ServerBot = s.ServerBots,
        };
        var c = StartClient(s.Host, s.Port, s.Lag, s.Loss);
        Log(string.Format(Inv, "клиент: RTT {0} мс, потери {1} %", s.Lag, s.Loss));
        c.Bot = !s.ServerBots;
        c.UseProxy = !s.NoProxy;
        c.BrainSeed = unchecked(s.Seed + s.Idx + 500);
        c.OnEnd = BotEnd;
        if (s.Master.Length > 0) _ = Ticketed(s, c);
        else if (s.Creates) c.Create(ji, s.Need, s.Chapter, s.Seed);
        else joining = true;
    }

    /// <summary>
    /// A guest account on the master (its folder "tarnok-bot-" and 32 hex digits in the
    /// temporary folder, kept), logged in as "бот-" and the index, asks for a co-op ticket of
    /// chapter 1; with it the bot creates its room (the server draws the seed) or waits for the
    /// code file. No ticket, or any error on the way, ends the bot with "FAILED" and the reason.
    /// </summary>
    async Task Ticketed(Switches s, NetClient c)
    {
        try
        {
            var acc = new Account(s.Master, Path.Combine(TempRoot, "tarnok-bot-" + Guid.NewGuid().ToString("N")));
            await acc.Login("бот-" + s.IdxText);
            var t = await acc.Start("chapter", 1, null, true);
            if (t == null)
            {
                Fail("нет билета: " + acc.Note);
                return;
            }
            ji.Ticket = s.FakeTicket ? FakeTicket : t.Ticket;
            Log(string.Format(Inv, "билет получен m={0} clientM={1}", t.M, ji.MSolo));
            if (s.Creates) c.Create(ji, s.Need, 1, 0);
            else joining = true;
        }
        catch (Exception e)
        {
            Fail("вход на мастер-сервер: " + e.GetType().Name + ": " + e.Message);
        }
    }
}
