/*
 * Draws the garrison, journal and rating tabs, each from y 0 down, returning the y where it ended.
 * Garrison clicks go through Do with their own paths, and the answer replaces the player document
 * just as a city action's does.
 */
namespace Tarnok.View;

// The garrison, journal and rating tabs.
public sealed partial class CityView
{
    public float Garrison(float w)
    {
        float y = 0;
        var g = Doc.Obj(Me, "garrison");
        Text(ref y, w, Known(null, Kept.GarrisonHead) ?? Remember(null, Kept.GarrisonHead, 0,
            F("Код гарнизона: {0}   игроков {1} из {2}", Doc.Text(g, "code"), Doc.Int(g, "n"), Doc.Int(Doc.Obj(Meta, "garrison"), "max"))), 26);
        bool commander = Doc.Flag(g, "owner");
        foreach (var m in Doc.List(g, "members"))
        {
            string name = Doc.Text(m, "name");
            bool owner = Doc.Flag(m, "owner");
            string label = Known(m, Kept.Member) ?? Remember(m, Kept.Member, 0,
                F("{0}{1} · раундов {2} · ОО {3:0}", name, owner ? " · комендант" : "", Doc.Int(m, "rounds"), Doc.Num(m, "ooIn")));
            // Only the commander can hand over the post, and not to a member who already holds it;
            // others see the button disabled.
            if (Row(ref y, w, label, "Комендант", commander && !owner)) Do("/garrison/transfer", One("name", name));
        }
        joinCode = G.TextField(new Rect(0, y, 140, 32), joinCode, 6);
        // The code is normalised only in the request, so " ab12 " is sent as "AB12" while the
        // field keeps what was typed.
        if (G.Button(new Rect(146, y, w - 146, 32), "Вступить по коду", SmallBtn))
            Do("/garrison/join", One("code", joinCode.Trim().ToUpperInvariant()));
        y += 40;
        if (Wide(ref y, w, "Выйти из гарнизона")) Do("/garrison/leave", null);
        return y;
    }

    public float Journal(float w)
    {
        float y = 0;
        foreach (var r in Records())
        {
            string head = Known(r, Kept.JournalHead) ?? Remember(r, Kept.JournalHead, 0, "№" + I(Doc.Int(r, "n")) + " " + Doc.Text(r, "title"));
            Text(ref y, w, head, 26);
            Text(ref y, w, Doc.Text(r, "text"), 80);
        }
        return y;
    }

    /// <summary>
    /// Only draws the text LoadRating stored when the tab was clicked. The fixed 900 plus 40 stays
    /// below MinContent, so the content remains 1500 high.
    /// </summary>
    public float Rating(float w)
    {
        float y = 0;
        Text(ref y, w, rating, 900);
        return y;
    }
}
