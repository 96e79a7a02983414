using Tarnok.View;

namespace Tarnok.Tests;

/// <summary>The benchmark's summary figures: p99 of the frame times and the live-zombie bands of the log and the card.</summary>
public class HordeFigureTests
{
    // Frame times in milliseconds: the listed ones, then n10 of 10 ms and n100 of 100 ms; p99 in ms.
    [Theory]
    [InlineData(new float[] { 16, 17, 40 }, 0, 0, 40)]
    [InlineData(new float[0], 1000, 10, 10)]
    [InlineData(new float[0], 1000, 11, 100)]
    [InlineData(new float[0], 0, 0, 0)]
    [InlineData(new float[] { 5 }, 0, 0, 5)]
    public void P99IsTheFrameAtTheFloorOf99PercentOfTheCount(float[] ms, int n10, int n100, float want)
    {
        var ft = new List<float>();
        foreach (float v in ms) ft.Add(v / 1000);
        for (int i = 0; i < n10; i++) ft.Add(0.010f);
        for (int i = 0; i < n100; i++) ft.Add(0.100f);
        ft.Sort();
        Assert.Equal(want, TarnokView.P99(ft) * 1000, 3);
    }

    static readonly List<(int, float)> By = [(50, 200), (10, 100), (99, 150), (100, 80), (299, 25), (120, 28), (350, 40), (200, 31)];

    [Theory]
    [InlineData(0, 100, "150 (мин 100, сек 3)")]
    [InlineData(100, 300, "31 (мин 25, сек 4)")]
    [InlineData(300, 500, "40 (мин 40, сек 1)")]
    [InlineData(500, 99999, "—")]
    public void LogBandGivesTheMedianTheLowestAndTheSeconds(int lo, int hi, string want) =>
        Assert.Equal(want, TarnokView.LogBand(By, lo, hi));

    [Theory]
    [InlineData(0, 100, "150 к/с (мин 100, < 30 — 0 % из 3 с) · ЦП 3.0 мс, ГП 7.0 мс")]
    [InlineData(100, 300, "31 к/с (мин 25, < 30 — 50 % из 4 с)")]
    [InlineData(300, 500, "40 к/с (мин 40, < 30 — 0 % из 1 с) · ЦП 9.5 мс, ГП 9.0 мс")]
    [InlineData(500, 99999, "—")]
    public void CardBandAddsTheSlowShareAndTheTimingMediansOfItsRecords(int lo, int hi, string want)
    {
        // Timing records fall in the first and third band only; the median of each is taken on its own.
        List<(int, float, float)> cg = [(5, 4, 6), (50, 2, 8), (60, 3, 7), (400, 9.5f, 9)];
        Assert.Equal(want, TarnokView.CardBand(By, cg, lo, hi));
    }

    [Fact]
    public void SlowShareIsWholePercentRoundedDown()
    {
        List<(int, float)> by = [(1, 10), (1, 20), (1, 40)];
        Assert.Equal("20 к/с (мин 10, < 30 — 66 % из 3 с)", TarnokView.CardBand(by, [], 0, 100));
        // An even count takes the upper of the two middle seconds.
        Assert.Equal("30 (мин 10, сек 4)", TarnokView.LogBand([(1, 40), (1, 10), (1, 30), (1, 20)], 0, 100));
    }

    [Theory]
    [InlineData(59.94f, "экран 1280×720, 60 Гц")]
    [InlineData(0f, "экран 1280×720, unknown Гц")]
    public void CardNamesTheRefreshRateOrUnknown(float hz, string line)
    {
        using var rig = new ViewRig().Round();
        rig.Back.RefreshHz = hz;
        var card = rig.V.PhoneCard(0.0125f);
        Assert.Equal(line, card.Split('\n')[3]);
        Assert.Equal("пик живых 0, волна " + rig.S.Wave + ", кадр p99 12.5 мс", card.Split('\n')[4]);
        Assert.Contains("\nживых < 100: —\n100–300: —\n300–500: —\n≥ 500: —\n", card, StringComparison.Ordinal);
    }
}
