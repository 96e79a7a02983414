using System.Globalization;

namespace Tarnok.Tests;

public class CultureRunTests
{
    // CI runs the whole suite under a Russian locale so that a stray culture-sensitive
    // ToString shows up as a decimal comma. This guards that the locale really took.
    [Fact]
    public void SuiteRunsUnderTheExpectedCulture()
    {
        var want = Environment.GetEnvironmentVariable("TARNOK_EXPECT_CULTURE");
        if (string.IsNullOrEmpty(want)) return;
        Assert.Equal(want, CultureInfo.CurrentCulture.Name);
        Assert.Equal(",", CultureInfo.CurrentCulture.NumberFormat.NumberDecimalSeparator);
    }
}
