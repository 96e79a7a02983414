/*
 * Turns the document's id tables into typed records that the rest of the rules look up. The
 * constructor calls these readers once, after Raw is set, and they fill the collections of that
 * same instance. Zombies and weapons go into a list, where Index is the position, and also into a
 * dictionary by id; chapters, profiles, gear and tree go into dictionaries alone. MakeTexts sizes
 * its table from the weapons and chapters read here, so it has to run after them.
 */
namespace Tarnok.Core;

// The id tables: lab, zombies, weapons, chapters, profiles, gear and tree.
public sealed partial class Balance
{
    void ReadLab()
    {
        // Optional through and through: a missing entry, or one that is not an object, leaves 0.
        if (Raw.GetValueOrDefault("lab") is not OrderedDictionary<string, object?> lab) return;
        var L = Lab;
        // Each ammunition is read on its own, so one missing block leaves its figures at 0 and its
        // target set empty without touching the others.
        if (lab.GetValueOrDefault("ammo") is OrderedDictionary<string, object?> ammo)
        {
            if (ammo.GetValueOrDefault("зажигательные") is OrderedDictionary<string, object?> f)
            {
                L.BurnDps = Json.D(f, "dps");
                L.BurnTime = Json.D(f, "time");
                Targets(f, L.BurnOn);
            }
            if (ammo.GetValueOrDefault("кислотные") is OrderedDictionary<string, object?> a)
            {
                L.AcidCut = Json.D(a, "armorCut");
                L.FatDmg = Json.D(a, "fatDmg");
                Targets(a, L.AcidOn);
            }
            if (ammo.GetValueOrDefault("разрывные") is OrderedDictionary<string, object?> s)
            {
                L.SplashShare = Json.D(s, "share");
                L.SplashR = Json.D(s, "radius");
                Targets(s, L.SplashOn);
            }
        }
        // RageWorks needs both figures above 0; if either is 0, CanSerum refuses the serum.
        if (lab.GetValueOrDefault("rage") is OrderedDictionary<string, object?> r)
        {
            L.RageDmg = Json.D(r, "dmg");
            L.RageTime = Json.D(r, "time");
        }
        // The cooldown figure counts only above 1: 1.5 with a positive time makes ClarWorks true,
        // while 1 makes CanSerum refuse the serum.
        if (lab.GetValueOrDefault("clarity") is OrderedDictionary<string, object?> c)
        {
            L.ClarCd = Json.D(c, "cdSpeed");
            L.ClarMana = Json.D(c, "mana");
            L.ClarTime = Json.D(c, "time");
        }
        if (lab.GetValueOrDefault("stoic") is OrderedDictionary<string, object?> st)
        {
            L.StoicCut = Json.D(st, "cut");
            L.StoicTime = Json.D(st, "time");
        }
        if (lab.GetValueOrDefault("mercUps") is OrderedDictionary<string, object?> mu)
        {
            if (mu.GetValueOrDefault("броня") is OrderedDictionary<string, object?> ar)
                L.MercArmorCut = Json.D(ar, "cut");
            if (mu.GetValueOrDefault("второй удар") is OrderedDictionary<string, object?> sh)
                L.MercSecond = Json.D(sh, "chance");
        }
        // Drink takes this mana whatever the serum type, before clarity gives its own mana back.
        if (lab.GetValueOrDefault("serum") is OrderedDictionary<string, object?> se)
            L.SerumMana = Json.D(se, "mana");
    }

    /// <summary>
    /// Adds to the caller's set, so a type listed twice counts once, and a missing or null list
    /// adds nothing.
    /// </summary>
    static void Targets(OrderedDictionary<string, object?> o, HashSet<string> into)
    {
        if (!o.ContainsKey("targets")) return;
        var l = Json.A(o, "targets");
        if (l is null) return;
        foreach (var v in l) into.Add(Txt(v));
    }

