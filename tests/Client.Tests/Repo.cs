namespace Tarnok.Tests;

static class Repo
{
    /// <summary>The repository root: the first folder above the test binaries holding Tarnok.slnx.</summary>
    public static string Root
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Tarnok.slnx"))) return d.FullName;
            throw new DirectoryNotFoundException("Tarnok.slnx not found above " + AppContext.BaseDirectory);
        }
    }
}
