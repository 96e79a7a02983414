using System.Globalization;
using Tarnok.Core;

namespace Tarnok.Bot;

// The account folder: token files, the player-document cache and the offline queue.
public sealed partial class Account
{
    const string TokenFile = "account.json", TokenBak = "account.bak";
    const string CacheFile = "me.json", QueueFile = "journal.json", QueueBroken = "journal.broken.";
    const int MinToken = 21;

    /// <summary>The first token longer than 20 characters from "account.json", then
    /// "account.bak"; empty text when neither holds one.</summary>
    public string LoadToken()
    {
        foreach (var name in (ReadOnlySpan<string>)[TokenFile, TokenBak])
        {
            try
            {
                if (Json.Parse(Read(F(name))) is OrderedDictionary<string, object?> o
                    && o.TryGetValue("token", out var t) && t is string s && s.Length >= MinToken)
                    return s;
            }
            catch (FormatException) { }
        }
        return "";
    }

    // Written through the JSON writer, so a token with a quote or a backslash still reads back.
    void SaveToken(string token)
    {
        string text = Json.Write(new OrderedDictionary<string, object?> { ["token"] = token });
        Write(F(TokenFile), text, ownerOnly: true);
        Write(F(TokenBak), text, ownerOnly: true);
    }

    // "journal.json" exists but could not be read (locked, no access): it still holds queued rounds,
    // so it is never written over until it has been read.
    bool queueUnread;

    /// <summary>Appends the reports of "journal.json" to <see cref="Queue"/>. A damaged file
    /// is set aside as "journal.broken." plus clock ticks; one that cannot be read now is kept.</summary>
    public void LoadQueue()
    {
        if (!TryRead(F(QueueFile), out string text)) { queueUnread = true; return; }
        Absorb(text);
    }

    void Absorb(string text)
    {
        if (text.Length == 0) return;
        try
        {
            var list = Json.Parse(text) as List<object?>
                ?? throw new FormatException("журнал: не список");
            foreach (var e in list)
                Queue.Add(e as string ?? throw new FormatException("журнал: не строка"));
        }
        catch (FormatException)
        {
            Note = "журнал офлайн повреждён и отложен";
            string aside = F(QueueBroken + DateTime.Now.Ticks.ToString(CultureInfo.InvariantCulture));
            try
            {
                File.Move(F(QueueFile), aside);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
            // The entries read before the damage go back on disk at once, so they are still
            // queued if the game closes before the queue next changes.
            if (Queue.Count > 0) SaveQueue();
        }
    }

    public void SaveQueue()
    {
        if (queueUnread)
        {
            // The older reports on disk come first; while the file still cannot be read, the new
            // ones wait in memory rather than replace it.
            if (!TryRead(F(QueueFile), out string text)) return;
            queueUnread = false;
            var mine = new List<string>(Queue);
            Queue.Clear();
            Absorb(text);
            Queue.AddRange(mine);
        }
        Write(F(QueueFile), Json.Write(Queue));
    }

    // False when the file exists but cannot be read now; a missing file reads as empty text.
    static bool TryRead(string path, out string text)
    {
        text = "";
        try
        {
            if (File.Exists(path)) text = CappedFile.Text(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException
                                      or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>Keeps the document; with raw text (a fresh answer) also its progress and the
    /// cache file. A document the progress reader refuses throws, after <see cref="Me"/> changed.</summary>
    public void Take(object? doc, string? raw)
    {
        Me = doc;
        if (raw is null)
        {
            P = Progress.FromJson(Json.Write(doc));
            return;
        }
        P = Progress.FromJson(raw);
        string text;
        try
        {
            text = Json.Write(doc);
        }
        catch (ArgumentException)
        {
            return;   // a number the reader took as infinity has no JSON form: no cache, as with any write error
        }
        Write(F(CacheFile), text);
    }

    /// <summary>The cached player document and its progress; false when there is none usable.</summary>
    public bool LoadCache()
    {
        try
        {
            var doc = Json.Parse(Read(F(CacheFile)));
            if (doc is null) return false;
            Take(doc, null);
            return true;
        }
        catch (Exception e) when (e is FormatException or KeyNotFoundException or InvalidCastException
                                      or OverflowException or ArgumentException)
        {
            return false;
        }
    }
}
