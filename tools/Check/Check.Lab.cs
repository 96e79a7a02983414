/*
 * Checks the bot's research order, the serum stock and the laboratory's chapter limits. The stock
 * is followed through a whole cycle: Brew fills it, BuildKit turns the progress into a round's
 * kit, and AfterRound settles what lane 0 drank. AfterRound therefore has to come after the step
 * that handles the serum order.
 */
using Tarnok.Core;

namespace Tarnok.Bot;

// Items 49-52: the bot's research order and the serum stock between rounds.
public static partial class Check
{
    static void Lab(Balance B, Meta M)
    {
        var order = BotShop.LabOrder;
        T("порядок лаборатории бота: Ярость раньше разрывных",
            order.Length > 4 && order[3] == "Ярость" && order[4] == "разрывные");

        var p = Progress.New();
        p.Samples = 100;
        p.LabDone.AddRange(["Ярость", "Ясность"]);
        // One rage and two clarities are brewed; the kit must carry clarity, so drinking one
        // leaves 1 and 1.
        p.Brew(M, "Ярость");
        p.Brew(M, "Ясность");
        p.Brew(M, "Ясность");
        var kit = p.BuildKit(B, 1, M);
        var s = Sim1(B, kit);
        L0(s).Mana = 100;
        Order(s, CmdType.Serum);
        s.Step();
        p.AfterRound(B, L0(s), false, 0, M, "");
        T("запас по типам: выпитая Ясность минус одна, Ярость на месте",
            kit.SerumType == "Ясность" && p.SerumOf("Ясность") == 1 && p.SerumOf("Ярость") == 1);

        // The same cycle without a serum order: the single rage must survive AfterRound.
        p = Progress.New();
        p.LabDone.Add("Ярость");
        p.Serums["Ярость"] = 1;
        s = Sim1(B, p.BuildKit(B, 1, M));
        p.AfterRound(B, L0(s), false, 0, M, "");
        T("не выпита — не списана", p.SerumOf("Ярость") == 1);

        T("Ясность и Стойкость — со 2-го яруса", !LabOk(M, 5, "Ясность") && LabOk(M, 10, "Стойкость"));
    }

    /// <summary>Whether the laboratory entry is available to a new progress at the chapter.</summary>
    static bool LabOk(Meta M, int chapter, string id)
    {
        var p = Progress.New();
        p.Chapter = chapter;
        foreach (var e in p.LabList(M))
            if (e.Id == id) return e.Ok;
        // An unknown id throws instead of returning false, which would let the "not yet available"
        // check pass on a missing entry.
        throw new KeyNotFoundException("лаборатория: нет «" + id + "»");
    }
}
