/*
 * Runs BotRunner.Tweak on a small hand-made kit and compares the result with its source. Snapshots
 * share one kit object between rounds, so a tweak that wrote into its source would leak into later
 * rounds; the tests therefore check the source as well as the copy.
 */
using Tarnok.Bot;
using Tarnok.Core;

namespace Tarnok.Tests;

/// <summary>Kit tweaks: what each item changes, and that the shared snapshot kit stays as it was.</summary>
public class TweakTests
{
    static readonly Balance B = CampaignTests.B;

    /// <summary>
    /// Only the first weapon has ammunition, so a tweak that reached just the existing entries
    /// would fail the check over all weapons.
    /// </summary>
    static Kit Source() => new()
    {
        Merc = "Рубака",
        MercLvl = 1,
        Ammo = new OrderedDictionary<string, string>(StringComparer.Ordinal) { [B.Weapons[0].Id] = "разрывные" },
    };

    [Theory]
    // tweak, ammunition of every weapon ("" none at all, null: the source's untouched), serum type, mercenary, level
    [InlineData("ammo=нет", "", null, "Рубака", 1)]
    [InlineData("ammo=зажигательные+serum=Ярость", "зажигательные", "Ярость", "Рубака", 1)]
    [InlineData("merc=Огнемётчик", null, null, "Огнемётчик", 3)]
    [InlineData("prof=мастер", null, null, "Рубака", 1)]
    public void EachItemChangesOnlyACopy(string tweak, string? ammo, string? serum, string merc, int lvl)
    {
        var src = Source();
        // The JSON text freezes the source's state, nested ammunition included, which a reference
        // comparison would miss.
        string before = CfgCodec.KitJson(src);
        var k = BotRunner.Tweak(B, src, tweak);

        Assert.NotSame(src, k);
        Assert.Equal(before, CfgCodec.KitJson(src));
        Assert.Equal(merc, k.Merc);
        Assert.Equal(lvl, k.MercLvl);
        Assert.Equal(serum, k.SerumType);
        Assert.Equal(serum == null ? 0 : 1, k.Serum);
        if (ammo == null) Assert.Equal(src.Ammo, k.Ammo);
        else if (ammo.Length == 0) Assert.Empty(k.Ammo!);
        else
        {
            Assert.Equal(B.Weapons.Count, k.Ammo!.Count);
            Assert.All(B.Weapons, w => Assert.Equal(ammo, k.Ammo[w.Id]));
        }
    }

    /// <summary>
    /// The first item is valid, so the failure must come from the second one, after the split at
    /// the plus sign.
    /// </summary>
    [Fact]
    public void AnItemWithoutEqualsFails() =>
        Assert.ThrowsAny<Exception>(() => BotRunner.Tweak(B, Source(), "ammo=нет+serum"));
}
