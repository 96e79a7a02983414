/*
 * Paints the battle HUD of the lane at v.me in one pass: status lines, panel with the weapon grid,
 * action row, skill row and, once the round is over, the result on top. Button results are
 * dropped, so drawing starts no action. The layout runs downwards: WeaponGrid.For sets where the
 * action row lies, and that row sets where SkillRow begins. Tints go through Tinted, which puts
 * Gui.Color back to white after its button.
 */
using System.Globalization;
using Tarnok.Core;
using Tarnok.View;

namespace Tarnok.Bench;

/// <summary>
/// The HUD as it was drawn before its texts were kept between passes: every text composed anew
/// in every pass (composite formats, concatenation) and the weapon grid in a new array. Only
/// the drawing is kept; the bench never clicks.
/// </summary>
static class OldHud
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    static readonly string[] StatIds = ["скор", "сила", "инт"];
    /// <summary>
    /// Indexed by skill position in SkillRow, whose limit of 3 must match this length.
    /// </summary>
    static readonly string[] SkillLetters = ["Q", "E", "F"];

    static string I(int v) => v.ToString(Inv);

    /// <summary>
    /// Each call boxes its numbers into an argument array and makes a new string, which is part of
    /// the allocation this way of drawing shows.
    /// </summary>
    static string F(string format, params object?[] args) => string.Format(Inv, format, args);

    /// <summary>
    /// Negative values read as 0, and so does NaN, because its comparison is false.
    /// </summary>
    static double Shown(double v) => v > 0 ? v : 0;

    static int Pt(Lane L, string id) => L.Pts.TryGetValue(id, out int v) ? v : 0;

    /// <summary>
    /// The colour is shared state of the Gui, so without the reset the tint would carry over to
    /// whatever is drawn next.
    /// </summary>
    static void Tinted(Gui g, Rect r, string text, Style s, Rgba tint)
    {
        g.Color = tint;
        g.Button(r, text, s);
        g.Color = Rgba.White;
    }

    public static void Draw(TarnokView v, Gui g, float W, float H)
    {
        var s = v.S!;
        var L = s.Lanes[v.me];
        var panelR = v.panelR;

        v.Fill(new Rect(0, 0, W, TarnokView.Top), new Rgba(0, 0, 0, 0.6f));
        // The final comes before the wave number. Below endless wave 1 the total is shown, as in
        // "Волна 7/20"; after that just "Волна 7".
        string wave = s.FinalStarted ? "ФИНАЛ"
            : s.EndlessW < 1 ? "Волна " + I(s.ThroughWave) + "/" + I(s.ThroughLast)
            : "Волна " + I(s.ThroughWave);
        string place = v.chapter != 0 ? "Глава " + I(v.chapter) : "Вольная оборона";
        g.Label(new Rect(10, 3, W - 20, 26), F("{0} · {1} · ворота {2:0}/{3:0} · лом {4:0} · ранг {5} · m {6:0.00}",
            place, wave, Shown(s.Gate), Shown(s.GateMax), Shown(L.Cash), L.Lvl, v.m), v.stat);

        int up = L.Up(L.InHand);
        g.Label(new Rect(10, 28, W - 20, 26), F("в руке {0}{1} · С/С/И {2}/{3}/{4} · убито {5} · {6}",
            L.InHand, up >= 1 ? " +" + I(up) : "", Pt(L, "скор"), Pt(L, "сила"), Pt(L, "инт"), L.Kills,
            v.autoPlay ? "АВТОБОЙ (бот)" : "клик/тап — выстрел, 1–8 ствол, B купить, R ремонт, Esc меню"), v.stat);

        v.Fill(panelR, new Rgba(0.05f, 0.06f, 0.09f, 0.96f));
        v.Fill(new Rect(panelR.X, panelR.Y, panelR.W, 2), new Rgba(0.95f, 0.62f, 0.3f, 0.7f));

        int n = L.Owned.Count;
        var grid = WeaponGrid.For(W, n, panelR.Y);
        // Takes the same width, count and top as For above, so rects[i] belongs to Owned[i].
        var rects = grid.Rects(W, n, panelR.Y);
        for (int i = 0; i < n; i++)
        {
            string w = L.Owned[i];
            int lv = L.Up(w);
            var r = rects[i];
            bool inHand = w == L.InHand;
            Tinted(g, r, lv >= 1 ? w + " +" + I(lv) : w, v.btn!, inHand ? TarnokView.Yellow : Rgba.White);
            if (inHand) v.Fill(new Rect(r.X + 4, r.Y + grid.F + 1, grid.B - 8, 3), TarnokView.Yellow);
        }

        float ay = grid.ActionY, u = grid.U;
        float sy = ay + u + 8;
        // At most 56 high, less if the panel ends sooner, with 8 left below: a panel bottom of 720
        // and sy 670 give 42.
        SkillRow(v, g, L, sy, Math.Min(56, panelR.Y + panelR.H - 8 - sy));

        // Left edge of the repair button. With a purchase on offer it moves past that button and a
        // gap of 6: for grid.B 100 the button spans 8 to 208 and x becomes 214.
        float x = 8;
        string t = NextBuyText(v, s, L);
        if (t != TarnokView.AllBought)
        {
            g.Button(new Rect(8, ay, 2 * grid.B, u), "Купить: " + t, v.btnL);
            x = 2 * grid.B + 14;
        }

        bool canRepair = s.CanRepair(L);
        // A full gate is tested before the shortage of scrap, so an intact gate never reads as too
        // expensive. The tint below follows the same order.
        string rep = canRepair ? "Ремонт 50" : s.Gate >= s.GateMax ? "Ворота целы" : "Ремонт: мало лома";
        var repTint = canRepair ? Rgba.White : s.Gate >= s.GateMax ? TarnokView.Off : new Rgba(1, 0.6f, 0.3f, 1);
        Tinted(g, new Rect(x, ay, 210, u), rep, v.btnL!, repTint);

        if (L.FreePoints > 0)
            for (int i = 0; i < StatIds.Length; i++)
                g.Button(new Rect(x + 216 + 68 * i, ay, 64, u), StatIds[i], v.btnL);

        g.Button(new Rect(W - 150, ay + 4, 142, 34), "скорость ×" + v.speed.ToString(Inv), v.btn);

        if (s.Over)
        {
            string head = s.Win ? "ПОБЕДА" : "ВОРОТА ПАЛИ — " + (s.LostWave > s.MainW ? "финал" : "волна " + I(s.LostWave));
            g.Label(new Rect(0, 0.35f * H, W, 50), head, v.big);
            if (!v.online) g.Button(new Rect(W / 2 - 90, 0.35f * H + 60, 180, 44), "Ещё раз", v.btn);
            g.Button(new Rect(W / 2 - 90, 0.35f * H + 110, 180, 44), "Меню", v.btn);
        }
    }

    static void SkillRow(TarnokView v, Gui g, Lane L, float y, float h)
    {
        var s = v.S!;
        var B = v.B;
        double max = s.ManaMaxOf(L);
        // Keeps the division below defined when the maximum is zero, negative or NaN.
        if (!(max > 0)) max = 1;
        v.Fill(new Rect(8, y, 120, h), new Rgba(0.1f, 0.12f, 0.2f, 1));
        // The bar is 120 wide at full mana, so 30 of 80 gives 45; the clamp keeps it inside its
        // background.
        v.Fill(new Rect(8, y, (float)Math.Clamp(L.Mana * 120 / max, 0, 120), h), new Rgba(0.2f, 0.4f, 0.85f, 1));
        g.Label(new Rect(14, y + h / 2 - 12, 114, 24), F("мана {0:0}/{1:0}", Shown(L.Mana), max), v.small);

        float x = 134;
        int nSkills = Math.Min(3, L.Skills.Count);
        // The header moves x, so after the loop it is the first free place: two skills leave 134 +
        // 280 = 414 for the focus button.
        for (int i = 0; i < nSkills; i++, x += 140)
        {
            string id = L.Skills[i];
            bool can = s.CanSkill(L, id);
            double cd = s.SkillCdLeft(L, id);
            string text = SkillLetters[i] + " " + id + (cd > 0 ? " " + cd.ToString("0", Inv) : "");
            // An armed strike stays yellow even while it cannot be used; the other skills are
            // white or greyed by CanSkill.
            var tint = id == TarnokView.Strike && v.armStrike ? TarnokView.Yellow : can ? Rgba.White : TarnokView.Off;
            Tinted(g, new Rect(x, y, 136, h), text, v.btnL!, tint);
        }

        if (L.Skills.Count > 0)
            Tinted(g, new Rect(x, y, 100, h), "G Фокус", v.btnL!, s.CanSkill(L, TarnokView.Focus) ? Rgba.White : TarnokView.Off);

        // Without a mercenary type the row ends here, and the serum button is left out too.
        if (L.MercType.Length == 0) return;
        var mc = L.Merc;
        string merc = mc.State switch
        {
            MercState.None => F("H {0} · {1:0}", L.MercType, B.MercHire),
            MercState.Dead => F("H поднять · {0:0}", B.MercRevive),
            _ => F("{0} {1:0}/{2:0}", mc.Def?.Id ?? L.MercType, Shown(mc.Hp), Shown(mc.MaxHp)),
        };
        if (s.CanSerum(L)) g.Button(new Rect(x + 300, y, 190, h), F("{0} · {1:0} маны", L.SerumType, B.Lab.SerumMana), v.btn);
        bool act = s.CanHire(L) || s.CanRevive(L);
        Tinted(g, new Rect(x + 104, y, 190, h), merc, v.btnL!, act ? Rgba.White : TarnokView.Off);
    }

    /// <summary>
    /// Returns the AllBought marker when nothing is left to buy; Draw compares with it to leave the
    /// button out.
    /// </summary>
    static string NextBuyText(TarnokView v, Sim s, Lane L)
    {
        var B = v.B;
        if (v.NextBuy(L) is not Purchase p) return TarnokView.AllBought;
        // A negative Lvl gives no suffix, while 0 already reads " +0", unlike the weapon grid,
        // where the suffix starts at 1.
        string t = p.W + (p.Lvl >= 0 ? " +" + I(p.Lvl) : "") + " · " + I(B.PriceOf(p));
        // The wave note appears just while the weapon's wave is still ahead: at wave 3, a weapon
        // of wave 5 adds " (с в.5)".
        if (B.W.TryGetValue(p.W, out var wd) && s.Wave < wd.Wave) t += " (с в." + I(wd.Wave) + ")";
        return t;
    }
}
