using Tarnok.Core;

namespace Tarnok.MetaServer;

using Obj = OrderedDictionary<string, object?>;

/// <summary>An answer: its HTTP status and its JSON object.</summary>
readonly record struct Reply(int Status, Obj Body)
{
    public static Reply Ok(Obj body) => new(200, body);

    /// <summary>A refusal the player is shown: status 200 with "error".</summary>
    public static Reply Refuse(string text) => new(200, Error(text));

    /// <summary>A request that is malformed or names what does not exist.</summary>
    public static Reply Bad(string text) => new(400, Error(text));

    public static Reply With(int status, string text) => new(status, Error(text));

    public static Reply Done() => new(200, new Obj(StringComparer.Ordinal) { ["ok"] = true });

    public string Text => Json.Write(Body);

    static Obj Error(string text) => new(StringComparer.Ordinal) { ["error"] = text };
}
