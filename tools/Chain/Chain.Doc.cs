using Tarnok.Core;

namespace Tarnok.Bot;

using Obj = OrderedDictionary<string, object?>;

// Reading the player document. Most members read as their empty value when missing, as the city
// screen reads them; "city", "lab" and "journal" are mandatory: a document without them is a
// fault of the server, and the reader's error ends the chain.
public static partial class Chain
{
    /// <summary>The account's player document; an empty object when it has none.</summary>
    static Obj Doc(Account a) => a.Me as Obj ?? [];

    /// <summary>The integer member k of the player document; 0 when missing.</summary>
    public static int I(Account a, string k) => Json.I(Doc(a), k);

    static double D(Account a, string k) => Json.D(Doc(a), k);

    internal static string S(Account a, string k) => Json.S(Doc(a), k);

    /// <summary>Member k of the document's object member o; an empty object when either is missing.</summary>
    static Obj Part(Obj o, string k) => o.TryGetValue(k, out var v) && v is Obj p ? p : [];

    /// <summary>Whether "opens" has feature k set true.</summary>
    static bool Opens(Account a, string k) => Json.B(Part(Doc(a), "opens"), k);

    static Obj Garrison(Account a) => Part(Doc(a), "garrison");

    /// <summary>The city's "oo" (defence points), 0 when there is no city.</summary>
    internal static double Oo(Account a) => Json.D(Part(Doc(a), "city"), "oo");

    /// <summary>The mandatory "city" object.</summary>
    static Obj CityDoc(Account a) => Json.O(Doc(a), "city") ?? throw new InvalidCastException("json: «city» = null");

    /// <summary>The city's mandatory "lab" list.</summary>
    static List<object?> Lab(Account a) => Json.A(CityDoc(a), "lab") ?? throw new InvalidCastException("json: «lab» = null");

    /// <summary>The mandatory "journal" list of story records.</summary>
    static List<object?> Records(Account a) => Json.A(Doc(a), "journal") ?? throw new InvalidCastException("json: «journal» = null");
}
