/*
 * Lays out the town tab from top to bottom and handles its clicks in the same GUI pass. A running
 * y is moved down by each block and returned at the end as the height used. Clicks start rounds
 * through Solo or Net and upgrades through Act, while the room size and code stay in fields
 * between passes.
 */
namespace Tarnok.View;

// The town tab: rounds (campaign, free defence, endless, co-op rooms) and the buildings.
public sealed partial class CityView
{
    static readonly string[] Sizes = ["", "", "2", "3", "4", "5"];

    public float Town(float w)
    {
        float y = 0;
        var me = Me;
        // Only the chapter to play stops at 10; sections below compare the uncapped number, so at
        // chapter 12 the button offers 10 yet a section with "open" 11 is enabled.
        int chapter = Doc.Int(me, "chapter"), ch = Math.Min(chapter, 10);
        if (Wide(ref y, w, Known(null, Kept.TownFight) ?? Remember(null, Kept.TownFight, 0, F("В БОЙ · глава {0}", ch))))
            Solo("chapter", ch, "");
        if (Open("вольная"))
        {
            Text(ref y, w, "Вольная оборона:", 26);
            foreach (var e in Doc.List(Meta, "sections"))
            {
                string id = Doc.Text(e, "id");
                if (Row(ref y, w, id, "Защищать", chapter >= Doc.Int(e, "open"))) Solo("free", 0, id);
            }
        }
        if (Open("бесконечный") && Wide(ref y, w, "Бесконечный режим")) Net("endless", 0, false, true, "");

        Text(ref y, w, "Вместе (игроков в комнате):", 26);
        for (int i = 2; i <= 5; i++)
        {
            // The tint marks the chosen size and stays set on G, hence the reset to white after
            // the loop.
            G.Color = i == need ? TarnokView.Yellow : Rgba.White;
            if (G.Button(new Rect(48 * i - 96, y, 42, 30), Sizes[i], SmallBtn)) need = i;
        }
        G.Color = Rgba.White;
        if (G.Button(new Rect(200, y, w - 200, 30), "Создать комнату", SmallBtn)) Net("chapter", ch, false, true, "");
        y += 34;
        joinCode = G.TextField(new Rect(0, y, 120, 30), joinCode, 6);
        if (G.Button(new Rect(126, y, 100, 30), "Войти", SmallBtn)) Net("chapter", ch, false, false, joinCode.Trim().ToUpperInvariant());
        if (G.Button(new Rect(232, y, w - 232, 30), "Быстрый бой", SmallBtn)) Net("quick", ch, true, true, "");
        y += 40;

        var city = City;
        double oo = Doc.Num(city, "oo");
        Text(ref y, w, Known(null, Kept.TownCity)
            ?? Remember(null, Kept.TownCity, 0, F("Город · очки обороны {0:0} · образцы {1:0}", oo, Doc.Num(city, "samples"))), 26);
        bool owner = Doc.Flag(Doc.Obj(me, "garrison"), "owner");
        var levels = Doc.Obj(city, "levels");
        // A negative price means no further level: -1 shows "предел" and disables the row.
        // Otherwise only the garrison's owner can build, and a price equal to the points held is
        // enough.
        foreach (var (id, p) in Doc.Obj(city, "prices"))
        {
            double price = Doc.AsNum(p);
            bool capped = price < 0;
            // The building's id is the key for both texts, so the two kinds keep label and price
            // apart.
            string label = Known(id, Kept.Building) ?? Remember(id, Kept.Building, 0, F("{0}: уровень {1}", id, Doc.Int(levels, id)));
            string button = capped ? "предел" : Known(id, Kept.BuildPrice) ?? Remember(id, Kept.BuildPrice, 0, F("Улучшить · {0:0} ОО", price));
            if (Row(ref y, w, label, button, !capped && owner && price <= oo))
                Act("build", One("id", id));
        }
        if (!owner) Text(ref y, w, "Строит комендант гарнизона.", 26);
        return y;
    }
}
