namespace Tarnok.Core;

/// <summary>One player's state in a round. Created and changed only by its simulation.</summary>
public sealed class Lane
{
    public int Index;
    /// <summary>The effective profile (kit and overrides applied).</summary>
    public Profile P = new();
    public double Acc, Hsr;
    /// <summary>The player rating m.</summary>
    public double M_;
    public string Build = "";
    /// <summary>Level-up points follow the build.</summary>
    public bool AutoPoints;
    public List<string> Owned = new();
    public OrderedDictionary<string, int> Ups = new(StringComparer.Ordinal);
    public string InHand = "";
    public double ReadyAt;
    public OrderedDictionary<string, double> DutyReady = new(StringComparer.Ordinal);
    public double Cash;
    public double Income;
    public double RepairSpentWave;
    public double Repaired;
    public double Xp;
    public int Lvl = 1;
    public int FreePoints;
    public OrderedDictionary<string, int> Pts = new(StringComparer.Ordinal) { ["скор"] = 0, ["сила"] = 0, ["инт"] = 0 };
    /// <summary>Static modifiers: gear, tree, tark help, kit items.</summary>
    public Mods Base = new();
    /// <summary>
    /// Current modifiers. The round recalculates them into one of two sets of its own in turn:
    /// read them through the lane, as a set kept aside is rewritten at the next change but one.
    /// </summary>
    public Mods M = new();
    internal readonly Mods setA = new(48), setB = new(48);
    public int Kills, Shots, Hits, Heads;
    public double DmgHand, DmgDuty, DmgSplash;
    public int SplashKills;
    public List<string> Buys = new();
    public List<string> Skills = new();
    public OrderedDictionary<string, double> SkillReady = new(StringComparer.Ordinal);
    public int SkillFromWave = 1;
    /// <summary>Ammunition per weapon: the kit's map, shared and never changed; null for none.</summary>
    public OrderedDictionary<string, string>? Ammo;
    public int SerumLeft;
    public bool SerumDrunk, StandUsed;
    public HashSet<string> MercUps = new(StringComparer.Ordinal);
    public string SerumType = "Ярость";
    public double RageUntil, ClarUntil, StoicUntil;
    public double Mana;
    public double VolleyUntil, VolleyPw = 1;
    public double ColdUntil, FocusUntil;
    public double BuffUntil, Buff;
    public double DmgSkill, DmgMerc;
    public bool FocusFree;
    public OrderedDictionary<string, int> Casts = new(StringComparer.Ordinal);
    public List<ItemInst> Items = new();
    public List<ItemInst> Drops = new();
    public OrderedDictionary<string, int> KillsBy = new(StringComparer.Ordinal);
    public List<string> BossKills = new();
    /// <summary>Kit top-ups not yet given.</summary>
    public double GateKit, ManaKit;
    /// <summary>The kit's weakness map: shared, never changed; null for none.</summary>
    public OrderedDictionary<string, double>? Weak;
    public int BowShots;
    public int KillStreak;
    public double FireSince = -1, LastFire = -9;
    public double XpRound;
    /// <summary>Mercenary type; empty for none.</summary>
    public string MercType = "";
    public int MercLvl;
    public bool FirstItemPending;
    public double WaveHp;
    public double MercWave, MedicWave;
    public double TipWave;
    public double XpWave;
    public Merc Merc = new();

    // The owned weapons resolved for the step and the bots; see Sim.ArmsOf.
    internal readonly Arms arms = new();

    /// <summary>The upgrade level of weapon w; 0 when absent.</summary>
    public int Up(string w) => Ups.TryGetValue(w, out var v) ? v : 0;
}
