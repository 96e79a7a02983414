using Tarnok.Core;

namespace Tarnok.Bot;

public static partial class Journal
{
    /// <summary>The results of lane <paramref name="lane"/> of a finished round.</summary>
    public static OrderedDictionary<string, object?> Fields(Sim s, int lane) => Fields(s.Lanes[lane]);

    /// <summary>The round report of lane <paramref name="lane"/> of a finished solo round.</summary>
    public static string Of(Sim s, int lane, string uid, string? ticket, string mode, int chapter,
        string? section, double m) =>
        Of(s.Lanes[lane], s.Win, s.LostWave, s.Cfg.Seed, s.T, uid, ticket, mode, chapter, section, m);
}
