/*
 * Pins down what Json reads and refuses, how it writes values, how its typed accessors convert
 * members, and how Set changes one scalar by path. The tests share the reader's tree form: ordered
 * dictionaries, lists, doubles, strings, booleans and null. Many compare complete error messages,
 * so rewording one in Json breaks them. Each test builds its own data; the current culture is the
 * one piece of ambient state changed, and that test restores it.
 */
using System.Globalization;
using Tarnok.Core;

namespace Tarnok.Tests;

public class JsonReaderTests
{
    /// <summary>
    /// Positions count from zero and point at the offending character: in "[1 2]" the 2 stands at
    /// 3. A number out of range is reported at its start, so "{"a": -2e308}" gives 6. A text that
    /// ends too early gets no position.
    /// </summary>
    [Theory]
    [InlineData("", "json: конец текста")]
    [InlineData(" \t\r\n ", "json: конец текста")]
    [InlineData("[", "json: конец текста")]
    [InlineData("{\"a\":", "json: конец текста")]
    [InlineData("{\"a\"", "json: конец текста")]
    [InlineData("\"abc", "json: конец текста")]
    [InlineData("\"ab\\", "json: конец текста")]
    [InlineData("\"\\u12", "json: конец текста")]
    [InlineData("[1", "json: конец текста")]
    [InlineData("[1 2]", "json: ожидалось ',' или ']' на 3")]
    [InlineData("{\"a\" 1}", "json: ожидалось ':' на 5")]
    [InlineData("{a:1}", "json: ожидалась строка на 1")]
    [InlineData("{\"a\":1 \"b\":2}", "json: ожидалось ',' или '}' на 7")]
    [InlineData("[truex]", "json: ожидалось ',' или ']' на 5")]
    [InlineData("[1e999]", "json: число вне диапазона на 1")]
    [InlineData("{\"a\": -2e308}", "json: число вне диапазона на 6")]
    public void ErrorsCarryTheirTextAndPosition(string text, string message)
    {
        var e = Assert.Throws<FormatException>(() => Json.Parse(text));
        Assert.Equal(message, e.Message);
    }

