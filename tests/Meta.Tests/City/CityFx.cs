/*
 * Supplies the shared rules, city data, progress and lanes that the tests start from. B and M
 * parse the two JSON documents below into a Balance and a Meta on each call, while P and Lane
 * build the state before a round and the result of one. The expected numbers in the tests are
 * worked out from these documents, so changing a price, limit or chapter here means recalculating
 * them there. Some entries are left out on purpose of a test, such as most path steps, and adding
 * them can change results as well.
 */
using Tarnok.Core;

namespace Tarnok.Tests;

/// <summary>
/// Small rules and city documents with round numbers, so that every price and limit in the
/// city tests can be read off here. Each call builds fresh objects that a test may change. The
/// rules hold just enough of a round (two waves, the bodies, stats, branches and the ids the
/// rounds rely on) to pass the check at load.
/// </summary>
static class CityFx
{
    /// <summary>
    /// Path steps exist for chapters 1, 2, 5 and 10 only, and tests rely on the gaps: moving to
    /// chapter 6 or 8 must apply nothing. The low tark prices serve «шипы» and «арм», the high ones
    /// «амб», each read at the current level. Skill slots are 2 with a maximum of 3, which makes
    /// the third skill of step 10 need an unlock. «Медик» has dps 0, so damage upgrades are not for
    /// it. The lab's mercUps lacks «стоять насмерть», which the city document prices, so that
    /// upgrade does nothing under these rules.
    /// </summary>
    const string BalanceDoc = """
    {
      "lab": {
        "rage": {"dmg": 0.3, "time": 10},
        "mercUps": {"броня": {"cut": 0.25}, "второй удар": {"chance": 0.2}}
      },
      "zombies": [{"id": "полз", "hp": 10}, {"id": "толст", "hp": 40}, {"id": "Громила", "hp": 500, "boss": true},
                  {"id": "Броненосец", "hp": 800, "boss": true}],
      "weapons": [{"id": "Лук", "price": 0}, {"id": "Арбалет", "price": 50}, {"id": "Миниган", "price": 90}],
      "waves": [{"duration": 10, "comp": [{"z": "полз", "n": 1}]}, {"duration": 10, "comp": []}],
      "bossesStandard": [],
      "bonus": [10],
      "chapters": [],
      "profiles": [{"id": "новичок", "tree": [0, 0, 0], "skills": [], "tark": []}],
      "gear": [],
      "tree": [{"id": "стрелок", "mods": []}, {"id": "подрывник", "mods": []}, {"id": "инженер", "mods": []}],
      "lane": {},
      "weapon": {},
      "body": [{"k": "Матка"}, {"k": "Старший"}, {"k": "босс"}, {"k": "толст"}, {"k": "обычный"}],
      "economy": {"order": []},
      "coop": {"coopStart": 0.1},
      "ladder": {"start": 1, "win": 0.05, "loss": 0.3, "min": 0.5, "max": 2.5},
      "endless": {"matkaEvery": 3},
      "matka": {},
      "starshiy": {"hp": []},
      "player": {"lvlCap": 20, "xpBase": 40, "perk": [], "builds": [],
                 "stat": [{"id": "скор", "mods": []}, {"id": "сила", "mods": []}, {"id": "инт", "mods": []}]},
      "tarnok": {"priceLow": [10, 20, 30], "priceHigh": [40, 80, 120, 160], "maxLvl": {"шипы": 3, "арм": 2, "амб": 5}},
      "mana": {},
      "skills": [{"id": "Залп"}, {"id": "Щит"}, {"id": "Холод"}, {"id": "Авиаудар"}],
      "skill": {"slots": 2, "slotsMax": 3},
      "merc": [{"id": "Рубака", "dps": 6}, {"id": "Медик", "dps": 0, "heal": 3}],
      "mercAi": {},
      "items": {
        "list": [
          {"id": "Цепь", "slot": "оружие", "mods": {"dm": 0.1}},
          {"id": "Каска", "slot": "голова", "mods": {"arm": 1}},
          {"id": "Кольцо «Плечо»", "slot": "кольцо", "mods": {"sp": 0.1}},
          {"id": "Гарпун", "slot": "оружие", "mods": {"harpoon": 1}}
        ],
        "rarity": [1, 1.25, 1.5],
        "rarityNames": ["обычный", "редкий", "эпический"],
        "slots": ["оружие", "голова", "кольцо", "кольцо", "оружие", "модуль", "модуль", "голова"],
        "forgeSlots": [2, 4, 6, 8],
        "dismantle": []
      },
      "drops": {"boss": [{"id": "Матка", "chance": 0, "rarity": []}], "guaranteeFirst": true},
      "treeDef": {"perBranch": 3, "points": 7, "levelXp": 100,
                  "ends": {"стрелок": "focusFree", "подрывник": "slot3", "инженер": "ring2"}},
      "call": {},
      "path3": [
        {"g": 1, "skills": [], "tark": []},
        {"g": 2, "skillWave": 3, "skills": ["Залп"], "tark": []},
        {"g": 5, "forge": 2, "tree": true, "merc": "Рубака", "mercLvl": 3, "skills": ["Залп", "Щит"],
         "tark": [{"k": "шипы", "v": 1}, {"k": "амб", "v": 1}]},
        {"g": 10, "skillWave": 1, "forge": 3, "merc": "Рубака", "mercLvl": 4, "skills": ["Залп", "Щит", "Холод"],
         "tark": [{"k": "шипы", "v": 2}]}
      ],
      "samples": {"per": 10, "boss": [5, 8, 12], "fin": [{"k": "Матка", "v": 20}, {"k": "улей", "v": 50}]}
    }
    """;

