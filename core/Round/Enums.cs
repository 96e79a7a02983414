/*
 * Numbers the states, commands and events of a round; a default Cmd therefore reads as Shoot and a
 * default Ev as WaveStart.
 */
namespace Tarnok.Core;

public enum ZState { Walk = 0, Gnaw = 1, Spit = 2, Dead = 3 }

public enum MercState { None = 0, Line = 1, Retreat = 2, Dead = 3 }

public enum CmdType
{
    Shoot = 0, Equip = 1, Buy = 2, Repair = 3, Point = 4, Skill = 5,
    MercHire = 6, MercRevive = 7, Tip = 8, Serum = 9,
}

/// <summary>
/// Ev.ToString prints these names, so renaming one changes the log text.
/// </summary>
public enum EvType
{
    WaveStart = 0, WaveEnd = 1, Spawn = 2, Shot = 3, Hit = 4, Kill = 5, Gate = 6, Bought = 7,
    Level = 8, Repair = 9, FinalStart = 10, Win = 11, Lose = 12, Skill = 13, Strike = 14,
    Drop = 15, Call = 16, MercHired = 17, MercDown = 18, MercUp = 19, Tip = 20, Alarm = 21,
}
