namespace Tarnok.Core;

public sealed partial class Meta
{
    static readonly string[] SampleBosses = ["Громила", "Вожак", "Броненосец"];

    /// <summary>Laboratory samples a finished round of lane L earns; g is the chapter, 0 for a
    /// free-defence section. The caller rounds the sum into the progress.</summary>
    public double SamplesOf(Balance b, Lane l, bool win, int g, string? section)
    {
        var s = JsonConv.NeedO(b.Raw, "samples");
        var boss = JsonConv.NeedA(s, "boss");
        var fin = JsonConv.NeedA(s, "fin");
        double per = Json.D(s, "per");
        // A rules document without a positive rate earns nothing for kills rather than
        // an infinite number of samples.
        double result = per > 0 ? l.Kills / per : 0;
        foreach (var id in l.BossKills)
        {
            int i = Array.IndexOf(SampleBosses, id);
            if (i >= 0) result += JsonConv.Num(boss[i], "boss");
        }
        if (win)
        {
            string k = g == 10 ? "улей"
                : g > 0 && b.Chapters.TryGetValue(g, out var ch) ? ch.FinalKind
                : "Матка";
            foreach (var e in fin)
            {
                var f = JsonConv.Obj(e, "fin");
                if (string.Equals(Json.S(f, "k"), k, StringComparison.Ordinal)) result += Json.D(f, "v");
            }
        }
        if (g != 0) return result;
        return !string.IsNullOrEmpty(section) && SectionSamples.TryGetValue(section, out double mul)
            ? result * mul : result;
    }
}
