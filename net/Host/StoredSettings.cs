using System.Text.Json;

namespace Tarnok.Net;

/// <summary>
/// Player settings kept across runs: string and integer values under keys, in one small JSON
/// file. Reading never fails the caller: a missing or damaged file reads as no settings. Saving
/// writes a temporary file and renames it over the old one, so a crash mid-write keeps the
/// previous settings.
/// </summary>
public sealed class StoredSettings
{
    public const string FileName = "settings.json";

    readonly record struct Value(bool IsInt, int Int, string Str);

    readonly OrderedDictionary<string, Value> map = new(StringComparer.Ordinal);

    /// <summary>The settings file.</summary>
    public readonly string File;

    /// <summary>A value changed since the last save.</summary>
    public bool Dirty { get; private set; }

    StoredSettings(string file) => File = file;

    /// <summary>The settings in the persistent data folder.</summary>
    public static StoredSettings OpenDefault() => Open(Path.Combine(Paths.Data, FileName));

    public static StoredSettings Open(string file)
    {
        var s = new StoredSettings(file);
        try
        {
            if (System.IO.File.Exists(file)) s.Parse(System.IO.File.ReadAllBytes(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            s.map.Clear();
            EngineLog.Warn(LogTag.View, "настройки не прочитаны, начинаем с пустых: " + e.Message);
        }
        return s;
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
        using var doc = JsonDocument.Parse(bytes);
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
