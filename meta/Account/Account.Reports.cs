namespace Tarnok.Bot;

// Round reports and the offline queue. The server counts a report once per "uid", so
// sending one again is safe, and dropping one that the server never judged loses a round:
// a report leaves the queue only on a JSON answer from the server itself.
public sealed partial class Account
{
    const string Queued = "нет связи: раунд сохранён, отправится позже";

    // Accepted, or refused with a reason. A 5xx (the server failing, or a proxy in front
    // of it) and a body that is not JSON say nothing about the report.
    static bool Answered(MetaReply r) =>
        r.Code is > 0 and < 500 && r.Data is OrderedDictionary<string, object?>;

    /// <summary>Posts a round report. Without an answer it is queued and the result is null;
    /// with one the player document is refreshed and the caller judges the reply.</summary>
    public async Task<MetaReply?> Report(string text)
    {
        var r = await Net.Post("/round/report", text);
        Online = !r.NoNet;
        if (!Answered(r))
        {
            Queue.Add(text);
            SaveQueue();
            Note = Queued;
            return null;
        }
        await Refresh();
        return r;
    }

    /// <summary>Sends the queue oldest first until a report gets no answer; refused reports
    /// leave the queue like accepted ones. The result is the number sent.</summary>
    public async Task<int> Sync()
    {
        int sent = 0;
        while (Queue.Count > 0)
        {
            var r = await Net.Post("/round/report", Queue[0]);
            Online = !r.NoNet;
            if (!Answered(r)) break;
            Queue.RemoveAt(0);
            SaveQueue();
            sent++;
        }
        if (sent > 0) await Refresh();
        return sent;
    }
}