    /// <summary>
    /// Only the prefix is compared, so the wording is free to change, but a bare runtime parsing
    /// error without "json: " would fail.
    /// </summary>
    [Theory]
    [InlineData("[1,]")]
    [InlineData("nul")]
    [InlineData("tru")]
    [InlineData("-")]
    [InlineData("1.2.3")]
    [InlineData("\"\\uZZZZ\"")]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    public void MalformedScalarsAreFormatErrors(string text)
    {
        var e = Assert.Throws<FormatException>(() => Json.Parse(text));
        Assert.StartsWith("json: ", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ReadsValuesOfEveryKind()
    {
        var o = (OrderedDictionary<string, object?>)Json.Parse(
            "{ \"s\" : \"a\\\"b\\\\c\\/d\\q\\n\\t\\u0041\\u044f\", \"n\": -1.5e2, \"t\": true, \"f\": false, " +
            "\"z\": null, \"l\": [ ], \"o\": { } }")!;
        Assert.Equal("a\"b\\c/dq\n\tAя", o["s"]);
        Assert.Equal(-150.0, o["n"]);
        Assert.Equal(true, o["t"]);
        Assert.Equal(false, o["f"]);
        Assert.Null(o["z"]);
        Assert.Empty((List<object?>)o["l"]!);
        Assert.Empty((OrderedDictionary<string, object?>)o["o"]!);
    }

    /// <summary>
    /// The reader stops after one complete value and ignores the rest. Inside a list the same
    /// run-on is an error, as with "[truex]", because a separator must follow.
    /// </summary>
    [Fact]
    public void OnlyTheFirstValueIsRead()
    {
        Assert.Equal(1.0, Json.Parse("1 2"));
        Assert.Equal(true, Json.Parse("trueabc"));
    }

    /// <summary>
    /// Standard JSON wants these characters escaped; this reader takes them as they are.
    /// </summary>
    [Fact]
    public void RawControlCharactersStayInStrings()
    {
        Assert.Equal("a\nb\u0001", Json.Parse("\"a\nb\u0001\""));
    }

    /// <summary>
    /// Assigning to an existing key of an OrderedDictionary keeps its place, so a goes from 1 to 3
    /// and still comes before b. Removing and adding it again would put it last.
    /// </summary>
    [Fact]
    public void RepeatedKeyKeepsFirstPositionAndLastValue()
    {
        var o = (OrderedDictionary<string, object?>)Json.Parse("{\"a\":1,\"b\":2,\"a\":3}")!;
        Assert.Equal(new[] { "a", "b" }, o.Keys.ToArray());
        Assert.Equal(3.0, o["a"]);
    }

    [Fact]
    public void NestingIsCappedWithAFormatError()
    {
        // Exactly MaxDepth levels must still load, so the cap is inclusive.
        string ok = new string('[', Json.MaxDepth) + new string(']', Json.MaxDepth);
        Assert.NotNull(Json.Parse(ok));
        // Deep enough to overflow the stack without the cap.
        string deep = new string('[', 200_000);
        // A stack overflow ends the process and cannot be caught, so the reader has to stop by
        // itself and raise an ordinary exception.
        var e = Assert.Throws<FormatException>(() => Json.Parse(deep));
        Assert.StartsWith("json: слишком глубокая вложенность", e.Message, StringComparison.Ordinal);
        string objs = string.Concat(Enumerable.Repeat("{\"a\":", Json.MaxDepth + 1)) + "1";
        Assert.Throws<FormatException>(() => Json.Parse(objs));
    }
}

public class JsonWriterTests
{
    [Fact]
    public void WritesCompactTextWithEscapes()
    {
        var list = new List<object?> { 3.0, true, null, "a\nb\tc\r\"\\я\u0001" };
        Assert.Equal("[3,true,null,\"a\\nb\\u0009c\\u000d\\\"\\\\я\\u0001\"]", Json.Write(list));
    }

    /// <summary>
    /// The writer also takes types that the reader never produces: int, long arrays, float and
    /// dictionaries with int keys, whose keys become strings. 0.5f is exact in binary, so no stray
    /// digits appear.
    /// </summary>
    [Fact]
    public void WritesMapsInOrderAndOtherNumericTypes()
    {
        var o = new OrderedDictionary<string, object?> { ["b"] = 1, ["a"] = new[] { 2L, 3L } };
        o["c"] = new Dictionary<int, object?> { [7] = 0.5f };
        Assert.Equal("{\"b\":1,\"a\":[2,3],\"c\":{\"7\":0.5}}", Json.Write(o));
    }

    /// <summary>
    /// Whole numbers carry no decimal point. Exponents use a capital E, a sign and at least two
    /// digits, so 1e-7 is written as 1E-07.
    /// </summary>
    [Theory]
    [InlineData(3.0, "3")]
    [InlineData(-0.5, "-0.5")]
    [InlineData(123456789012345.0, "123456789012345")]
    [InlineData(1e17, "1E+17")]
    [InlineData(1e-7, "1E-07")]
    [InlineData(0.1, "0.1")]
    public void NumberForm(double d, string text)
    {
        Assert.Equal(text, Json.Write(d));
    }

    [Fact]
    public void RandomDoublesRoundTripBitForBit()
    {
        // The fixed seed makes a failing value come back on the next run.
        var r = new Random(12345);
        var list = new List<object?>();
        for (int i = 0; i < 20000; i++)
        {
            // Taking random bits as a double spreads the values over the exponent range, including
            // very small ones; the second value added below stays at everyday magnitudes.
            double d = BitConverter.Int64BitsToDouble(r.NextInt64());
            // NaN and infinity patterns are dropped because the writer refuses them.
            if (!double.IsFinite(d)) continue;
            list.Add(d);
            list.Add(r.NextDouble() * Math.Pow(10, r.Next(-20, 20)));
        }
        // Negative zero, the smallest positive double and the largest finite one are edges that
        // random draws would hardly hit.
        list.Add(-0.0);
        list.Add(double.Epsilon);
        list.Add(double.MaxValue);
        var back = (List<object?>)Json.Parse(Json.Write(list))!;
        Assert.Equal(list.Count, back.Count);
        // Bits are compared because 0.0 == -0.0 is true, which would hide a lost sign.
        for (int i = 0; i < list.Count; i++)
            Assert.Equal(BitConverter.DoubleToInt64Bits((double)list[i]!),
                BitConverter.DoubleToInt64Bits((double)back[i]!));
    }

    /// <summary>
    /// The bad number sits in a list inside an object, after a good member, so the check has to
    /// reach nested values.
    /// </summary>
    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(double.NegativeInfinity)]
    public void NonFiniteNumbersAreRefusedNotWritten(double bad)
    {
        var o = new OrderedDictionary<string, object?> { ["ok"] = 1.0, ["x"] = new List<object?> { bad } };
        var e = Assert.Throws<ArgumentException>(() => Json.Write(o));
        Assert.StartsWith("json: ", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void WriterOutputUnderRussianCultureIsInvariant()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // Russian formatting uses a decimal comma. A 1.25 written as 1,25 would read back as
            // two list elements, so both writing and parsing must ignore the current culture.
            CultureInfo.CurrentCulture = new CultureInfo("ru-RU");
            Assert.Equal("[1.25,{\"7\":2.5}]",
                Json.Write(new List<object?> { 1.25, new Dictionary<double, double> { [7] = 2.5 } }));
            Assert.Equal(1.25, Json.Parse("1.25"));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }
}

public class JsonAccessorTests
{
    static OrderedDictionary<string, object?> Obj(string text) =>
        (OrderedDictionary<string, object?>)Json.Parse(text)!;

    /// <summary>
    /// Halves go to the even neighbour: 2.5 gives 2 and 3.5 gives 4. Rounding away from zero would
    /// turn 2.5 into 3.
    /// </summary>
    [Theory]
    [InlineData(2.5, 2)]
    [InlineData(3.5, 4)]
    [InlineData(-2.5, -2)]
    [InlineData(-3.5, -4)]
    [InlineData(1.49, 1)]
    public void IRoundsHalvesToEven(double v, int want)
    {
        Assert.Equal(want, Json.I(new OrderedDictionary<string, object?> { ["k"] = v }, "k"));
    }

    [Fact]
    public void TypedReadsWithDefaults()
    {
        var o = Obj("{\"n\":1,\"t\":true,\"s\":\"2.5\",\"z\":null,\"w\":\"x\",\"l\":[1],\"o\":{}}");
        // Missing and null members both take the default. True counts as 1 and numeric text is
        // converted, so "2.5" reads as 2.5 through D and as 2 through I, which rounds to even.
        Assert.Equal(7, Json.D(o, "missing", 7));
        Assert.Equal(7, Json.D(o, "z", 7));
        Assert.Equal(1, Json.D(o, "t"));
        Assert.Equal(2.5, Json.D(o, "s"));
        Assert.Equal(2, Json.I(o, "s"));
        Assert.Equal(9, Json.I(o, "missing", 9));
        // B does not convert: the number 1 is not true, and a missing member is false.
        Assert.False(Json.B(o, "n"));
        Assert.False(Json.B(o, "missing"));
        Assert.True(Json.B(o, "t"));
        Assert.Equal("1", Json.S(o, "n"));
        Assert.Equal("x", Json.S(o, "w"));
        Assert.Equal("d", Json.S(o, "z", "d"));
        // A member that is present but null gives null, whereas a missing one makes O and A throw.
        Assert.Null(Json.O(o, "z"));
        Assert.Null(Json.A(o, "z"));
        Assert.Single(Json.A(o, "l")!);
        Assert.Empty(Json.O(o, "o")!);
    }

    // Only finite numbers count as numbers, as in an override: such text stays text.
    [Theory]
    [InlineData("\"NaN\"")]
    [InlineData("\"Infinity\"")]
    [InlineData("\"-Infinity\"")]
    [InlineData("\"1e999\"")]
    [InlineData("[1]")]
    public void TextThatIsNoFiniteNumberIsAConversionError(string value)
    {
        var o = Obj("{\"x\":" + value + "}");
        Assert.Equal("json: «x» не число", Assert.Throws<InvalidCastException>(() => Json.D(o, "x")).Message);
        Assert.Equal("json: «x» не число", Assert.Throws<InvalidCastException>(() => Json.I(o, "x")).Message);
        // Num reports the failure through its result and does not throw, so callers can test a
        // value first.
        Assert.False(Json.Num(o["x"], out _));
    }

    [Fact]
    public void ErrorsOfTheAccessorsNameTheMember()
    {
        var o = Obj("{\"l\":[1],\"o\":{},\"big\":1e12}");
        // 1e12 lies above the int limit of 2147483647; the message shows it in plain digits, not
        // with an exponent.
        Assert.Equal("json: «big» = 1000000000000 вне целых чисел", Assert.Throws<OverflowException>(() => Json.I(o, "big")).Message);
        Assert.Equal("json: нет поля «m»", Assert.Throws<KeyNotFoundException>(() => Json.O(o, "m")).Message);
        Assert.Equal("json: «l» не объект", Assert.Throws<InvalidCastException>(() => Json.O(o, "l")).Message);
        Assert.Equal("json: «o» не список", Assert.Throws<InvalidCastException>(() => Json.A(o, "o")).Message);
    }

    /// <summary>
    /// FuzzTests accepts these exception types as refusals when the message has its prefix;
    /// switching to a type outside its list would turn refused inputs into faults there.
    /// </summary>
    [Fact]
    public void WrongKindsAndMissingMandatoryMembersFail()
    {
        var o = Obj("{\"l\":[1],\"o\":{},\"w\":\"x\",\"big\":1e12}");
        Assert.Throws<InvalidCastException>(() => Json.D(o, "l"));
        Assert.Throws<InvalidCastException>(() => Json.D(o, "o"));
        Assert.Throws<InvalidCastException>(() => Json.D(o, "w"));
        Assert.Throws<OverflowException>(() => Json.I(o, "big"));
        Assert.Throws<KeyNotFoundException>(() => Json.O(o, "missing"));
        Assert.Throws<KeyNotFoundException>(() => Json.A(o, "missing"));
        Assert.Throws<InvalidCastException>(() => Json.O(o, "l"));
        Assert.Throws<InvalidCastException>(() => Json.A(o, "o"));
    }
}

public class JsonSetTests
{
    /// <summary>
    /// The second list element has the numeric id 0 but index 1, and the third has no id, so
    /// selecting by id and by index give different results.
    /// </summary>
    const string Doc = "{\"lane\":{\"width\":10,\"name\":\"x\",\"nil\":null}," +
        "\"list\":[{\"id\":\"a\",\"v\":1},{\"id\":0,\"v\":2},{\"v\":3}],\"nums\":[5,6],\"n\":4}";

    /// <summary>
    /// Text that reads as a finite number, spaces around it allowed, becomes a double, and true and
    /// false become booleans. The rest stays text, including null, NaN and 1,5 with its comma.
    /// </summary>
    [Theory]
    [InlineData("lane.width", "1e3", 1000.0)]
    [InlineData("lane.width", " -2.5 ", -2.5)]
    [InlineData("lane.name", "true", true)]
    [InlineData("lane.name", "false", false)]
    [InlineData("lane.name", "null", "null")]
    [InlineData("lane.name", "1,5", "1,5")]
    [InlineData("lane.name", "NaN", "NaN")]
    [InlineData("lane.nil", "7", 7.0)]
    [InlineData("list.a.v", "9", 9.0)]
    [InlineData("nums.1", "8", 8.0)]
    [InlineData("n", "x", "x")]
    public void SetsOneScalar(string path, string value, object want)
    {
        var root = Json.Parse(Doc);
        Json.Set(root, path, value);
        object? cur = root;
        // Follows the path again independently of Set: in a list it looks for a matching id first,
        // then uses the segment as an index. For nums.1 no element has an id, so index 1 is read.
        foreach (var seg in path.Split('.'))
            cur = cur is List<object?> l
                ? l.FirstOrDefault(e => e is OrderedDictionary<string, object?> eo && eo.TryGetValue("id", out var id)
                    && Convert.ToString(id, CultureInfo.InvariantCulture) == seg) ?? l[int.Parse(seg, CultureInfo.InvariantCulture)]
                : ((OrderedDictionary<string, object?>)cur!)[seg];
        Assert.Equal(want, cur);
    }

    [Fact]
    public void ListSegmentsSelectByIdBeforeIndex()
    {
        var root = Json.Parse(Doc);
        // Segment 0 matches the id of the element at index 1, so that one changes to 42 and the
        // element at index 0 keeps its 1.
        Json.Set(root, "list.0.v", "42");
        var list = (List<object?>)((OrderedDictionary<string, object?>)root!)["list"]!;
        Assert.Equal(1.0, ((OrderedDictionary<string, object?>)list[0]!)["v"]);
        Assert.Equal(42.0, ((OrderedDictionary<string, object?>)list[1]!)["v"]);
        // No id equals 2, so the segment serves as an index.
        Json.Set(root, "list.2.v", "43");
        Assert.Equal(43.0, ((OrderedDictionary<string, object?>)list[2]!)["v"]);
    }

    /// <summary>
    /// Set creates nothing: an unknown key or element is an error. Where the path meets a scalar or
    /// null matters: n.x fails at the final write, n.x.y already on the way down.
    /// </summary>
    [Theory]
    [InlineData("lane.missing", "set: нет ключа lane.missing")]
    [InlineData("nope.width", "set: нет поля «nope» в nope.width")]
    [InlineData("n.x", "set: нельзя записать n.x")]
    [InlineData("n.x.y", "set: путь n.x.y")]
    [InlineData("lane.nil.x", "set: нельзя записать lane.nil.x")]
    [InlineData("lane.nil.x.y", "set: путь lane.nil.x.y")]
    [InlineData("list.b.v", "set: нет элемента «b» в list.b.v")]
    [InlineData("list.3.v", "set: нет элемента «3» в list.3.v")]
    [InlineData("nums.2", "set: нет элемента «2» в nums.2")]
    [InlineData("nums.x", "set: нет элемента «x» в nums.x")]
    public void BadPathsFailAndChangeNothing(string path, string message)
    {
        var root = Json.Parse(Doc);
        // Comparing the written text before and after shows that a failed Set left no partial
        // change anywhere in the tree.
        string before = Json.Write(root);
        var e = Assert.Throws<ArgumentException>(() => Json.Set(root, path, "1"));
        Assert.Equal(message, e.Message);
        Assert.Equal(before, Json.Write(root));
    }
}
