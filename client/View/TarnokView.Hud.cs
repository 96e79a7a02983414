using System.Globalization;
using Tarnok.Core;

namespace Tarnok.View;

/// <summary>
/// The weapon grid of the bottom panel: button width, buttons per row, rows, button height,
/// and the y and height of the action row below it.
/// </summary>
public readonly record struct WeaponGrid(float B, int PerRow, int Rows, float F, float ActionY, float U)
{
    public static WeaponGrid For(float w, int n, float panelY)
    {
        float b = Math.Clamp((w - 16) / Math.Max(n, 1) - 6, 150, 230);
        int d = Math.Max(1, (int)MathF.Floor((w - 8) / (b + 6)));
        int r = (n + d - 1) / d;
        float f = r < 2 ? 72 : 38;
        return new WeaponGrid(b, d, r, f, panelY + 8 + Math.Max(r, 1) * (f + 6), r < 2 ? 52 : 46);
    }

    /// <summary>Button i of n: left to right, a new row where the next button would pass the screen's edge.</summary>
    public Rect[] Rects(float w, int n, float panelY)
    {
        var rs = new Rect[n];
        float x = 8, y = panelY + 8;
        for (int i = 0; i < n; i++)
        {
            if (i > 0)
            {
                x += B + 6;
                if (x + B > w)
                {
                    x = 8;
                    y += F + 6;
                }
            }
            rs[i] = new Rect(x, y, B, F);
        }
        return rs;
    }
}

// The HUD: status lines, weapon buttons, the skill row, purchases, repair, stat points, speed and the result.
public sealed partial class TarnokView
{
    public const string AllBought = "всё куплено";
    static readonly string[] StatIds = ["скор", "сила", "инт"];
    static readonly string[] SkillLetters = ["Q", "E", "F"];
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    internal static string I(int v) => v.ToString(Inv);

    internal static string F(string format, params object?[] args) => string.Format(Inv, format, args);

    /// <summary>A count as shown: nothing below zero (a gate battered past 0 reads 0, not "-2" or "-0").</summary>
    static double Shown(double v) => v > 0 ? v : 0;

    public void Hud(Lane L)
    {
        var s = S!;
        float W = Scr.Width, H = Scr.Height;

        Fill(new Rect(0, 0, W, Top), new Rgba(0, 0, 0, 0.6f));
        string wave = s.FinalStarted ? "ФИНАЛ"
            : s.EndlessW < 1 ? "Волна " + I(s.ThroughWave) + "/" + I(s.ThroughLast)
            : "Волна " + I(s.ThroughWave);
        string place = chapter != 0 ? "Глава " + I(chapter) : "Вольная оборона";
        Text(new Rect(10, 3, W - 20, 26), F("{0} · {1} · ворота {2:0}/{3:0} · лом {4:0} · ранг {5} · m {6:0.00}",
            place, wave, Shown(s.Gate), Shown(s.GateMax), Shown(L.Cash), L.Lvl, m), stat);

        if (v3 != null && G.Button(ViewR(), ViewNames[v3.Mode] + " (V)", btn)) NextView();

        int up = L.Up(L.InHand);
        Text(new Rect(10, 28, W - 20, 26), F("в руке {0}{1} · С/С/И {2}/{3}/{4} · убито {5} · {6}",
            L.InHand, up >= 1 ? " +" + I(up) : "", Pt(L, "скор"), Pt(L, "сила"), Pt(L, "инт"), L.Kills,
            autoPlay ? "АВТОБОЙ (бот)" : "клик/тап — выстрел, 1–8 ствол, B купить, R ремонт, Esc меню"), stat);

        Fill(panelR, new Rgba(0.05f, 0.06f, 0.09f, 0.96f));
        Fill(new Rect(panelR.X, panelR.Y, panelR.W, 2), new Rgba(0.95f, 0.62f, 0.3f, 0.7f));

        int n = L.Owned.Count;
        var grid = WeaponGrid.For(W, n, panelR.Y);
        var rects = grid.Rects(W, n, panelR.Y);
        for (int i = 0; i < n; i++)
        {
            string w = L.Owned[i];
            int lv = L.Up(w);
            var r = rects[i];
            bool inHand = w == L.InHand;
            if (Tinted(r, lv >= 1 ? w + " +" + I(lv) : w, btn!, inHand ? Yellow : Rgba.White)) Queue(CmdType.Equip, w);
            if (inHand) Fill(new Rect(r.X + 4, r.Y + grid.F + 1, grid.B - 8, 3), Yellow);
        }

        float ay = grid.ActionY, u = grid.U;
        float sy = ay + u + 8;
        SkillRow(L, sy, Math.Min(56, panelR.Y + panelR.H - 8 - sy));

        float x = 8;
        string t = NextBuyText();
        if (t != AllBought)
        {
            if (G.Button(new Rect(8, ay, 2 * grid.B, u), "Купить: " + t, btnL)) BuyNext();
            x = 2 * grid.B + 14;
        }

        bool canRepair = s.CanRepair(L);
        string rep = canRepair ? "Ремонт 50" : s.Gate >= s.GateMax ? "Ворота целы" : "Ремонт: мало лома";
        var repTint = canRepair ? Rgba.White : s.Gate >= s.GateMax ? Off : new Rgba(1, 0.6f, 0.3f, 1);
        if (Tinted(new Rect(x, ay, 210, u), rep, btnL!, repTint) && canRepair) Queue(CmdType.Repair);

        if (L.FreePoints > 0)
            for (int i = 0; i < StatIds.Length; i++)
                if (G.Button(new Rect(x + 216 + 68 * i, ay, 64, u), StatIds[i], btnL)) Queue(CmdType.Point, StatIds[i]);

        if (G.Button(new Rect(W - 150, ay + 4, 142, 34), "скорость ×" + speed.ToString(Inv), btn))
            speed = speed >= 4 ? 1 : speed * 2;

        if (s.Over) Result(s, W, H);
    }