    /// <summary>
    /// The four building costs are for leaving levels 1 to 4, as level 5 is the top. In the lab,
    /// «кислотные» needs record 3 to be found, and «Ясность» waits for «второй ярус», which opens
    /// once chapter 6 is done. «рынок» has no samples factor and so counts as 1. Record 3 names no
    /// chapter, so it can be found in any, and record 5 has a kind that the booking tests expect
    /// never to be found, even though its chapter is the lowest. The cart limit of 2 is small
    /// enough to fill in two purchases.
    /// </summary>
    const string MetaDoc = """
    {
      "city": {"buildings": ["кузница", "мастерская", "казарма"], "cost": [10, 20, 40, 80], "sizeK": 0.5, "maxLevel": 5},
      "oo": {"win": 12.5, "loss": 4},
      "opens": {"кузница": 1, "лавка": 2, "мастерская": 2, "казарма": 3, "лаборатория": 3, "второй ярус": 6},
      "lab": {
        "price": {"зажигательные": 30, "Ярость": 20, "разрывные": 40, "кислотные": 50, "Ясность": 25},
        "rounds": {"зажигательные": 2, "Ярость": 1, "разрывные": 2, "кислотные": 3, "Ясность": 1, "досье": 2},
        "need": {"кислотные": 3},
        "dossier": {"полз": 1, "толст": 1},
        "dossierPrice": 15,
        "dossierBonus": 0.25,
        "serum": {"brew": 10, "mana": 30, "types": ["Ярость", "Ясность"]},
        "gate": {"Ясность": "второй ярус"}
      },
      "parts": {"win": 20, "loss": 5, "scrapRate": 10, "scrapCap": 5},
      "merc": {"levels": [30, 60, 90], "ups": {"стоять насмерть": 10, "броня": 50, "второй удар": 40}},
      "shop": [
        {"id": "Аптечка", "price": 15, "gate": 100},
        {"id": "Касса", "price": 10, "cash": 50, "mana": 5}
      ],
      "shopMax": 2,
      "sections": [{"id": "мост", "samples": 2, "open": 3}, {"id": "рынок", "open": 1}],
      "records": [
        {"n": 1, "when": {"t": "win", "ch": 2}},
        {"n": 2, "when": {"t": "boss", "ch": 3, "id": "Громила"}},
        {"n": 3, "when": {"t": "kills", "id": "полз", "n": 100}},
        {"n": 4, "when": {"t": "lab", "ch": 5, "id": "Ярость"}},
        {"n": 5, "when": {"t": "прочее", "ch": 1}}
      ]
    }
    """;

    /// <summary>
    /// Tests edit the returned object, for example by clearing Path3 or zeroing RageTime, so
    /// caching one instance here would let one test disturb another.
    /// </summary>
    public static Balance B() => new(Json.Parse(BalanceDoc));

    /// <summary>
    /// Parsed anew for the same reason: tests overwrite ScrapRate, MercLevels and entries of Opens.
    /// </summary>
    public static Meta M() => Meta.FromJson(MetaDoc);

    /// <summary>A new progress at the given campaign chapter.</summary>
    public static Progress P(int chapter = 1)
    {
        // Only the chapter number is set. The path steps of earlier chapters are not applied, so
        // skills, forge and tree stay as in a new progress until a test sets them or calls
        // ApplyPath.
        var p = Progress.New();
        p.Chapter = chapter;
        return p;
    }

    /// <summary>A lane as a finished round leaves it, with only the booked fields set.</summary>
    public static Lane Lane(double income = 0, int kills = 0, double xp = 0, params string[] bosses)
    {
        // Kills is the total alone; the counts by kind in KillsBy are left for the test to fill.
        // The two need not agree: samples are worked out from the total, kill records from the
        // kinds.
        var l = new Lane { Income = income, Kills = kills, XpRound = xp };
        l.BossKills.AddRange(bosses);
        return l;
    }
}
