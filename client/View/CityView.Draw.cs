namespace Tarnok.View;

// The screen: login, head, status, notice, tab bar, panel frame and offline panel, and the row
// widgets every panel is made of.
public sealed partial class CityView
{
    /// <summary>The tabs the server may open, in bar order after the town.</summary>
    public static readonly string[] Optional =
        ["кузница", "штаб", "мастерская", "казарма", "лаборатория", "лавка", "гарнизон", "журнал", "рейтинг"];
    /// <summary>Height the panel's content has at least.</summary>
    public const float MinContent = 1500;

    readonly List<string> tabs = [];
    Style? sbtn;
    /// <summary>Where the panel drawn in the previous pass ended: the content grows to hold it.</summary>
    float panelEnd;

    /// <summary>Buttons "in the small style": the small label's text on a button face.</summary>
    Style SmallBtn
    {
        get
        {
            if (sbtn != null) return sbtn;
            sbtn = V.Btn.Clone();
            sbtn.FontSize = V.Small.FontSize;
            sbtn.TextColor = V.Small.TextColor;
            return sbtn;
        }
    }

    /// <summary>One GUI pass of the city screen.</summary>
    public void Draw()
    {
        Self();
        float W = Scr.Width, H = Scr.Height;
        V.Fill(new Rect(0, 0, W, H), TarnokView.MenuBack);
        float a = Math.Min(W - 24, 640), b = (W - a) / 2;
        if (showResult)
        {
            Result(b, 14, a);
            return;
        }
        if (!logged || A is not { } acc)
        {
            LoginScreen(b, 14, a);
            return;
        }
        G.Label(new Rect(b, 14, a - 130, 34), "ТАРНОК", V.Big);
        if (G.Button(new Rect(b + a - 120, 14, 120, 30), "Полигон", V.Btn)) V.TestMenu();
        G.Label(new Rect(b, 52, a, 22), Status(acc), V.Small);
        float c = 76;
        if (say.Length > 0)
        {
            G.Color = TarnokView.Yellow;
            G.Label(new Rect(b, 76, a, 40), say, V.Small);
            G.Color = Rgba.White;
            c = 116;
        }
        if (!acc.Online)
        {
            Offline(b, c, a);
            return;
        }
        TabBar(b, c, a);
        float t = TabsTop(c, tabs.Count);
        scroll = G.BeginScroll(new Rect(b, t, a, H - t - 8), scroll, new Rect(0, 0, a - 18, Content(panelEnd)));
        bool keep = G.Enabled;
        G.Enabled = keep && !busy;
        panelEnd = Panel(a - 20);
        G.Enabled = keep;
        G.EndScroll();
    }

    /// <summary>Top of the panel under a bar of <paramref name="n"/> tabs, five to a row.</summary>
    public static float TabsTop(float c, int n) => c + (n - 1) / 5 * 34 + 40;

    /// <summary>Height of the panel's content: enough for the last pass's panel and 40 more.</summary>
    public static float Content(float end) => Math.Max(MinContent, end + 40);

    string Status(Bot.Account acc)
    {
        int variant = (acc.Online ? 1 : 0) | acc.Queue.Count << 1;
        return Known(null, Kept.Status, variant) ?? Remember(null, Kept.Status, variant, StatusText(acc));
    }

    static string StatusText(Bot.Account acc)
    {
        var me = acc.Me;
        string s = F("Глава {0}   ранг {1}   детали {2:0}   m {3:0.00}",
            Doc.Int(me, "chapter"), Doc.Int(me, "permLevel"), Doc.Num(me, "parts"), Doc.Num(me, "m"));
        if (!acc.Online) s += "   · нет связи";
        if (acc.Queue.Count > 0) s += F("   · в очереди {0}", acc.Queue.Count);
        return s;
    }

