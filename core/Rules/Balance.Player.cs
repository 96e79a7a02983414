/*
 * Copies the player-side sections of the Raw tree into typed fields and tables, one method per
 * section. A mandatory section or list that is null raises through Sec or Lst. None of these
 * methods uses what another has filled, so their order among themselves does not matter. Ids that
 * point to other tables are stored as read, and Check compares them once the tables are full.
 * Tables keyed by id keep the last entry of a repeated id.
 */
using System.Globalization;

namespace Tarnok.Core;

// The player-side sections: levels and stats, tark, mana, skills, mercenaries, items, drops,
// the talent tree, the caller and the campaign path.
public sealed partial class Balance
{
    void ReadPlayer()
    {
        var o = Sec(Raw, "player");
        FormSd = Json.D(o, "formSd");
        LvlCap = Json.I(o, "lvlCap");
        XpBase = Json.D(o, "xpBase");
        XpPer = Json.D(o, "xpPer");
        Soft = Json.D(o, "soft");
        // A repeated stat id replaces the whole earlier set of modifiers, whereas a repeated key
        // inside one "mods" list sums. The perks below follow the same rule.
        foreach (var e in Objs(o, "stat")) Stat[Json.S(e, "id")] = ModList(e, "mods");
        foreach (var e in Objs(o, "perk"))
        {
            // Stat and level are joined into one key, so stat "сила" at 5 is stored as "сила:5". A
            // lookup must build the same text, and the invariant culture keeps it equal on every
            // machine.
            string key = Json.S(e, "stat") + ":" + Json.I(e, "at").ToString(CultureInfo.InvariantCulture);
            Perk[key] = ModList(e, "mods");
        }
        foreach (var e in Objs(o, "builds")) Builds[Json.S(e, "id")] = Texts(e, "order");
    }

    void ReadTarnok()
    {
        var o = Sec(Raw, "tarnok");
        SpikeDmgCut = Json.D(o, "spikeDmgCut");
        SpikeReflect = Json.D(o, "spikeReflect");
        ArmDmgCut = Json.D(o, "armDmgCut");
        Prozh = Json.D(o, "prozh");
        PriceLow = Ints(o, "priceLow");
        PriceHigh = Ints(o, "priceHigh");
        var max = Sec(o, "maxLvl");
        // The members are not fixed here: each key of the object becomes an entry, and its value
        // goes through Json.I for the conversion to an int.
        foreach (var e in max) TarkMax[e.Key] = Json.I(max, e.Key);
    }

    void ReadMana()
    {
        var o = Sec(Raw, "mana");
        ManaMax = Json.D(o, "max");
        ManaRegen = Json.D(o, "regen");
        ManaKill = Json.D(o, "kill");
    }

    void ReadSkills()
    {
        foreach (var o in Objs(Raw, "skills"))
        {
            var s = new SkillDef { Id = Json.S(o, "id"), Cost = Json.D(o, "cost"), Cd = Json.D(o, "cd") };
            // Filed under its own id; Check later looks up the skills of profiles and path steps
            // in this table.
            Skills[s.Id] = s;
        }
    }

    void ReadSkillRules()
    {
        var o = Sec(Raw, "skill");
        VolleyTime = Json.D(o, "volleyTime");
        ShieldTime = Json.D(o, "shieldTime");
        ShieldCut = Json.D(o, "shieldCut");
        ShieldMax = Json.D(o, "shieldMax");
        StrikeDelay = Json.D(o, "strikeDelay");
        StrikeDmg = Json.D(o, "strikeDmg");
        StrikeRadius = Json.D(o, "strikeRadius");
        ColdTime = Json.D(o, "coldTime");
        ColdSlow = Json.D(o, "coldSlow");
        ShoulderTime = Json.D(o, "shoulderTime");
        ShoulderAlly = Json.D(o, "shoulderAlly");
        ShoulderSelf = Json.D(o, "shoulderSelf");
        ShoulderHeal = Json.D(o, "shoulderHeal");
        FocusTime = Json.D(o, "focusTime");
        FocusSlow = Json.D(o, "focusSlow");
        SkillSlots = Json.I(o, "slots");
        SkillSlotsMax = Json.I(o, "slotsMax");
    }

    void ReadMercs()
    {
        foreach (var o in Objs(Raw, "merc"))
        {
            var m = new MercDef
            {
                Id = Json.S(o, "id"),
                Dps = Json.D(o, "dps"),
                Tg = Json.D(o, "tg"),
                Hp = Json.D(o, "hp"),
                Hold = Json.D(o, "hold"),
                Heal = Json.D(o, "heal"),
            };
            // Profiles and path steps name a mercenary by this id, or leave it empty for none.
            Mercs[m.Id] = m;
        }
    }

