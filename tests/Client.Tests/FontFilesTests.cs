using Tarnok.View;

namespace Tarnok.Tests;

public class FontFilesTests
{
    const string Dejavu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    const string DejavuBold = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    [Theory]
    [InlineData("/my/font.ttf", "/my/font.ttf|" + Dejavu + "|" + DejavuBold, "/my/font.ttf", "/my/font.ttf")]  // the chosen file serves both
    [InlineData("/missing.ttf", Dejavu + "|" + DejavuBold, Dejavu, DejavuBold)]                            // a missing choice falls back
    [InlineData(null, Dejavu, Dejavu, Dejavu)]                                                             // no bold: the regular stands in
    [InlineData(null, "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf")]
    [InlineData(null, "", null, null)]
    public void PicksTheChosenFileThenTheFirstPresentOne(string? chosen, string present, string? reg, string? bold)
    {
        var files = present.Split('|', StringSplitOptions.RemoveEmptyEntries).ToHashSet(StringComparer.Ordinal);
        Assert.Equal((reg, bold), FontFiles.Pick(chosen, files.Contains));
    }
}