    void TabBar(float b, float c, float a)
    {
        tabs.Clear();
        tabs.Add(TownTab);
        foreach (var k in Optional)
            if (Open(k)) tabs.Add(k);
        float bw = (a - 8) / 5;
        for (int i = 0; i < tabs.Count; i++)
        {
            string name = tabs[i];
            G.Color = name == tab ? TarnokView.Yellow : Rgba.White;
            if (G.Button(new Rect(b + (bw + 2) * (i % 5), c + i / 5 * 34, bw, 30), name, SmallBtn))
            {
                tab = name;
                scroll = default;
                say = "";
                if (name == "рейтинг") LoadRating();
            }
        }
        G.Color = Rgba.White;
    }

    /// <summary>The chosen tab's panel; a name that names none draws nothing. Returns its final y.</summary>
    float Panel(float w) => tab switch
    {
        TownTab => Town(w),
        "кузница" => Forge(w),
        "штаб" => Hq(w),
        "мастерская" => Workshop(w),
        "лавка" => Shop(w),
        "казарма" => Barracks(w),
        "лаборатория" => Lab(w),
        "гарнизон" => Garrison(w),
        "журнал" => Journal(w),
        "рейтинг" => Rating(w),
        _ => 0,
    };

    void LoginScreen(float x, float y, float w)
    {
        G.Label(new Rect(x, y, w, 50), "ТАРНОК", V.Big);
        G.Label(new Rect(x, 84, w, 22), "Сервер сохранений:", V.Small);
        url = G.TextField(new Rect(x, 108, w, 32), url);
        G.Label(new Rect(x, 148, w, 22), "Сервер боя:", V.Small);
        gameAddr = G.TextField(new Rect(x, 172, w, 32), gameAddr);
        if (!tried && selfShot == null) Login();
        bool keep = G.Enabled;
        G.Enabled = keep && !busy;
        if (G.Button(new Rect(x, 216, w, 50), busy ? "Подключаемся…" : "Играть", V.Btn)) Login();
        G.Enabled = keep;
        if (G.Button(new Rect(x, 276, w, 36), "Полигон без аккаунта", V.Small)) V.TestMenu();
        G.Label(new Rect(x, 320, w, 60), say, V.Small);
    }

    /// <summary>Logged in from the cached document: only a chapter round and a new login.
    /// Both wait while a request is under way, so a second click cannot start a second flow.</summary>
    void Offline(float x, float y, float w)
    {
        G.Label(new Rect(x, y, w, 26), "Город только онлайн. Глава без связи:", V.Small);
        int ch = Math.Min(Doc.Int(Me, "chapter"), 10);
        bool keep = G.Enabled;
        G.Enabled = keep && !busy;
        string play = Known(null, Kept.Offline) ?? Remember(null, Kept.Offline, 0, "Глава " + I(ch));
        if (G.Button(new Rect(x, y + 30, w, 44), play, V.Btn)) Solo("chapter", ch, "");
        if (G.Button(new Rect(x, y + 80, w, 40), "Проверить связь", V.Btn)) Login();
        G.Enabled = keep;
    }

    /// <summary>A label and one button; the button acts only when <paramref name="can"/> and the GUI is enabled.</summary>
    public bool Row(ref float y, float w, string label, string button, bool can)
    {
        G.Label(new Rect(0, y, w - 190, 34), label, V.Small);
        bool keep = G.Enabled;
        G.Enabled = keep && can;
        bool click = G.Button(new Rect(w - 180, y, 180, 32), button, SmallBtn);
        G.Enabled = keep;
        y += 36;
        return click;
    }

    public void Text(ref float y, float w, string t, float h)
    {
        G.Label(new Rect(0, y, w, h), t, V.Small);
        y += h;
    }

    /// <summary>A full-width button; true on its click.</summary>
    public bool Wide(ref float y, float w, string t)
    {
        bool click = G.Button(new Rect(0, y, w, 40), t, V.Btn);
        y += 44;
        return click;
    }
}
