using System.Globalization;
using Tarnok.Core;

namespace Tarnok.MetaServer;

/// <summary>What the server is started with: where it listens, its database, its documents
/// and the room servers' key.</summary>
public sealed class Options
{
    public string Addr = "127.0.0.1";
    public int Port = 8798;
    public string Db = "metaserver.db";
    public string Balance = "";
    public string Meta = "";
    /// <summary>The room servers' key; empty refuses every room-server call.</summary>
    public string Key = "";

    public const string KeyVar = "TARNOK_SRV_KEY";

    /// <summary>Options written with two leading dashes, each followed by its value. Returns
    /// the error text of the first bad option, or null.</summary>
    public static string? Parse(string[] args, Options o, Func<string, string?> env)
    {
        bool keyGiven = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal)) return "неизвестный аргумент: " + a;
            string name = a[2..];
            if (i + 1 >= args.Length) return "нет значения у --" + name;
            string v = args[++i];
            switch (name)
            {
                case "addr": o.Addr = v; break;
                case "port":
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out o.Port)
                        || o.Port < 0 || o.Port > 65535)
                        return "--port: нужен номер порта 0..65535";
                    break;
                case "db": o.Db = v; break;
                case "balance": o.Balance = v; break;
                case "meta": o.Meta = v; break;
                case "key": o.Key = v; keyGiven = true; break;
                default: return "неизвестный параметр: --" + name;
            }
        }
        if (!keyGiven) o.Key = env(KeyVar) ?? "";
        return null;
    }

    /// <summary>The rules document: the one given, else the tool's search from the working
    /// folder and the program's folder.</summary>
    public static string FindBalance(string given, string baseDir) =>
        given.Length > 0 ? given : DocPaths.Balance(Directory.GetCurrentDirectory(), baseDir);

    /// <summary>The city document: the one given, else "meta.json" beside the rules file, then
    /// the tool's places.</summary>
    public static string FindMeta(string given, string balancePath, string baseDir) =>
        given.Length > 0 ? given : DocPaths.Meta(balancePath, Directory.GetCurrentDirectory(), baseDir) ?? "meta.json";
}
