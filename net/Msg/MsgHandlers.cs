namespace Tarnok.Net;

/// <summary>
/// One handler per message type, found by the id ahead of the fields. A message is read whole
/// and checked to its last byte before its handler runs, so a handler never sees a message
/// that failed to read. Registering a type again replaces its handler.
/// </summary>
public sealed class MsgHandlers
{
    delegate void Entry(int conn, ref MsgR r);

    readonly Dictionary<ushort, Entry> byId = new();

    /// <summary>A message longer than this is refused before it is read (the server sets <see cref="MsgCaps.Client"/>).</summary>
    public int Max = int.MaxValue;

    public void On<T>(Action<int, T> h) where T : struct, IMsg<T>
    {
        ArgumentNullException.ThrowIfNull(h);
        byId[T.Id] = (int conn, ref MsgR r) =>
        {
            var m = T.Get(ref r);
            r.Done();
            h(conn, m);
        };
    }

    /// <summary>A handler that needs no connection id (the client side).</summary>
    public void On<T>(Action<T> h) where T : struct, IMsg<T>
    {
        ArgumentNullException.ThrowIfNull(h);
        On<T>((_, m) => h(m));
    }

    public void Off<T>() where T : struct, IMsg<T> => byId.Remove(T.Id);

    /// <summary>Reads the message in a[off..off+n) and runs its handler. A message that is too
    /// long, has no registered type or does not read raises <see cref="MsgFormatException"/>;
    /// whatever the handler raises passes through unchanged.</summary>
    public void Dispatch(int conn, byte[] a, int off, int n)
    {
        if (n > Max)
            throw new MsgFormatException("длиннее " + Max.ToString(System.Globalization.CultureInfo.InvariantCulture) + " байт");
        var r = new MsgR(a, off, n);
        ushort id = r.U16("id");
        if (!byId.TryGetValue(id, out var e)) throw new MsgFormatException("неизвестный номер " + id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        e(conn, ref r);
    }
}
