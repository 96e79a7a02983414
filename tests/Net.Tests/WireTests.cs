using Tarnok.Core;

namespace Tarnok.Tests;

/// <summary>Quantisation, type codes, checksum terms and the spawn record, against values worked out by hand.</summary>
public class WireTests
{
    static readonly Balance B = Fixture.Rules();

    static Zombie Z(double hp, double maxHp, bool alive = true) => new()
    {
        Def = B.Z["полз"],
        Hp = hp,
        MaxHp = maxHp,
        State = alive ? ZState.Walk : ZState.Dead,
    };

    [Theory]
    [InlineData(0.4, 1000000, true, 1)]          // alive never travels as 0
    [InlineData(0, 1000, false, 0)]
    [InlineData(0, 1000, true, 1)]
    [InlineData(-50, 1000, true, 1)]
    [InlineData(-50, 1000, false, 0)]
    [InlineData(1000, 1000, true, 65535)]
    [InlineData(500, 1000, true, 32768)]         // 32767.5 goes to the even neighbour
    [InlineData(1100, 1000, true, 65535)]        // above its maximum: full health, not 72088 cut to 6552
    [InlineData(1e300, 1, true, 65535)]
    [InlineData(5, 0, true, 0)]                  // no maximum
    [InlineData(5, -3, true, 0)]
    [InlineData(81.9060425726711, 225, true, 23857)]   // Hp / MaxHp * 65535 is 23856.500000000004; Hp * 65535 / MaxHp would tie to 23856
    [InlineData(34.63758297093156, 196, true, 11581)]  // 11581.499999999998 rounds down; the other order ties up to 11582
    public void HitPointQuantum(double hp, double maxHp, bool alive, int q)
    {
        Assert.Equal(q, Wire.Q(Z(hp, maxHp, alive)));
    }

    [Theory]
    [InlineData(-3, 0)]
    [InlineData(5000, 65535)]
    [InlineData(0.03125, 0)]       // half a quantum ties to 0
    [InlineData(0.09375, 2)]       // 1.5 quanta tie to 2
    [InlineData(0.15625, 2)]       // 2.5 quanta tie to 2
    [InlineData(100, 1600)]
    [InlineData(4095.9375, 65535)]
    [InlineData(double.NaN, 0)]
    public void DepthQuantum(double d, int q)
    {
        Assert.Equal(q, Wire.Dq(d));
    }

    [Theory]
    [InlineData(0, 0, 0u)]
    [InlineData(1, 65535, 0x11878u)]
    [InlineData(7, 1, 0x5384cde0u)]
    [InlineData(123456, 1234, 0x2070b5eu)]
    public void MixWrapsIn32Bits(int id, int q, uint mix)
    {
        Assert.Equal(mix, Wire.Mix(id, q));
    }

    [Fact]
    public void TypeCodesAreTheTypeIdsInOrdinalOrderWorkedOutOncePerRules()
    {
        // Capital Cyrillic letters sort before small ones; "плев" before "полз" by its second letter.
        Assert.Equal(["Броненосец", "Вожак", "Громила", "бег", "плев", "полз", "толст"], Wire.Names(B));
        Assert.Same(Wire.Names(B), Wire.Names(B));
        Assert.Equal(5, B.ZCode["полз"]);
    }

    [Fact]
    public void RulesWithMoreTypesThanAByteCarriesAreRefused()
    {
        var raw = Fixture.Raw();
        var list = (List<object?>)raw["zombies"]!;
        var first = (OrderedDictionary<string, object?>)list[0]!;
        for (int i = list.Count; i < 257; i++)
        {
            var c = new OrderedDictionary<string, object?>(first) { ["id"] = "z" + i.ToString("000", System.Globalization.CultureInfo.InvariantCulture) };
            list.Add(c);
        }
        var many = new Balance(raw);
        Assert.Equal(257, many.ZNames.Length);
        Assert.Throws<ArgumentException>(() => Wire.Names(many));
    }

    static string SpawnHex(Zombie z)
    {
        var b = new Buf();
        Wire.Spawn(b, z, B.ZCode);
        return Convert.ToHexString(b.A, 0, b.N).ToLowerInvariant();
    }

    static Zombie Plain(int id = 5, string type = "полз")
    {
        var d = B.Z[type];
        var body = B.Body["обычный"];
        return new Zombie
        {
            Id = id, Def = d, X = 100, Depth = 300, Hp = d.Hp, MaxHp = d.Hp, Speed = d.Speed, Gnaw = d.Gnaw,
            R = body.R, H = body.H,
        };
    }

    [Fact]
    public void AStandardZombieAtFullHealthWalkingIsSevenBytes()
    {
        // id, type code, flags 0, x 1600, depth 4800.
        Assert.Equal("0505004006c012", SpawnHex(Plain()));
        // An id of 128 or more takes a second byte.
        Assert.Equal("c80105004006c012", SpawnHex(Plain(200)));
    }

    [Fact]
    public void SpawnFlagsCarryWhatDiffersFromTheType()
    {
        var hurt = Plain();
        hurt.Hp = 15;
        Assert.Equal("050510" + "4006c012" + "0080", SpawnHex(hurt));   // q 32767.5 -> 32768

        var gnaw = Plain();
        gnaw.State = ZState.Gnaw;
        gnaw.Depth = 0;
        Assert.Equal("0505204006000001", SpawnHex(gnaw));

        var slow = Plain();
        slow.Speed = 10;
        Assert.Equal("050501" + "4006c012" + "0000f041" + "00002041" + "0000a040" + "00004041" + "00004842", SpawnHex(slow));

        var off = Plain();
        off.X = -1;   // -16 as 32 bits keeps its low 16 bits
        Assert.Equal("050500f0ffc012", SpawnHex(off));
    }

    [Fact]
    public void AFinalBossAlwaysCarriesItsStatsAndABornCrawlerToo()
    {
        var boss = Plain(9, "Громила");
        boss.IsFinal = true;
        string hex = SpawnHex(boss);
        Assert.Equal("090203", hex[..6]);   // code 2, custom and final
        Assert.Equal(1 + 1 + 1 + 4 + 20, hex.Length / 2);   // id, code, flags, x and depth, five stats

        var matka = Plain(9, "Громила");
        matka.IsFinal = matka.IsMatka = true;
        Assert.Equal("090207", SpawnHex(matka)[..6]);

        var born = Plain();
        born.Born = true;
        Assert.Equal("050509", SpawnHex(born)[..6]);
    }
}
