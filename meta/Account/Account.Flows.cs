using Tarnok.Core;

namespace Tarnok.Bot;

// Login and the requests that bring back a player document. Each flow resumes on the
// caller's context; an unexpected error (a document the progress reader refuses, a ticket
// without a kit) faults the returned task.
public sealed partial class Account
{
    static string Body(OrderedDictionary<string, object?>? o) => Json.Write(o ?? []);

    /// <summary>Logs in with the stored token, or registers a guest with this name; true when
    /// a player document is at hand, fresh or from the cache.</summary>
    public async Task<bool> Login(string name)
    {
        Net.Token = LoadToken();
        if (Net.Token.Length == 0)
        {
            var r = await Net.Post("/auth/guest", Body(new() { ["name"] = name }));
            if (!r.Ok)
            {
                Note = r.Error;
                Online = false;
                return LoadCache();
            }
            Net.Token = r.Data is OrderedDictionary<string, object?> o ? Json.S(o, "token") : "";
            SaveToken(Net.Token);
        }
        // A stored token the server refuses stays stored: no second guest is registered.
        if (await Refresh())
        {
            await Sync();
            return true;
        }
        return LoadCache();
    }

    public async Task<bool> Refresh()
    {
        var r = await Net.Post("/me", "{}");
        Online = !r.NoNet;
        if (r.Ok)
        {
            Take(r.Data, r.Raw);
            return true;
        }
        Note = r.Error;
        return false;
    }

    public Task<bool> Act(string verb, OrderedDictionary<string, object?>? body) => Do("/act/" + verb, body);

    /// <summary>A request answered with the player document; a refusal leaves <see cref="Me"/> as it was.</summary>
    public async Task<bool> Do(string path, OrderedDictionary<string, object?>? body)
    {
        var r = await Net.Post(path, Body(body));
        Online = !r.NoNet;
        if (!r.Ok)
        {
            Note = r.Error;
            return false;
        }
        Note = "";
        Take(r.Data, r.Raw);
        return true;
    }

    /// <summary>Asks for a round ticket; null with <see cref="Note"/> set when none came.</summary>
    public async Task<RoundTicket?> Start(string mode, int chapter, string? section, bool coop)
    {
        var r = await Net.Post("/round/start", Body(new()
        {
            ["mode"] = mode,
            ["chapter"] = chapter,
            ["section"] = section ?? "",
            ["coop"] = coop,
        }));
        Online = !r.NoNet;
        if (r.Ok) return RoundTicket.From(r.Data);
        Note = r.Error;
        return null;
    }
}
