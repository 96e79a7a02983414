using System.Text.Json;

namespace Tarnok.Net;

/// <summary>
/// Player settings kept across runs: string and integer values under keys, in one small JSON
/// file. Reading never fails the caller: a missing or unreadable file reads as no settings, and
/// a damaged one (not JSON, not an object, text that is not valid UTF-8 or holds a lone
/// surrogate, over <see cref="MaxBytes"/>) is first copied to its ".broken" companion beside it,
/// so nothing the player had is lost; <see cref="Problem"/> says why. Saving writes a temporary
/// file and renames it over the old one, so a crash mid-write keeps the previous settings.
/// </summary>
public sealed class StoredSettings
{
    public const string FileName = "settings.json";
    /// <summary>A settings file is a few keys; anything larger is damage, not settings.</summary>
    public const int MaxBytes = 1 << 20;

    readonly record struct Value(bool IsInt, int Int, string Str);

    readonly OrderedDictionary<string, Value> map = new(StringComparer.Ordinal);

    /// <summary>The settings file.</summary>
    public readonly string File;

    /// <summary>Where a damaged settings file is set aside.</summary>
    public string Broken => File + ".broken";

    /// <summary>Why the file's settings were not used (logged at open), or null.</summary>
    public string? Problem { get; private set; }

    /// <summary>A value changed since the last save.</summary>
    public bool Dirty { get; private set; }

    StoredSettings(string file) => File = file;

    /// <summary>The settings in the persistent data folder.</summary>
    public static StoredSettings OpenDefault() => Open(Path.Combine(Paths.Data, FileName));

    public static StoredSettings Open(string file)
    {
        var s = new StoredSettings(file);
        s.Problem = s.Read();
        if (s.Problem != null) EngineLog.Warn(LogTag.View, s.Problem);
        return s;
    }

    string? Read()
    {
        byte[] data;
        try
        {
            if (!System.IO.File.Exists(File)) return null;
            data = ReadCapped(File);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "настройки " + File + " не прочитаны, начинаем с пустых: " + e.Message;
        }
        if (data.Length > MaxBytes)
            return "настройки " + File + " повреждены (больше " + I(MaxBytes >> 20) + " МБ), начинаем с пустых; " + SetAside(null);
        try
        {
            Parse(data);
            return null;
        }
        // A string that is not valid UTF-8, or escapes a lone surrogate, only fails when it is read.
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            map.Clear();
            return "настройки " + File + " повреждены (" + e.Message + "), начинаем с пустых; " + SetAside(data);
        }
    }

    static string I(int v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // A damaged file read whole is copied beside itself and stays in place until the next save
    // replaces it. One too large to read whole is renamed aside instead: copying it could be endless.
    string SetAside(byte[]? whole)
    {
        try
        {
            if (whole != null)
            {
                System.IO.File.WriteAllBytes(Broken, whole);
                return "копия в " + Broken;
            }
            System.IO.File.Move(File, Broken, overwrite: true);
            return "файл перенесён в " + Broken;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Broken + " не записан: " + e.Message;
        }
    }

    // Reads at most a little past the cap, so a huge file is known to be too large without being read whole.
    static byte[] ReadCapped(string path)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        using var ms = new MemoryStream();
        var chunk = new byte[64 * 1024];
        int r;
        while (ms.Length <= MaxBytes && (r = f.Read(chunk, 0, chunk.Length)) > 0) ms.Write(chunk, 0, r);
        return ms.ToArray();
    }

    public bool Has(string key) => map.ContainsKey(key);

    /// <summary>The string under the key, or <paramref name="def"/> when none (or an integer) is stored.</summary>
    public string GetString(string key, string def = "") =>
        map.TryGetValue(key, out var v) && !v.IsInt ? v.Str : def;

    /// <summary>The integer under the key, or <paramref name="def"/> when none (or a string) is stored.</summary>
    public int GetInt(string key, int def = 0) =>
        map.TryGetValue(key, out var v) && v.IsInt ? v.Int : def;

    public void SetString(string key, string value) => Put(key, new Value(false, 0, value));

    public void SetInt(string key, int value) => Put(key, new Value(true, value, ""));

    public void Delete(string key)
    {
        if (map.Remove(key)) Dirty = true;
    }

    /// <summary>Writes the file; false (and a warning) when it could not be written.</summary>
    public bool Save()
    {
        string tmp = File + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(File);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            System.IO.File.WriteAllBytes(tmp, Serialize());
            System.IO.File.Move(tmp, File, overwrite: true);
            Dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warn(LogTag.View, "настройки не сохранены: " + e.Message);
            try { System.IO.File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return false;
        }
    }

    /// <summary>Saves only when something changed; the frame loop calls it at quit.</summary>
    public bool SaveIfDirty() => !Dirty || Save();

    void Put(string key, Value v)
    {
        if (map.TryGetValue(key, out var old) && old == v) return;
        map[key] = v;
        Dirty = true;
    }

    void Parse(byte[] bytes)
    {
        ReadOnlyMemory<byte> text = bytes;
        if (text.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) text = text[3..];   // an editor's byte-order mark
        using var doc = JsonDocument.Parse(text);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (p.Value.ValueKind == JsonValueKind.String) map[p.Name] = new Value(false, 0, p.Value.GetString()!);
            else if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int i)) map[p.Name] = new Value(true, i, "");
        }
    }

    byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            foreach (var (k, v) in map)
            {
                if (v.IsInt) w.WriteNumber(k, v.Int);
                else w.WriteString(k, v.Str);
            }
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }
}
