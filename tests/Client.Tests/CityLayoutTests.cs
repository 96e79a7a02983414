/*
 * Checks the pixel positions the city screen produces by drawing it on a recording backend and
 * reading the rectangles back. A test builds a CityRig on a dead address, gives it a hand-made
 * player document through Show (the login test gives none), sets view fields directly, and calls
 * Look to draw one pass. The lookups by text see the last pass only, so a changed field needs
 * another Look before it can be asserted.
 */
using Tarnok.View;

namespace Tarnok.Tests;

using Obj = OrderedDictionary<string, object?>;

/// <summary>Where the city screen puts things, on the recording backend.</summary>
public class CityLayoutTests
{
    /// <summary>
    /// The count n includes the town tab, which needs no entry, so only n - 1 optional names are
    /// opened: Opened(1) leaves "opens" empty.
    /// </summary>
    static Obj Opened(int n)
    {
        var opens = new Obj();
        for (int i = 0; i < n - 1; i++) opens[CityView.Optional[i]] = true;
        return new Obj { ["chapter"] = 3.0, ["opens"] = opens };
    }

    /// <summary>
    /// The column is 640 wide and centred, or narrower where 12 on both sides would not fit: 400
    /// gives 400 - 24 = 376 at x 12, and 2000 gives (2000 - 640) / 2 = 680.
    /// </summary>
    [Theory]
    [InlineData(400, 376, 12)]
    [InlineData(1280, 640, 320)]
    [InlineData(2000, 640, 680)]
    public void ColumnHeadAndStatus(int w, float a, float b)
    {
        using var c = new CityRig(CityRig.Dead, w: w).Show(Opened(1));
        c.Look();
        Assert.Equal(new Rect(b + a - 120, 14, 120, 30), c.Button("Полигон").R);
        var status = c.Label("Глава 3   ранг 0   детали 0   m 0.00");
        Assert.Equal((b + 2, 53f), (status.X, status.Y));
        // Five tabs share a row with four gaps of 2, hence the 8 taken off before dividing.
        Assert.Equal(new Rect(b, 76, (a - 8) / 5, 30), c.Button("город").R);
    }

    [Theory]
    [InlineData(1, false, 76, 116)]     // one row: the panel 40 under the bar
    [InlineData(5, false, 76, 116)]
    [InlineData(6, false, 76, 150)]     // two rows: 74 under the bar's top
    [InlineData(10, false, 76, 150)]
    [InlineData(1, true, 116, 156)]     // a notice moves everything 40 down
    [InlineData(10, true, 116, 190)]
    public void TabsInRowsOfFiveAndThePanelUnderThem(int n, bool notice, float c0, float top)
    {
        using var c = new CityRig(CityRig.Dead).Show(Opened(n));
        if (notice) c.C.say = "сообщение";
        c.Look();
        const float a = 640, b = 320, bw = (a - 8) / 5;
        string[] names = [CityView.TownTab, .. CityView.Optional[..(n - 1)]];
        // Integer division picks the row before it is scaled: tab 5 gets 5 / 5 * 34 = 34 down and
        // column 0.
        for (int i = 0; i < n; i++)
            Assert.Equal(new Rect(b + (bw + 2) * (i % 5), c0 + i / 5 * 34, bw, 30), c.Button(names[i]).R);
        // The first name left out of "opens" must have no tab; with ten tabs there is no further
        // name to look up.
        if (n < 10) Assert.Empty(c.Buttons(CityView.Optional[n - 1]));
        Assert.Equal(top, CityView.TabsTop(c0, n));
        // The town panel's first widget opens the panel.
        Assert.Equal(new Rect(b, top, a - 20, 40), c.Button("В БОЙ · глава 3").R);
        if (notice) Assert.Equal((b + 2, 77f), (c.Label("сообщение").X, c.Label("сообщение").Y));
    }

    [Fact]
    public void LoginScreen()
    {
        using var c = new CityRig(CityRig.Dead, w: 400);
        c.C.tried = true;   // no login of its own: the screen as it waits for a click
        c.Look();
        const float x = 12, w = 376;
        Assert.Equal((x + 2, 85f), (c.Label("Сервер сохранений:").X, c.Label("Сервер сохранений:").Y));
        Assert.Equal((x + 2, 149f), (c.Label("Сервер боя:").X, c.Label("Сервер боя:").Y));
        Assert.Equal(new Rect(x, 108, w, 32), c.Field(CityRig.Dead));
        Assert.Equal(new Rect(x, 172, w, 32), c.Field(CityView.DefaultGame));
        Assert.Equal(new Rect(x, 216, w, 50), c.Button("Играть").R);
        Assert.True(c.Enabled("Играть"));
        // Drawn as a label: no button face under it.
        Assert.Equal((x + 2, 277f), (c.Label("Полигон без аккаунта").X, c.Label("Полигон без аккаунта").Y));
        Assert.Empty(c.Buttons("Полигон без аккаунта"));
        c.C.say = CityView.NoCopy;
        c.Look();
        Assert.Equal(x + 2, c.Label("Нет связи с сервером").X);
        Assert.Equal(321, c.Label("Нет связи с сервером").Y);
    }

    [Fact]
    public void ResultScreen()
    {
        using var c = new CityRig(CityRig.Dead, w: 1280, h: 800).Show(Opened(1));
        c.C.showResult = true;
        c.C.result = "ПОБЕДА, волна 4\nстрока";
        c.Look();
        // Placed from the window's bottom edge, so the height given to the rig decides y: 800 - 60
        // = 740.
        Assert.Equal(new Rect(320, 800 - 60, 640, 48), c.Button("В город").R);
        Assert.True(c.Enabled("В город"));
        Assert.Equal((322f, 69f), (c.Label("ПОБЕДА, волна 4").X, c.Label("ПОБЕДА, волна 4").Y));
        Assert.Equal(69 + 20, c.Label("строка").Y);
        Assert.Contains("ИТОГ", c.Texts);
        Assert.DoesNotContain("Полигон", c.Texts);
        c.C.busy = true;
        c.Look();
        Assert.False(c.Enabled("В город"));
    }

    [Fact]
    public void ContentGrowsWithTheLastPanel()
    {
        // The height is the panel's end plus 40 with a floor of 1500: 1460 just reaches the floor,
        // 2500 gives 2540.
        Assert.Equal(1500, CityView.Content(0));
        Assert.Equal(1500, CityView.Content(1460));
        Assert.Equal(2540, CityView.Content(2500));
        // A forge of 60 items runs past 1500: its last row can be scrolled to.
        var items = new List<object?>();
        for (int i = 0; i < 60; i++) items.Add(new Obj { ["id"] = "Цепь", ["r"] = 0.0 });
        var doc = Opened(2);
        doc["items"] = items;
        using var c = new CityRig(CityRig.Dead).Show(doc);
        c.C.tab = "кузница";
        c.Look();
        c.Look();
        // An offset far beyond the content must be held to the end of the scroll range; taken
        // literally it would put the last row far above the window and fail the lower bound below.
        c.C.scroll = new System.Numerics.Vector2(0, 1e6f);
        c.Look();
        var last = c.Buttons("Разобрать")[^1].R;
        // 720 is the rig's default window height.
        float viewBottom = 720 - 8;
        Assert.InRange(last.YMax, 0, viewBottom);
    }
}
