using System.Globalization;
using Tarnok.Core;

namespace Tarnok.Net;

// What the server sends: lobby states and refusals, the start, the frames, the end.
public sealed partial class NetClient
{
    // Every message is read whole before its handler runs; whatever fails in reading it or in
    // using it (a frame or a start that is not one of this round) breaks the link.
    void Receive(byte[] a, int off, int n)
    {
        try
        {
            on.Dispatch(0, a, off, n);
        }
        catch (Exception e)
        {
            Broken(e.Message);
        }
    }

    /// <summary>
    /// The server sent what the client cannot use: logged and the link dropped. During play
    /// that is a lost link, and the return brings full snapshots; in the lobby or on the way
    /// in the client fails with the reason, so nobody waits for a start that cannot come. A
    /// round that is over stays over.
    /// </summary>
    void Broken(string reason)
    {
        Log("клиент: " + reason);
        link.Disconnect();
        switch (State)
        {
            case NetState.Play:
                OnGone();
                break;
            case NetState.Connecting or NetState.Lobby or NetState.Back:
                Fail(reason);
                break;
        }
    }

    void Fail(string reason)
    {
        Error = reason;
        wantBack = false;
        State = NetState.Failed;
    }

    void OnLobbyMsg(LobbyMsg m)
    {
        if (!string.IsNullOrEmpty(m.Error))
        {
            Fail(m.Error);
            Log("клиент: " + m.Error);
            link.Disconnect();
            return;
        }
        Code = m.Code ?? "";
        Token = m.Token ?? "";
        Players = m.Players;
        Need = m.Need;
        Lane = m.Lane;
        if (State != NetState.Play) State = NetState.Lobby;
    }

    void OnStartMsg(StartMsg m)
    {
        // Built first: a configuration or lane the rules cannot play changes nothing here.
        var cfg = CfgCodec.FromJson(m.Cfg ?? "");
        if (m.Lane < 0 || m.Lane >= cfg.Lanes.Count)
            throw new FormatException(string.Format(CultureInfo.InvariantCulture,
                "старт: полоса {0}, а в раунде полос {1}", m.Lane, cfg.Lanes.Count));
        var g = new NetGame(B, cfg, m.Lane, Bot, BrainSeed)
        {
            Now = Seconds,
            Send = SendCmd,
            Sub = lane => Send(new SubMsg { Lane = lane }),
        };
        Keep();
        var was = State;
        Lane = m.Lane;
        M = m.M;
        wantBack = false;
        Game = g;
        State = NetState.Play;
        if (was != NetState.Back) return;
        Rejoins += 1;
        Log(string.Format(CultureInfo.InvariantCulture, "клиент: вернулся на полосу {0}, вернулись раз: {1}", Lane + 1, Rejoins));
    }

    void SendCmd(NetCmd c) => Send(new CmdMsg
    {
        T = (byte)c.T, X = (float)c.X, Y = (float)c.Y, S = c.S, N = c.N, Help = c.Help, ViewT = (float)c.ViewT, Seq = c.Seq,
    });

    void OnFrameMsg(FrameMsg m)
    {
        if (Game == null) return;
        var d = m.D;
        Game.OnFrame(d.Array ?? [], d.Offset, d.Count);
    }

    void OnEndMsg(EndMsg m)
    {
        End = new NetEnd
        {
            Win = m.Win, LostWave = m.LostWave, T = m.T, Gate = m.Gate, GateMax = m.GateMax, Hash = m.Hash ?? "",
            Verified = m.Verified, Lane = m.Lane, Kills = m.Kills, Cash = m.Cash, M = m.M,
        };
        State = NetState.Over;
        wantBack = false;
        Rounds += 1;
        Keep();
        OnEnd?.Invoke();
    }
}
