/*
 * Moves accounts between garrisons and hands over the command of one. Join, Leave and Transfer
 * share one shape: refusals come before the first write, Garrisons makes the change in the open
 * transaction, and the account is then loaded anew. The fresh object goes to the caller through
 * the ref parameter and into the document sent as the reply, so neither shows the garrison as it
 * was before.
 */
namespace Tarnok.MetaServer;

using Obj = OrderedDictionary<string, object?>;

/// <summary>"/garrison/join", "/garrison/leave", "/garrison/transfer". Every account founds a
/// garrison of its own; joining another moves it there, leaving brings it back to its own.</summary>
static class GarrisonOps
{
    const string Feature = "гарнизон";

    public static Reply Join(Tx tx, World w, ref Acct a, Obj o)
    {
        string? bad;
        if ((bad = Args.Str(o, "code", out var code, max: 16)) is not null) return Reply.Bad(bad);
        if (!Secrets.IsCode(code)) return Reply.Bad("«code»: код из шести букв и цифр");
        if (!w.Open(a.P, Feature))
            return Reply.Refuse("гарнизон откроется после главы " + Secrets.Num(w.M.Opens[Feature]));
        if (string.Equals(code, a.Garrison, StringComparison.Ordinal)) return Reply.Refuse("вы уже в этом гарнизоне");
        bool home = string.Equals(code, a.Home, StringComparison.Ordinal);
        // -1 marks a code with no garrison, which keeps it apart from 0, a garrison that exists
        // but has no members. So -1 is refused to everyone, while 0 passes when the code is the
        // account's own Home.
        int n = Garrisons.Exists(tx, code) ? Garrisons.Count(tx, code) : -1;
        // An empty garrison waits for its founder alone.
        if (n < 0 || (n == 0 && !home)) return Reply.Refuse("гарнизон не найден");
        if (n >= w.GarrisonMax) return Reply.Refuse("гарнизон полон");
        Garrisons.Move(tx, a, code);
        a = Accounts.Load(tx, w, a.Id)!;
        return Reply.Ok(Doc.Of(tx, w, a));
    }

    public static Reply Leave(Tx tx, World w, ref Acct a)
    {
        if (string.Equals(a.Garrison, a.Home, StringComparison.Ordinal)) return Reply.Refuse("свой гарнизон покинуть нельзя");
        Garrisons.Move(tx, a, a.Home);
        a = Accounts.Load(tx, w, a.Id)!;
        return Reply.Ok(Doc.Of(tx, w, a));
    }

    public static Reply Transfer(Tx tx, World w, ref Acct a, Obj o)
    {
        string? bad;
        if ((bad = Args.Str(o, "name", out var name)) is not null) return Reply.Bad(bad);
        if (!string.Equals(a.G.Owner, a.Id, StringComparison.Ordinal))
            return Reply.Refuse("передать командование может только комендант");
        foreach (var (id, n, _, _) in Garrisons.Members(tx, a.Garrison))
        {
            // Skips the commandant as well as other names, so giving one's own name ends in the
            // refusal below unless another member bears it too. The first exact match takes
            // command.
            if (string.Equals(id, a.Id, StringComparison.Ordinal) || !string.Equals(n, name, StringComparison.Ordinal)) continue;
            Garrisons.SetOwner(tx, a.Garrison, id);
            a = Accounts.Load(tx, w, a.Id)!;
            return Reply.Ok(Doc.Of(tx, w, a));
        }
        return Reply.Refuse("в гарнизоне нет такого товарища");
    }
}
