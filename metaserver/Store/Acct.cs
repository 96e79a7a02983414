using Tarnok.Core;

namespace Tarnok.MetaServer;

/// <summary>One account as one request sees it: its row, its progress and its garrison's city.
/// Built anew from the database for every request and never kept.</summary>
sealed class Acct
{
    public string Id = "", Name = "";
    /// <summary>The garrison it is in now, and the one it founded.</summary>
    public string Garrison = "", Home = "";
    /// <summary>"откат" or "сброс" after a damaged save was replaced; empty otherwise.</summary>
    public string Restored = "";
    public long Joined;
    /// <summary>Rounds played and defence points brought in since joining the garrison.</summary>
    public int GRounds;
    public double GOo;
    /// <summary>Best endless result (wave times multiplier) and its wave.</summary>
    public double Best;
    public int BestWave;
    /// <summary>Where the ticketless rounds booked so far end on the offline clock (seconds since 1970).</summary>
    public double OffT;

    public Progress P = Progress.New();
    /// <summary>Endless rating multiplier; 0 before the first endless round.</summary>
    public double MEndless;
    /// <summary>Story records the player has seen.</summary>
    public List<int> Seen = new();
    /// <summary>The player has given an item to a garrison mate.</summary>
    public bool Gave;

    public Garr G = new();
}

/// <summary>A garrison: its code, its commander and the city its members share.</summary>
sealed class Garr
{
    public string Code = "", Owner = "";
    public double Oo;
    public OrderedDictionary<string, int> Levels = new(StringComparer.Ordinal);
    public int N;
}
