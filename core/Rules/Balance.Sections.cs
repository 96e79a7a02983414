/*
 * Fills the tuning numbers from the Raw tree, one method per section, and raises if a mandatory
 * section or list is null. Most values are stored as read; the lookups such as KZombie, WaveMul
 * and HiveHp combine them later, and Check tests some of their limits. The methods do not use each
 * other's results.
 */
namespace Tarnok.Core;

// The tuning sections: lane, weapons, bodies, economy, co-op, ladder, endless play and bosses.
public sealed partial class Balance
{
    void ReadLane()
    {
        var o = Sec(Raw, "lane");
        Path = Json.D(o, "path");
        Width = Json.D(o, "width");
        SpitStand = Json.D(o, "spitStand");
        SpitDmg = Json.D(o, "spitDmg");
        SpitEvery = Json.D(o, "spitEvery");
        Pause = Json.D(o, "pause");
        Spread = Json.D(o, "spread");
        // WaveMul joins waveK and waveS: with 2 and 0.1, wave 3 gets 2 * (0.1 * 2 + 1) = 2.4.
        // Raising them also raises the wave total that Check limits.
        WaveK = Json.D(o, "waveK");
        WaveS = Json.D(o, "waveS");
        ChSub = Json.D(o, "chSub");
        ChK = Json.D(o, "chK");
        MaxAlive = Json.I(o, "maxAlive");
        GatePart = Json.D(o, "gatePart");
        ArmGate = Json.D(o, "armGate");
        GnawLife = Json.D(o, "gnawLife");
    }

    void ReadWeaponRules()
    {
        var o = Sec(Raw, "weapon");
        Up = Json.D(o, "up");
        UpLevels = Json.I(o, "upLevels");
        UpPriceMin = Json.D(o, "upPriceMin");
        Overhead = Json.D(o, "overhead");
        Duty = Json.D(o, "duty");
        DutyCount = Json.I(o, "dutyCount");
        MinigunAcc = Json.D(o, "minigunAcc");
        AreaAccBase = Json.D(o, "areaAccBase");
        FlameTick = Json.D(o, "flameTick", 0.1);
        Spin = Json.D(o, "spin");
        SpinGap = Json.D(o, "spinGap", 0.6);
        SpinupAfter = Json.D(o, "spinupAfter", 2);
    }

    void ReadBody()
    {
        // A repeated key replaces the earlier size. Check demands the five keys in BodyKeys.
        foreach (var o in Objs(Raw, "body"))
            Body[Json.S(o, "k")] = new BodySize(Json.D(o, "r"), Json.D(o, "h"));
    }

    void ReadEconomy()
    {
        var o = Sec(Raw, "economy");
        RepairBelow = Json.D(o, "repairBelow");
        RepairCap = Json.D(o, "repairCap");
        RepairChunk = Json.D(o, "repairChunk");
        IncomeBase = Json.D(o, "incomeBase");
        MercHire = Json.D(o, "mercHire");
        MercRevive = Json.D(o, "mercRevive");
        // Document order is kept and repeats stay separate. A lvl below 0 is the purchase of the
        // weapon, any other an upgrade: at price 300 and upPriceMin 100, PriceOf gives 300 and
        // 150.
        foreach (var e in Objs(o, "order")) Order.Add(new Purchase(Json.S(e, "w"), Json.I(e, "lvl")));
    }

    void ReadCoop()
    {
        var o = Sec(Raw, "coop");
        // kzA counts once, from the second lane on, and kzB for each lane after the second: with
        // 0.5 and 0.2, four lanes give 0.5 + 1 + 0.4 = 1.9.
        KzA = Json.D(o, "kzA");
        KzB = Json.D(o, "kzB");
        KMatka = Json.D(o, "kMatka");
        HelpEff = Json.D(o, "helpEff");
        TeamXp = Json.D(o, "teamXp");
        CoopStart = Json.D(o, "coopStart");
    }

    void ReadLadder()
    {
        var o = Sec(Raw, "ladder");
        MStart = Json.D(o, "start");
        MWin = Json.D(o, "win");
        MLoss = Json.D(o, "loss");
        MMin = Json.D(o, "min");
        MMax = Json.D(o, "max");
        MCalib = Json.D(o, "calib");
        MEndlessMax = Json.D(o, "endlessMax");
        EndlessGoal = Json.I(o, "endlessGoal");
    }

    void ReadEndless()
    {
        var o = Sec(Raw, "endless");
        EndlessGrow = Json.D(o, "grow");
        EndlessMatkaGrow = Json.D(o, "matkaGrow");
        EndlessHeal = Json.D(o, "heal");
        // Check refuses a value below 1.
        EndlessMatkaEvery = Json.I(o, "matkaEvery");
    }

    void ReadMatka()
    {
        var o = Sec(Raw, "matka");
        MatkaHp = Json.D(o, "hp");
        MatkaSpeed = Json.D(o, "speed");
        MatkaHit = Json.D(o, "hit");
        Births = Json.D(o, "births");
        BirthEvery = Json.D(o, "birthEvery");
        BirthGnaw = Json.D(o, "birthGnaw");
        ShareMin = Json.D(o, "shareMin");
        SackHit = Json.D(o, "sackHit");
        // When false, HiveHp uses the chapter's own multiplier and the three hive numbers below
        // have no effect. When true and the chapter's Hive is above 1, hiveK 2, hiveM0 0.5 and
        // hiveSpan 0.5 give rating 0.75 a factor of 2 * 0.5 + 1 = 2.
        HiveByM = Json.B(o, "hiveByM");
        HiveK = Json.D(o, "hiveK");
        HiveM0 = Json.D(o, "hiveM0");
        HiveSpan = Json.D(o, "hiveSpan");
    }

    void ReadStarshiy()
    {
        var o = Sec(Raw, "starshiy");
        // The keys are zombie types: Check refuses an unknown one and demands one for each
        // chapter's final boss other than the brood mother.
        foreach (var e in Objs(o, "hp")) Starshiy[Json.S(e, "k")] = Json.D(e, "v");
        StarshiyHit = Json.D(o, "hit");
    }
}
