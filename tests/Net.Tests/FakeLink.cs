using Tarnok.Net;

namespace Tarnok.Tests;

/// <summary>
/// A link to a server that the test plays: it records connects, disconnects and the messages
/// sent, and raises the link's callbacks when told to. <see cref="Active"/> follows what a real
/// link would report: on from a connect until a disconnect or a loss.
/// </summary>
sealed class FakeLink : IClientLink
{
    public Action? Up { get; set; }
    public Action? Down { get; set; }
    public Action<byte[], int, int>? Data { get; set; }
    public Action<string>? Refused { get; set; }
    public Action<Exception>? Fault { get; set; }

    public bool Active { get; private set; }
    public double Rtt { get; set; }

    public readonly List<(string Host, int Port)> Connects = new();
    public readonly List<byte[]> Sent = new();
    public int Disconnects;

    public void Connect(string host, int port)
    {
        Connects.Add((host, port));
        Active = true;
    }

    public bool Send(byte[] a, int off, int n)
    {
        if (!Active) return false;
        Sent.Add(a.AsSpan(off, n).ToArray());
        return true;
    }

    public void Disconnect()
    {
        Active = false;
        Disconnects++;
    }

    /// <summary>The link comes up.</summary>
    public void GoUp() => Up!();

    /// <summary>The link fails or is lost.</summary>
    public void Lose()
    {
        Active = false;
        Down!();
    }

    /// <summary>A message from the server, encoded as the server writes it.</summary>
    public void Deliver<T>(in T m) where T : struct, IMsg<T>
    {
        var w = new MsgW();
        w.Msg(in m);
        Data!(w.A, 0, w.N);
    }

    /// <summary>Raw bytes from the server.</summary>
    public void DeliverRaw(params byte[] a) => Data!(a, 0, a.Length);

    /// <summary>The messages of type T sent so far, in order.</summary>
    public List<T> Of<T>() where T : struct, IMsg<T>
    {
        var got = new List<T>();
        foreach (var a in Sent)
        {
            var r = new MsgR(a, 0, a.Length);
            if (r.U16("id") != T.Id) continue;
            got.Add(T.Get(ref r));
            r.Done();
        }
        return got;
    }
}