    static int Pt(Lane L, string id) => L.Pts.TryGetValue(id, out int v) ? v : 0;

    void Result(Sim s, float W, float H)
    {
        string head = s.Win ? "ПОБЕДА" : "ВОРОТА ПАЛИ — " + (s.LostWave > s.MainW ? "финал" : "волна " + I(s.LostWave));
        Text(new Rect(0, 0.35f * H, W, 50), head, big);
        if (!online && G.Button(new Rect(W / 2 - 90, 0.35f * H + 60, 180, 44), "Ещё раз", btn))
        {
            NewRound();
            return;
        }
        if (G.Button(new Rect(W / 2 - 90, 0.35f * H + 110, 180, 44), "Меню", btn)) menu = true;
    }

    public void SkillRow(Lane L, float y, float h)
    {
        var s = S!;
        double max = s.ManaMaxOf(L);
        if (!(max > 0)) max = 1;
        Fill(new Rect(8, y, 120, h), new Rgba(0.1f, 0.12f, 0.2f, 1));
        Fill(new Rect(8, y, (float)Math.Clamp(L.Mana * 120 / max, 0, 120), h), new Rgba(0.2f, 0.4f, 0.85f, 1));
        Text(new Rect(14, y + h / 2 - 12, 114, 24), F("мана {0:0}/{1:0}", Shown(L.Mana), max));

        float x = 134;
        int nSkills = Math.Min(3, L.Skills.Count);
        for (int i = 0; i < nSkills; i++, x += 140)
        {
            string id = L.Skills[i];
            bool can = s.CanSkill(L, id);
            double cd = s.SkillCdLeft(L, id);
            string text = SkillLetters[i] + " " + id + (cd > 0 ? " " + cd.ToString("0", Inv) : "");
            var tint = id == Strike && armStrike ? Yellow : can ? Rgba.White : Off;
            if (Tinted(new Rect(x, y, 136, h), text, btnL!, tint) && can) Press(id);
        }

        if (L.Skills.Count > 0)
        {
            bool can = s.CanSkill(L, Focus);
            if (Tinted(new Rect(x, y, 100, h), "G Фокус", btnL!, can ? Rgba.White : Off) && can) Cast(Focus, 0, 0);
        }

        if (L.MercType.Length == 0) return;
        var mc = L.Merc;
        string merc = mc.State switch
        {
            MercState.None => F("H {0} · {1:0}", L.MercType, B.MercHire),
            MercState.Dead => F("H поднять · {0:0}", B.MercRevive),
            _ => F("{0} {1:0}/{2:0}", mc.Def?.Id ?? L.MercType, Shown(mc.Hp), Shown(mc.MaxHp)),
        };
        if (s.CanSerum(L) && G.Button(new Rect(x + 300, y, 190, h), F("{0} · {1:0} маны", L.SerumType, B.Lab.SerumMana), btn))
            Queue(CmdType.Serum);
        bool act = s.CanHire(L) || s.CanRevive(L);
        if (Tinted(new Rect(x + 104, y, 190, h), merc, btnL!, act ? Rgba.White : Off) && act)
            Queue(mc.State == MercState.Dead ? CmdType.MercRevive : CmdType.MercHire);
    }

    /// <summary>The next purchase of the buy order with its price and, while it is early, the first wave it sells in.</summary>
    public string NextBuyText()
    {
        var s = S!;
        if (NextBuy(s.Lanes[me]) is not Purchase p) return AllBought;
        string t = p.W + (p.Lvl >= 0 ? " +" + I(p.Lvl) : "") + " · " + I(B.PriceOf(p));
        if (B.W.TryGetValue(p.W, out var wd) && s.Wave < wd.Wave) t += " (с в." + I(wd.Wave) + ")";
        return t;
    }
}
