namespace Tarnok.Core;

/// <summary>The city economy read from the meta document.</summary>
public sealed partial class Meta
{
    /// <summary>Chapters to complete before a feature opens.</summary>
    public OrderedDictionary<string, int> Opens = new(StringComparer.Ordinal);
    /// <summary>Research id to its price in samples.</summary>
    public OrderedDictionary<string, int> LabPrice = new(StringComparer.Ordinal);
    /// <summary>Research id to its rounds; "досье" gives the rounds of every dossier.</summary>
    public OrderedDictionary<string, int> LabRounds = new(StringComparer.Ordinal);
    /// <summary>Research id to the number of the record that must be found first.</summary>
    public OrderedDictionary<string, int> LabNeed = new(StringComparer.Ordinal);
    /// <summary>Zombie types that have a dossier (values unused).</summary>
    public OrderedDictionary<string, int> Dossier = new(StringComparer.Ordinal);
    /// <summary>Mercenary upgrade id to its price in parts.</summary>
    public OrderedDictionary<string, int> MercUps = new(StringComparer.Ordinal);
    public List<string> Buildings = new();
    public List<string> SerumTypes = new();
    /// <summary>Research id to the feature in Opens that must be open.</summary>
    public OrderedDictionary<string, string> LabGate = new(StringComparer.Ordinal);
    public List<ShopItem> Shop = new();
    public List<RecordDef> Records = new();
    /// <summary>Free-defence section to its sample factor.</summary>
    public OrderedDictionary<string, double> SectionSamples = new(StringComparer.Ordinal);
    /// <summary>Defence points for a building's next level, by current level - 1.</summary>
    public int[] Cost = [];
    /// <summary>Parts for the next mercenary level, by MercLvl - 1.</summary>
    public int[] MercLevels = [];
    /// <summary>Building price growth per extra member of the group sharing the city.</summary>
    public double SizeK;
    public double OoWin, OoLoss;
    public double DossierBonus;
    public int MaxLevel;
    public int DossierPrice;
    public int SerumBrew;
    public int SerumMana;
    public int PartsWin, PartsLoss;
    public int ScrapRate, ScrapCap;
    public int ShopMax;

    public static Meta FromJson(string text)
    {
        var root = JsonConv.Obj(Json.Parse(text), "meta");
        // The five sections are fetched first, so a missing one fails before anything is read.
        var city = JsonConv.NeedO(root, "city");
        var lab = JsonConv.NeedO(root, "lab");
        var parts = JsonConv.NeedO(root, "parts");
        var merc = JsonConv.NeedO(root, "merc");
        var oo = JsonConv.NeedO(root, "oo");
        var m = new Meta();

        Texts(m.Buildings, JsonConv.NeedA(city, "buildings"), "buildings");
        m.Cost = Ints(JsonConv.NeedA(city, "cost"));
        m.SizeK = Num(city, "sizeK");
        m.MaxLevel = Json.I(city, "maxLevel");

        m.OoWin = Num(oo, "win");
        m.OoLoss = Num(oo, "loss");

        Fill(m.Opens, JsonConv.NeedO(root, "opens"));

        Fill(m.LabPrice, JsonConv.NeedO(lab, "price"));
        Fill(m.LabRounds, JsonConv.NeedO(lab, "rounds"));
        Fill(m.LabNeed, JsonConv.NeedO(lab, "need"));
        Fill(m.Dossier, JsonConv.NeedO(lab, "dossier"));
        m.DossierPrice = Json.I(lab, "dossierPrice");
        m.DossierBonus = Num(lab, "dossierBonus");
        var serum = JsonConv.NeedO(lab, "serum");
        m.SerumBrew = Json.I(serum, "brew");
        m.SerumMana = Json.I(serum, "mana");
        Texts(m.SerumTypes, JsonConv.NeedA(serum, "types"), "types");
        var gate = JsonConv.NeedO(lab, "gate");
        foreach (var kv in gate) m.LabGate[kv.Key] = Json.S(gate, kv.Key);

        m.PartsWin = Json.I(parts, "win");
        m.PartsLoss = Json.I(parts, "loss");
        m.ScrapRate = Json.I(parts, "scrapRate");
        m.ScrapCap = Json.I(parts, "scrapCap");

        m.MercLevels = Ints(JsonConv.NeedA(merc, "levels"));
        Fill(m.MercUps, JsonConv.NeedO(merc, "ups"));

        foreach (var e in JsonConv.NeedA(root, "shop"))
        {
            var s = JsonConv.Obj(e, "shop");
            m.Shop.Add(new ShopItem
            {
                Id = Json.S(s, "id"),
                Price = Json.I(s, "price"),
                Cash = Num(s, "cash"),
                Mana = Num(s, "mana"),
                Gate = Num(s, "gate"),
            });
        }
        m.ShopMax = Json.I(root, "shopMax");

        foreach (var e in JsonConv.NeedA(root, "sections"))
        {
            var s = JsonConv.Obj(e, "sections");
            if (s.TryGetValue("samples", out var f) && f is not null)
                m.SectionSamples[Json.S(s, "id")] = JsonConv.Num(f, "samples");
        }

        foreach (var e in JsonConv.NeedA(root, "records"))
        {
            var r = JsonConv.Obj(e, "records");
            var when = JsonConv.NeedO(r, "when");
            m.Records.Add(new RecordDef
            {
                N = Json.I(r, "n"),
                Ch = Json.I(when, "ch"),
                Need = Json.I(when, "n"),
                T = Json.S(when, "t"),
                Id = Json.S(when, "id"),
            });
        }
        return m;
    }

    /// <summary>Each element as a whole number, halves to even.</summary>
    public static int[] Ints(List<object?> list)
    {
        var a = new int[list.Count];
        for (int i = 0; i < a.Length; i++) a[i] = JsonConv.Int(list[i], "list");
        return a;
    }

    /// <summary>Sets target[key] to each member as a whole number, in document order.</summary>
    public static void Fill(OrderedDictionary<string, int> target, OrderedDictionary<string, object?> o)
    {
        foreach (var kv in o) target[kv.Key] = JsonConv.Int(kv.Value, kv.Key);
    }

    static double Num(OrderedDictionary<string, object?> o, string k) => Json.D(o, k);

    static void Texts(List<string> to, List<object?> from, string what)
    {
        foreach (var e in from) to.Add(JsonConv.Str(e, what));
    }
}

/// <summary>A one-round bonus bought in the shop for parts.</summary>
public sealed class ShopItem
{
    public string Id = "";
    public int Price;
    public double Cash, Mana, Gate;
}

/// <summary>A story record: found when its condition is met.</summary>
public sealed class RecordDef
{
    public int N;
    public int Ch;
    public int Need;
    /// <summary>Kind: "win", "boss", "kills" or "lab"; any other is never found.</summary>
    public string T = "";
    public string Id = "";
}

/// <summary>One line of the laboratory list.</summary>
public readonly record struct LabEntry(string Id, int Price, int Rounds, int Need, bool Done, bool Ok);
