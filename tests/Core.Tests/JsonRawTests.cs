/*
 * Checks that Json.RawMember returns a member's source text, so a seed such as
 * 18446744073709551615, which a double would round, keeps its digits. For a repeated name the last
 * value counts, as in the parsed tree.
 */
using Tarnok.Core;

namespace Tarnok.Tests;

public class JsonRawTests
{
    // A top-level member's value as written; null when the text is no object or lacks the member.
    [Theory]
    [InlineData("""{"seed":18446744073709551615}""", "18446744073709551615")]
    [InlineData(""" { "a" : [1, {"seed": 2}] , "seed" :  -12.5e3 } """, "-12.5e3")]
    [InlineData("""{"seed":1,"seed":"два"}""", "\"два\"")]
    [InlineData("""{"seed":{"x":[1,2]}}""", """{"x":[1,2]}""")]
    [InlineData("""{"a":{"seed":3}}""", null)]
    [InlineData("""{}""", null)]
    [InlineData("""[{"seed":3}]""", null)]
    [InlineData("7", null)]
    public void RawMemberKeepsTheValuesText(string text, string? want) => Assert.Equal(want, Json.RawMember(text, "seed"));

    [Theory]
    [InlineData("""{"seed":1""")]
    [InlineData("""{"seed" 1}""")]
    [InlineData("""{seed:1}""")]
    public void RawMemberRefusesWhatTheReaderRefuses(string text)
    {
        // Parse must fail too, which keeps the two readers in agreement on these texts.
        Assert.Throws<FormatException>(() => Json.Parse(text));
        Assert.Throws<FormatException>(() => Json.RawMember(text, "seed"));
    }
}
