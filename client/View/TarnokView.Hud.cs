/*
 * Draws the battle HUD and turns its presses into commands; each button call both paints and
 * reports a press, so Hud runs in the GUI pass and reads the simulation S afresh. WeaponGrid sizes
 * the weapon buttons, which fixes where the action row and, beneath it, SkillRow begin. Battle
 * actions only go through Queue for lane me, while speed, menu and view changes act at once. S
 * must be set, and Layout and Styles must have run, since panelR and the text styles come from
 * them. Online, NetHud may end the round in mid-pass; otherwise Result closes it.
 */
using System.Globalization;
using Tarnok.Core;

namespace Tarnok.View;

/// <summary>
/// The weapon grid of the bottom panel: button width, buttons per row, rows, button height,
/// and the y and height of the action row below it.
/// </summary>
public readonly record struct WeaponGrid(float B, int PerRow, int Rows, float F, float ActionY, float U)
{
    /// <summary>
    /// Shares the width among the buttons, then clamps it: at w 800, four weapons get 784 / 4 - 6 =
    /// 190 each, while eight would get 92 and are held at 150. No weapons count as one here.
    /// </summary>
    public static WeaponGrid For(float w, int n, float panelY)
    {
        float b = Math.Clamp((w - 16) / Math.Max(n, 1) - 6, 150, 230);
        int d = Math.Max(1, (int)MathF.Floor((w - 8) / (b + 6)));
        // Rounds up in whole numbers: eight buttons, five to a row, give (8 + 4) / 5 = 2 rows, and
        // n = 0 gives 0.
        int r = (n + d - 1) / d;
        float f = r < 2 ? 72 : 38;
        // One row of 72 puts the action row at panelY + 86, two rows of 38 at panelY + 96. Without
        // weapons, Max(r, 1) still reserves one row's space.
        return new WeaponGrid(b, d, r, f, panelY + 8 + Math.Max(r, 1) * (f + 6), r < 2 ? 52 : 46);
    }

    /// <summary>Button i of n: left to right, a new row where the next button would pass the screen's edge.</summary>
    public Rect[] Rects(float w, int n, float panelY)
    {
        var rs = new Rect[n];
        Rects(w, panelY, rs);
        return rs;
    }

    /// <summary>The buttons into the caller's buffer, one per entry.</summary>
    public void Rects(float w, float panelY, Span<Rect> rs)
    {
        float x = 8, y = panelY + 8;
        for (int i = 0; i < rs.Length; i++)
        {
            // The first button never wraps, even if B exceeds the screen. Wrapping tests the right
            // edge and not PerRow, so a changed gap or margin here needs the same change in For.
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
    }
}

// The HUD: status lines, weapon buttons, the skill row, purchases, repair, stat points, speed (the
// co-op HUD in a co-op round) and the result.
public sealed partial class TarnokView
{
    /// <summary>
    /// Doubles as a signal: Hud compares NextBuyText's result with it to decide whether to show the
    /// buy button.
    /// </summary>
    public const string AllBought = "всё куплено";
    /// <summary>
    /// Each entry is both the button's label and the id sent with the Point command, so rewording
    /// one changes the command too.
    /// </summary>
    static readonly string[] StatIds = ["скор", "сила", "инт"];
    /// <summary>
    /// Matches SkillKeys in order and skillTexts in length; SkillRow indexes both arrays by skill
    /// position.
    /// </summary>
    static readonly string[] SkillLetters = ["Q", "E", "F"];
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    const string KeyHint = "клик/тап — выстрел, 1–8 ствол, B купить, R ремонт, Esc меню";

    // The HUD's texts, made anew only when they read differently (every GUI pass draws them).
    readonly TextSlot placeText = new(), waveText = new(), topText = new(), handText = new(), buyText = new(),
        nextBuyText = new(), speedText = new(), resultText = new(), manaText = new(), mercText = new(), serumText = new();
    readonly TextSlot[] skillTexts = [new(), new(), new()];
    readonly TextPool hudTexts = new();
    /// <summary>
    /// Scratch buffer for the weapon buttons that only grows; entries past the current weapon count
    /// may be stale, so Hud slices it to n.
    /// </summary>
    Rect[] weaponR = [];

    internal static string I(int v) => v.ToString(Inv);

    internal static string F(string format, params object?[] args) => string.Format(Inv, format, args);

    /// <summary>" +" and the level, as weapon and purchase texts show an upgrade.</summary>
    string Plus(int lv) => hudTexts.Of($" +{lv}");

    /// <summary>A count as shown: nothing below zero (a gate battered past 0 reads 0, not "-2" or "-0").</summary>
    static double Shown(double v) => v > 0 ? v : 0;

    /// <summary>
    /// L should be the player's own lane: Queue stamps commands with me and NextBuyText reads lane
    /// me, whatever L is passed.
    /// </summary>
    public void Hud(Lane L)
    {
        var s = S!;
        float W = Scr.Width, H = Scr.Height;

        Fill(new Rect(0, 0, W, Top), new Rgba(0, 0, 0, 0.6f));
        string wave = s.FinalStarted ? "ФИНАЛ"
            : s.EndlessW < 1 ? waveText.Of($"Волна {s.ThroughWave}/{s.ThroughLast}")
            : waveText.Of($"Волна {s.ThroughWave}");
        string place = chapter != 0 ? placeText.Of($"Глава {chapter}") : "Вольная оборона";
        Text(new Rect(10, 3, W - 20, 26), topText.Of(
            $"{place} · {wave} · ворота {Shown(s.Gate):0}/{Shown(s.GateMax):0} · лом {Shown(L.Cash):0} · ранг {L.Lvl} · m {m:0.00}"), stat);

        if (v3 != null && G.Button(ViewR(), ViewLabels[v3.Mode], btn)) NextView();

        int up = L.Up(L.InHand);
        string plus = up >= 1 ? Plus(up) : "";
        Text(new Rect(10, 28, W - 20, 26), handText.Of(
            $"в руке {L.InHand}{plus} · С/С/И {Pt(L, "скор")}/{Pt(L, "сила")}/{Pt(L, "инт")} · убито {L.Kills} · {(autoPlay ? "АВТОБОЙ (бот)" : KeyHint)}"), stat);

        Fill(panelR, new Rgba(0.05f, 0.06f, 0.09f, 0.96f));
        Fill(new Rect(panelR.X, panelR.Y, panelR.W, 2), new Rgba(0.95f, 0.62f, 0.3f, 0.7f));

        int n = L.Owned.Count;
        var grid = WeaponGrid.For(W, n, panelR.Y);
        if (weaponR.Length < n) weaponR = new Rect[n];
        var rects = weaponR.AsSpan(0, n);
        grid.Rects(W, panelR.Y, rects);
        for (int i = 0; i < n; i++)
        {
            string w = L.Owned[i];
            int lv = L.Up(w);
            var r = rects[i];
            bool inHand = w == L.InHand;
            if (Tinted(r, lv >= 1 ? hudTexts.Of($"{w} +{lv}") : w, btn!, inHand ? Yellow : Rgba.White)) Queue(CmdType.Equip, w);
            if (inHand) Fill(new Rect(r.X + 4, r.Y + grid.F + 1, grid.B - 8, 3), Yellow);
        }

        float ay = grid.ActionY, u = grid.U;
        float sy = ay + u + 8;
        // The skill row takes what is left of the panel above an 8 pixel margin, at most 56, so a
        // taller grid squeezes it.
        SkillRow(L, sy, Math.Min(56, panelR.Y + panelR.H - 8 - sy));

        float x = 8;
        string t = NextBuyText();
        // With nothing left to buy, x stays 8 and repair moves into the free place; otherwise it
        // starts 6 pixels right of the buy button, at 394 for B = 190.
        if (t != AllBought)
        {
            if (G.Button(new Rect(8, ay, 2 * grid.B, u), buyText.Of($"Купить: {t}"), btnL)) BuyNext();
            x = 2 * grid.B + 14;
        }

        // The repair button is drawn in every case; its text and tint tell an intact gate from too
        // little scrap, and a press counts only when CanRepair allows it.
        bool canRepair = s.CanRepair(L);
        string rep = canRepair ? "Ремонт 50" : s.Gate >= s.GateMax ? "Ворота целы" : "Ремонт: мало лома";
        var repTint = canRepair ? Rgba.White : s.Gate >= s.GateMax ? Off : new Rgba(1, 0.6f, 0.3f, 1);
        if (Tinted(new Rect(x, ay, 210, u), rep, btnL!, repTint) && canRepair) Queue(CmdType.Repair);

        if (L.FreePoints > 0)
            for (int i = 0; i < StatIds.Length; i++)
                if (G.Button(new Rect(x + 216 + 68 * i, ay, 64, u), StatIds[i], btnL)) Queue(CmdType.Point, StatIds[i]);

        if (online)
        {
            // True means LeaveNet has run and S is null; stopping here keeps the result of the
            // abandoned round off the screen.
            if (NetHud(L)) return;
        }
        else if (G.Button(new Rect(W - 150, ay + 4, 142, 34), speedText.Of($"скорость ×{speed}"), btn))
            speed = speed >= 4 ? 1 : speed * 2;

        if (s.Over) Result(s, W, H);
    }

    static int Pt(Lane L, string id) => L.Pts.TryGetValue(id, out int v) ? v : 0;

    /// <summary>
    /// Replay is offered offline only. Online, the menu button must also call LeaveNet, or the
    /// client would stay in the room behind the menu.
    /// </summary>
    void Result(Sim s, float W, float H)
    {
        string head = s.Win ? "ПОБЕДА" : s.LostWave > s.MainW ? "ВОРОТА ПАЛИ — финал" : resultText.Of($"ВОРОТА ПАЛИ — волна {s.LostWave}");
        Text(new Rect(0, 0.35f * H, W, 50), head, big);
        if (!online && G.Button(new Rect(W / 2 - 90, 0.35f * H + 60, 180, 44), "Ещё раз", btn))
        {
            NewRound();
            return;
        }
        if (!G.Button(new Rect(W / 2 - 90, 0.35f * H + 110, 180, 44), "Меню", btn)) return;
        if (online) LeaveNet();
        menu = true;
    }

    public void SkillRow(Lane L, float y, float h)
    {
        var s = S!;
        double max = s.ManaMaxOf(L);
        // Written as a negation so that NaN is caught along with zero and negatives; the bar's
        // division below then has a positive divisor.
        if (!(max > 0)) max = 1;
        Fill(new Rect(8, y, 120, h), new Rgba(0.1f, 0.12f, 0.2f, 1));
        // Mana 30 of 80 fills 45 of the 120 pixels; the clamp keeps the bar inside its frame.
        Fill(new Rect(8, y, (float)Math.Clamp(L.Mana * 120 / max, 0, 120), h), new Rgba(0.2f, 0.4f, 0.85f, 1));
        Text(new Rect(14, y + h / 2 - 12, 114, 24), manaText.Of($"мана {Shown(L.Mana):0}/{max:0}"));

        float x = 134;
        // Capped at three, the length of SkillLetters and skillTexts; a fourth skill would index
        // past both.
        int nSkills = Math.Min(3, L.Skills.Count);
        for (int i = 0; i < nSkills; i++, x += 140)
        {
            string id = L.Skills[i];
            bool can = s.CanSkill(L, id);
            double cd = s.SkillCdLeft(L, id);
            string text = cd > 0 ? skillTexts[i].Of($"{SkillLetters[i]} {id} {cd:0}") : skillTexts[i].Of($"{SkillLetters[i]} {id}");
            // An armed strike stays yellow even when it cannot be cast at the moment; that check
            // comes before the tint for availability.
            var tint = id == Strike && armStrike ? Yellow : can ? Rgba.White : Off;
            if (Tinted(new Rect(x, y, 136, h), text, btnL!, tint) && can) Press(id);
        }

        // The loop leaves x just past the last skill button, so focus and the mercenary buttons
        // after it shift left when there are fewer skills.
        if (L.Skills.Count > 0)
        {
            bool can = s.CanSkill(L, Focus);
            if (Tinted(new Rect(x, y, 100, h), "G Фокус", btnL!, can ? Rgba.White : Off) && can) Cast(Focus, 0, 0);
        }

        // A lane without a mercenary type ends here, which hides the serum button as well.
        if (L.MercType.Length == 0) return;
        var mc = L.Merc;
        string merc = mc.State switch
        {
            MercState.None => mercText.Of($"H {L.MercType} · {B.MercHire:0}"),
            MercState.Dead => mercText.Of($"H поднять · {B.MercRevive:0}"),
            _ => mercText.Of($"{mc.Def?.Id ?? L.MercType} {Shown(mc.Hp):0}/{Shown(mc.MaxHp):0}"),
        };
        if (s.CanSerum(L) && G.Button(new Rect(x + 300, y, 190, h), serumText.Of($"{L.SerumType} · {B.Lab.SerumMana:0} маны"), btn))
            Queue(CmdType.Serum);
        // One button serves hiring and reviving: either check enables it, and the state picks the
        // command.
        bool act = s.CanHire(L) || s.CanRevive(L);
        if (Tinted(new Rect(x + 104, y, 190, h), merc, btnL!, act ? Rgba.White : Off) && act)
            Queue(mc.State == MercState.Dead ? CmdType.MercRevive : CmdType.MercHire);
    }

    /// <summary>The next purchase of the buy order with its price and, while it is early, the first wave it sells in.</summary>
    public string NextBuyText()
    {
        var s = S!;
        // A negative Lvl buys the weapon itself and gets no level suffix; zero or more is an
        // upgrade. The wave note needs the weapon in B.W and a current wave below its own.
        if (NextBuy(s.Lanes[me]) is not Purchase p) return AllBought;
        string lvl = p.Lvl >= 0 ? Plus(p.Lvl) : "";
        string early = B.W.TryGetValue(p.W, out var wd) && s.Wave < wd.Wave ? hudTexts.Of($" (с в.{wd.Wave})") : "";
        return nextBuyText.Of($"{p.W}{lvl} · {B.PriceOf(p)}{early}");
    }
}
