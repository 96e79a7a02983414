/*
 * Checks what the campaign path opens by chapter, how BotShop.Spend uses a progress, and that both
 * rule documents agree on the serum's mana price. No round is stepped; the results are read from
 * Progress and from a built kit.
 */
using Tarnok.Core;

namespace Tarnok.Bot;

// Items 30-32: the campaign path's openings, the bot's spending and the serum price in both documents.
public static partial class Check
{
    static void Openings(Balance B, Meta M)
    {
        // One progress walks through chapters 1, 2, 8 and 9, and each flag is taken before the
        // next ApplyPath changes it.
        var p = Progress.New();
        p.ApplyPath(B, 1);
        bool a = p.Forge == 0 && p.Picked.Count == 0;
        p.ApplyPath(B, 2);
        bool b = p.Forge == 0 && p.Picked.Contains("Залп") && p.BuildKit(B, 2, M).SkillFromWave == 2;
        p.ApplyPath(B, 8);
        bool c = p.Merc.Length == 0 && p.TarkOf("шипы") == 0;
        p.ApplyPath(B, 9);
        bool d = p.Picked.Count == 3;
        T("П-3: график открытий, бесплатных уровней нет", a && b && c && d, F("{0} {1} {2} {3}", a, b, c, d));

        p = Progress.New();
        BotShop.Spend(B, M, p, 5);
        bool e = p.Merc.Length == 0 && p.TarkOf("шипы") == 0 && p.Parts == 0 && p.Oo == 0;
        p = Progress.New();
        // The strict upper bounds demand that some of each currency is spent, and the lower ones
        // that none goes below zero.
        p.Chapter = 8;
        p.Parts = 1000;
        p.Oo = 60;
        p.Samples = 200;
        BotShop.Spend(B, M, p, 8);
        T("бот: без денег ничего не купил, с деньгами покупает",
            e && 0 <= p.Parts && p.Parts < 1000 && 0 <= p.Oo && p.Oo < 60 && 0 <= p.Samples && p.Samples < 200,
            F("детали {0:0} ОО {1:0} образцы {2:0}", p.Parts, p.Oo, p.Samples));

        T("сыворотка: мана одна в balance и meta", B.Lab.SerumMana == M.SerumMana,
            Sh(B.Lab.SerumMana) + " " + M.SerumMana.ToString(Inv));
    }
}