    void ReadZombies()
    {
        foreach (var o in Objs(Raw, "zombies"))
        {
            // Index is taken before the record is added, so it equals the record's position in
            // Zombies.
            var z = new ZombieDef
            {
                Id = Json.S(o, "id"),
                Hp = Json.D(o, "hp"),
                Speed = Json.D(o, "speed"),
                Gnaw = Json.D(o, "gnaw"),
                Scrap = Json.D(o, "scrap"),
                Xp = Json.D(o, "xp"),
                Boss = Json.B(o, "boss"),
                Heavy = Json.B(o, "heavy"),
                Flyer = Json.B(o, "flyer"),
                Spitter = Json.B(o, "spitter"),
                Armor = Json.D(o, "armor"),
                Index = Zombies.Count,
            };
            Zombies.Add(z);
            // A repeated id replaces the earlier record here, while both stay in the list.
            Z[z.Id] = z;
        }
        // Codes follow the sorted ids, not document order: ids "b" then "a" get Index 0 and 1 but
        // codes 1 and 0. Renaming or adding a type can therefore shift the codes of others.
        ZNames = [.. Z.Keys];
        Array.Sort(ZNames, StringComparer.Ordinal);
        for (int i = 0; i < ZNames.Length; i++) ZCode[ZNames[i]] = i;
    }

    void ReadWeapons()
    {
        foreach (var o in Objs(Raw, "weapons"))
        {
            // BuyText finds its ready-made text through Index, so it must match the position in
            // Weapons. Any kind text other than the three named becomes Flame.
            var w = new WeaponDef
            {
                Id = Json.S(o, "id"),
                Wave = Json.I(o, "wave"),
                Price = Json.I(o, "price"),
                Dmg = Json.D(o, "dmg"),
                Rate = Json.D(o, "rate"),
                Headshot = Json.D(o, "headshot"),
                TargetsSparse = Json.D(o, "targetsSparse"),
                TargetsDense = Json.D(o, "targetsDense"),
                Range = Json.D(o, "range"),
                Shape = Json.S(o, "shape", "bullet"),
                Size = Json.D(o, "size"),
                Cap = Json.I(o, "cap", 1),
                Kind = Json.S(o, "kind") switch
                {
                    "precise" => WeaponKind.Precise,
                    "minigun" => WeaponKind.Minigun,
                    "area" => WeaponKind.Area,
                    _ => WeaponKind.Flame,
                },
                Index = Weapons.Count,
            };
            Weapons.Add(w);
            // With a repeated id the last record wins here, and this is the one CanBuy and Arms
            // resolve.
            W[w.Id] = w;
        }
    }

    void ReadChapters()
    {
        foreach (var o in Objs(Raw, "chapters"))
        {
            var c = new ChapterDef
            {
                Id = Json.I(o, "id"),
                Section = Json.S(o, "section"),
                Types = Texts(o, "types"),
                FinalKind = Json.S(o, "finalKind"),
                FinalBoss = Json.S(o, "finalBoss"),
                FinalHpMult = Json.D(o, "finalHpMult", 1),
                Hive = Json.D(o, "hive", 1),
                Fat = Json.I(o, "fat", 1),
                Bosses = BossList(o, "bosses"),
                Waves = WaveList(o, "waves"),
            };
            // Keyed by the chapter's own number rather than its position; a repeated number
            // replaces the earlier chapter.
            Chapters[c.Id] = c;
        }
    }

    void ReadProfiles()
    {
        foreach (var o in Objs(Raw, "profiles"))
        {
            var t = Lst(o, "tree");
            // Fewer than three branch values abort the whole construction; values after the third
            // are ignored.
            if (t.Count < 3) throw new FormatException("balance: в «tree» профиля меньше трёх чисел");
            var p = new Profile
            {
                Tree = [Int(t[0]), Int(t[1]), Int(t[2])],
                Id = Json.S(o, "id"),
                Acc = Json.D(o, "acc"),
                Hsr = Json.D(o, "hsr"),
                SkillEff = Json.D(o, "skillEff"),
                Gear = Json.S(o, "gear"),
                Build = Json.S(o, "build"),
                Merc = Json.S(o, "merc"),
                MercLvl = Json.I(o, "mercLvl"),
                Skills = Texts(o, "skills"),
                Tark = Levels(o, "tark"),
            };
            Profiles[p.Id] = p;
        }
    }

    void ReadModTables()
    {
        // A repeated id replaces the earlier modifier set; the two are not merged.
        foreach (var o in Objs(Raw, "gear")) Gear[Json.S(o, "id")] = ModList(o, "mods");
        foreach (var o in Objs(Raw, "tree")) Tree[Json.S(o, "id")] = ModList(o, "mods");
    }
}
