/*
 * Draws the test ground's setup screen and writes each choice straight into the view's fields,
 * which NewRound and NetGo work from. Controls run top to bottom within one pass, so a start
 * button sees the values set above it in that same pass. A refused start with progress leaves its
 * reason in progWhy, which opens an extra row at the bottom.
 */
namespace Tarnok.View;

// The test ground: chapter, lane multiplier, profile, progress and autoplay, then into battle.
public sealed partial class TarnokView
{
    public static readonly string[] Profiles = ["новичок", "средний голый", "средний ранний", "средний", "мастер"];
    /// <summary>
    /// Counts the free defence as entry 0, so numbered chapters run from 1 to 10.
    /// </summary>
    public const int Chapters = 11;
    /// <summary>
    /// Indexed by room size; the entries for 0 and 1 are there only to keep index and label equal.
    /// </summary>
    static readonly string[] Sizes = ["0", "1", "2", "3", "4", "5"];
    static readonly string[] ChapterNames = MakeChapterNames();
    readonly TextSlot mText = new(), whyText = new();

    static string[] MakeChapterNames()
    {
        var names = new string[Chapters];
        for (int i = 0; i < Chapters; i++) names[i] = i == 0 ? "Вольная" : "Гл. " + I(i);
        return names;
    }

    /// <summary>The multiplier in steps of 0.05, a value halfway between two steps going to the even one.</summary>
    public static double SnapM(double v) => Math.Round(v * 20, MidpointRounding.ToEven) / 20;

    public void Menu()
    {
        float W = Scr.Width, H = Scr.Height;
        float cw = Math.Min(W - 32, 520), x = (W - cw) / 2, right = x + cw;
        Fill(new Rect(0, 0, W, H), MenuBack);
        if (G.Button(new Rect(right - 120, 30, 120, 34), "В город", btn)) testMenu = false;
        Text(new Rect(x, 30, cw, 50), "ТАРНОК · полигон", big);

        Text(new Rect(x, 94, cw, 22), "Где играть:");
        // Six columns with five gaps of 6. Chapter 7 lands in column 1 of the second row, at y
        // 164.
        float c = (cw - 30) / 6;
        for (int i = 0; i < Chapters; i++)
        {
            var r = new Rect(x + (c + 6) * (i % 6), 120 + 44 * (i / 6), c, 38);
            if (Tinted(r, ChapterNames[i], btn!, i == chapter ? Yellow : Rgba.White)) chapter = i;
        }

        Text(new Rect(x, 216, cw, 22), mText.Of($"Множитель полосы m: {m:0.00} (старт 0,7)"));
        float v = G.HSlider(new Rect(x, 240, cw, 20), (float)m, (float)B.MMin, (float)B.MMax);
        // Compared as float because the slider works in float; m is snapped only when the slider
        // returns a different value.
        if (v != (float)m) m = SnapM(v);

        Text(new Rect(x, 270, cw, 22), "Профиль (точность, снаряжение):");
        // Fits exactly five profiles with four gaps; a sixth would run past the column.
        float g = (cw - 24) / 5;
        for (int j = 0; j < Profiles.Length; j++)
        {
            var r = new Rect(x + (g + 6) * j, 296, g, 38);
            if (Tinted(r, Profiles[j], btn!, Profiles[j] == profile ? Yellow : Rgba.White)) profile = Profiles[j];
        }

        useProg = G.Toggle(new Rect(x, 342, cw - 170, 26), useProg, "  Мой прогресс (снаряжение, навыки, наёмник)");
        if (G.Button(new Rect(right - 160, 338, 160, 34), "Снаряжение", btn)) gearOpen = true;
        autoPlay = G.Toggle(new Rect(x, 374, cw, 26), autoPlay, "  Автобой: играет бот (смотреть баланс глазами)");

        if (G.Button(new Rect(x, 406, cw, 54), "В БОЙ", btn)) NewRound();
        if (G.Button(new Rect(x, 466, cw, 40), "Замер скорости: орда гл. 10, ≈ 8 мин", btn)) PhoneBench();

        Text(new Rect(x, 530, cw, 22), "Вместе, 2–5 игроков. Сервер и код комнаты:");
        netAddr = G.TextField(new Rect(x, 556, 0.6f * cw - 3, 34), netAddr);
        netCode = G.TextField(new Rect(x + 0.6f * cw + 3, 556, 0.4f * cw - 3, 34), netCode, 6);
        for (int j = 2; j <= 5; j++)
            if (Tinted(new Rect(x + 48 * j - 96, 598, 42, 38), Sizes[j], btn!, j == netNeed ? Yellow : Rgba.White)) netNeed = j;
        // The size buttons and their gap take 192 pixels and the gap between the two buttons 6; at
        // cw 520 each gets 161.
        float bw = (cw - 198) / 2;
        if (G.Button(new Rect(x + 192, 598, bw, 38), "Создать", btn)) NetGo(true);
        if (G.Button(new Rect(x + 192 + bw + 6, 598, bw, 38), "Войти", btn)) NetGo(false);

        // Below the co-op row.
        if (progWhy == null) return;
        Text(new Rect(x, 642, cw, 26), whyText.Of($"С этим прогрессом раунд не начать: {progWhy}"));
        if (G.Button(new Rect(x, 672, cw, 36), "В БОЙ без прогресса", btn))
        {
            // The switch stays off afterwards, so later rooms are also joined without a kit until
            // it is set again.
            useProg = false;
            NewRound();
        }
    }
}
