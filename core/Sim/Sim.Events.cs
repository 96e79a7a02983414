namespace Tarnok.Core;

public sealed partial class Sim
{
    const int EventsCap = 20000, EventsDrop = 10000;

    /// <summary>
    /// Records an event made by this round: a Wave of 0 becomes the current wave. A driver that
    /// never clears the list loses the oldest half once it overflows, instead of growing forever.
    /// </summary>
    public void Emit(Ev e)
    {
        if (!RecordEvents) return;
        if (e.Wave == 0) e.Wave = Wave;
        Events.Add(e);
        if (Events.Count > EventsCap) Events.RemoveRange(0, EventsDrop);
    }

    /// <summary>Records an event exactly as given (the client replica injects the server's events).</summary>
    public void Post(Ev e)
    {
        if (RecordEvents) Events.Add(e);
    }
}
