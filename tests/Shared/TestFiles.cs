namespace Tarnok.Tests;

/// <summary>Where the repository and its shipped documents are, seen from the test binaries.</summary>
static class Repo
{
    // The repository root: the first folder upwards from the test binaries that holds the solution.
    public static string Root()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d is not null && !File.Exists(Path.Combine(d.FullName, "Tarnok.slnx"))) d = d.Parent;
        return d?.FullName ?? throw new DirectoryNotFoundException("Tarnok.slnx не найден");
    }

    public static string Resource(string name) => Path.Combine(Root(), "Data", "Resources", name);

    /// <summary>The tiny rules document of the core tests.</summary>
    public static string Tiny => Path.Combine(Root(), "tests", "Core.Tests", "Fixtures", "tiny-balance.json");
}

/// <summary>A fresh temporary folder per test, removed afterwards.</summary>
sealed class TempDir : IDisposable
{
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "tarnok-test-" + Guid.NewGuid().ToString("N"));

    public TempDir() => Directory.CreateDirectory(Dir);

    public string File(string name) => Path.Combine(Dir, name);

    /// <summary>Writes a file under the folder (sub-folders created) and returns its path.</summary>
    public string Put(string rel, string text)
    {
        string p = Path.Combine(Dir, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        System.IO.File.WriteAllText(p, text);
        return p;
    }

    public void Dispose()
    {
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}
