using Tarnok.Core;
using Tarnok.Net;

namespace Tarnok.View;

// The co-op screen self-test "-netui": one client of a room on a room server, the creator
// passing the room code to the joiner through a file; a lobby shot, then the round self-test's
// battle shot and line.
public sealed partial class TarnokView
{
    /// <summary>Seconds from start-up to the first step, and between the joiner's looks for the code file.</summary>
    public const double UiWait = 2, UiPoll = 0.3;

    public string? uiRole, uiCode, uiShot;
    public double uiAt;
    public bool uiLobby;

    /// <summary>
    /// "-netui" role, code file, screenshot path and optionally a port: the progress stays
    /// in memory, the bot plays. The creator removes a code file left by an earlier run at once,
    /// so that a joiner never joins a room that is gone.
    /// </summary>
    void NetUiSwitch(string[] args)
    {
        int i = Array.IndexOf(args, "-netui");
        if (i < 0) return;
        if (i + 3 >= args.Length)
        {
            EngineLog.Warn(LogTag.View, "-netui без роли, файла кода и пути снимка: самопроверка не запущена, показан полигон");
            return;
        }
        store = new MemoryStore();
        uiRole = args[i + 1];
        uiCode = args[i + 2];
        uiShot = args[i + 3];
        if (i + 4 < args.Length && !args[i + 4].StartsWith('-')) netAddr = Loopback + ":" + args[i + 4];
        autoPlay = true;
        uiAt = P.Clock.RealTime + UiWait;
        if (uiRole != "create") return;
        try
        {
            File.Delete(uiCode);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            NetUiFail("старый файл кода не удалён: " + e.Message);
        }
    }

    /// <summary>
    /// One step of the co-op self-test, each frame while it runs. True holds the rest of this
    /// frame's update: a joiner that fills the room gets its lobby and its start in one poll and
    /// would never show the lobby, so the lobby stays for one frame, the frame of its shot.
    /// </summary>
    public bool NetUiStep()
    {
        double now = P.Clock.RealTime;
        if (now < uiAt) return false;
        if (!online)
        {
            if (uiRole == "create") NetGo(true);
            else if (NetHost.ReadCode(uiCode!) is { } code)
            {
                netCode = code;
                NetGo(false);
            }
            else uiAt = now + UiPoll;
            return false;
        }
        var c = Cl;
        switch (c?.State)
        {
            case NetState.Lobby:
                if (uiRole == "create" && !File.Exists(uiCode)) WriteCode(c.Code);
                LobbyShot();
                break;
            case NetState.Play when !uiLobby && netOpen:
                LobbyShot();
                return true;
            case NetState.Play when S != null && S == c.Game?.S:
                EngineLog.Info(F(LogTag.NetUi + " бой идёт, полоса {0}, код {1}", me, c.Code));
                shot = uiShot;
                uiRole = null;
                shotAt = now + 20;
                break;
            case NetState.Failed:
                NetUiFail(c.Error);
                break;
        }
        return false;
    }

    void LobbyShot()
    {
        if (uiLobby) return;
        uiLobby = true;
        Scr.Screenshot(uiShot!.Replace(".png", "-lobby.png", StringComparison.Ordinal));
    }

    void NetUiFail(string why)
    {
        EngineLog.Info(LogTag.NetUi + " сбой: " + why);
        uiRole = null;
        P.Loop.Quit(1);
    }

    void WriteCode(string code)
    {
        if (NetHost.WriteCode(uiCode!, code) is { } err) NetUiFail(err);
    }
}