    void ReadMercAi()
    {
        var o = Sec(Raw, "mercAi");
        MercLvlK = Json.D(o, "lvl");
        MercCap = Json.D(o, "cap");
        MercRetreat = Json.D(o, "retreat");
        MercReach = Json.D(o, "reach");
        MercTick = Json.D(o, "tick");
        MedicCap = Json.D(o, "medicCap");
        MedicBelow = Json.D(o, "medicBelow");
        MercHireWave = Json.I(o, "hireWave");
    }

    void ReadItems()
    {
        var o = Sec(Raw, "items");
        foreach (var e in Objs(o, "list"))
        {
            // "w" and "flat" may be missing or null and then read as an empty array and an empty
            // Mods, so AnyMod can query them without a null test. "mods" is mandatory.
            var it = new ItemDef
            {
                Id = Json.S(e, "id"),
                Slot = Json.S(e, "slot"),
                Weapons = e.ContainsKey("w") && Json.A(e, "w") is { } w ? Texts(w) : [],
                Mods = ModObj(Sec(e, "mods")),
                Flat = e.ContainsKey("flat") && Json.O(e, "flat") is { } f ? ModObj(f) : new Mods(),
                Index = Items.Count,
            };
            // Index was read from Items.Count before this Add, so it equals the item's position: 0
            // for the first, 1 for the second. Adding earlier or reordering the list would break
            // that.
            Items.Add(it);
            // With a repeated id the list keeps both items, while the lookup by id gives the later
            // one.
            Item[it.Id] = it;
        }
        // Check requires at least as many names as multipliers: 4 multipliers with 3 names are
        // refused, with 5 names accepted.
        RarityMul = Nums(o, "rarity");
        RarityNames = Texts(o, "rarityNames");
        SlotKinds = Texts(o, "slots");
        // Check derives from these numbers how many slot kinds must exist, so raising one may call
        // for a longer "slots" list.
        ForgeSlots = Ints(o, "forgeSlots");
        Dismantle = Nums(o, "dismantle");
        RingPerInt = Json.D(o, "ringPerInt");
        TipBase = Json.D(o, "tipBase");
        AlarmBase = Json.D(o, "alarmBase");
        ChainEvery = Json.I(o, "chainEvery");
        ChainTargets = Json.I(o, "chainTargets");
        RicochetReach = Json.D(o, "ricochetReach");
        FanWidth = Json.D(o, "fanWidth");
        TripleEvery = Json.I(o, "tripleEvery");
    }

    void ReadDrops()
    {
        var o = Sec(Raw, "drops");
        foreach (var e in Objs(o, "boss"))
        {
            var d = new DropDef { Id = Json.S(e, "id"), Chance = Json.D(e, "chance"), Rarity = Nums(e, "rarity") };
            Drops[d.Id] = d;
        }
        MatkaSecond = Json.D(o, "matkaSecond");
        StarshiyDrop = Json.D(o, "starshiy");
        GuaranteeFirst = Json.B(o, "guaranteeFirst");
    }

    void ReadTreeDef()
    {
        var o = Sec(Raw, "treeDef");
        TreePerBranch = Json.I(o, "perBranch");
        TreePoints = Json.I(o, "points");
        LevelXp = Json.D(o, "levelXp");
        var ends = Sec(o, "ends");
        // Every member of "ends" is taken under its own key, so a new one needs no change here.
        foreach (var e in ends) TreeEnds[e.Key] = Json.S(ends, e.Key);
    }

    void ReadCall()
    {
        var o = Sec(Raw, "call");
        // An empty id is accepted and stands for no caller; Check then leaves out the caller's
        // zombie types.
        CallBoss = Json.S(o, "boss");
        CallRunners = Json.D(o, "runners");
        CallDelay = Json.D(o, "delay");
    }

    void ReadPath3()
    {
        foreach (var o in Objs(Raw, "path3"))
        {
            var p = new PathStep
            {
                G = Json.I(o, "g"),
                SkillWave = Json.I(o, "skillWave", 1),
                Forge = Json.I(o, "forge"),
                MercLvl = Json.I(o, "mercLvl"),
                Tree = Json.B(o, "tree"),
                Merc = Json.S(o, "merc"),
                Skills = Texts(o, "skills"),
                Tark = Levels(o, "tark"),
            };
            // Keyed by the step's own g, not by its place in the list, so g values may have gaps
            // and a repeated g replaces the earlier step whole.
            Path3[p.G] = p;
        }
    }
}
