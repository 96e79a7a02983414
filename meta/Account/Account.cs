using System.Text;
using Tarnok.Core;

namespace Tarnok.Bot;

/// <summary>The player's account on the device: token, the last player document with its
/// progress, and the offline queue of round reports. One flow at a time; no locks.</summary>
public sealed partial class Account
{
    public readonly MetaClient Net;
    readonly string dir;
    /// <summary>The last player document received or read from the cache; null at first.</summary>
    public object? Me;
    /// <summary>The progress read from <see cref="Me"/>.</summary>
    public Progress P = Progress.New();
    /// <summary>Whether the last request got an HTTP answer.</summary>
    public bool Online;
    /// <summary>The last error or notice for the player.</summary>
    public string Note = "";
    /// <summary>Round report texts that got no answer, oldest first.</summary>
    public readonly List<string> Queue = [];

    static readonly UTF8Encoding Utf8 = new(false);

    public Account(string? url, string folder)
    {
        Net = new MetaClient(url);
        dir = folder;
        // A folder that cannot be made leaves every later write failing quietly, like any
        // other write error of the account.
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException
                                      or NotSupportedException) { }
        LoadQueue();
    }

    public string F(string name) => Path.Combine(dir, name);

    /// <summary>The whole text, or empty text when the file is missing or cannot be read.</summary>
    public static string Read(string path) => TryRead(path, out string text) ? text : "";

    /// <summary>Replaces the file atomically; any error is ignored.</summary>
    public static void Write(string path, string text) => Write(path, text, ownerOnly: false);

    static void Write(string path, string text, bool ownerOnly)
    {
        try
        {
            AtomicFile.Replace(path, Utf8.GetBytes(text), ownerOnly);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException
                                      or NotSupportedException) { }
    }
}
