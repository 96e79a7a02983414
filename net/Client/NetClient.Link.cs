using System.Net.Sockets;

namespace Tarnok.Net;

// The link: opening it with a join, losing it, and the return after a loss.
public sealed partial class NetClient
{
    void Open(JoinMsg m)
    {
        pend = m;
        Error = "";
        State = m.Op == 2 ? NetState.Back : NetState.Connecting;
        FoldProxy();
        try
        {
            if (rtt > 0 || loss > 0 || UseProxy)
            {
                Proxy = new LagProxy(host, port, rtt, loss, (int)(BrainSeed & 0xFFFF) + Rejoins);
                link.Connect("127.0.0.1", Proxy.Port);
            }
            else link.Connect(host, port);
        }
        // A relay towards a host without an IPv4 address, or no UDP port for either: the
        // server cannot be reached.
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            Log("клиент: " + e.Message);
            FoldProxy();
            OnGone();
        }
    }

    // The join goes out with the rules' version hash once the link is up.
    void SendPending()
    {
        pend.Bal = balHash;
        Send(in pend);
    }

    void FoldProxy()
    {
        if (Proxy is not { } p) return;
        BytesUp += p.BytesUp;
        BytesDown += p.BytesDown;
        PktUp += p.PktUp;
        PktDown += p.PktDown;
        LostPkt += p.Lost;
        p.Dispose();
        Proxy = null;
    }

    void OnGone()
    {
        switch (State)
        {
            case NetState.Connecting:
                Fail(NoServer);
                break;
            case NetState.Back:
                retry = RetryEvery;
                break;
            case NetState.Play:
                BackT = 0;
                wantBack = true;
                retry = 0;
                Keep();
                State = NetState.Back;
                Log("клиент: связь потеряна, возвращаюсь");
                break;
        }
    }

    /// <summary>
    /// Every frame, with the real time and the game time that passed: the game moves on and a
    /// ping sample is taken once a second; after a lost link the first return attempt goes out
    /// at the next tick and each failed one is followed by a 2 s pause, until 27 s after the
    /// loss, when the client gives up with the server's own text for a late return.
    /// </summary>
    public void Tick(double dt, double gameDt)
    {
        if (State == NetState.Play && Game is { S.Over: false } g)
        {
            g.Tick(gameDt);
            pingT += dt;
            if (pingT >= 1)
            {
                pingT = 0;
                Ping.Add(link.Rtt);
            }
        }
        if (!wantBack || State != NetState.Back) return;
        BackT += dt;
        if (BackT > GiveUpAfter)
        {
            Fail(TooLate);
            return;
        }
        if (Hold || link.Active) return;
        retry -= dt;
        if (retry > 0) return;
        retry = RetryEvery;
        Open(new JoinMsg { Op = 2, Code = Code, Token = Token });
    }
}
