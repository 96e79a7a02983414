namespace Tarnok.Net;

/// <summary>The application's persistent data folder and the temporary folder.</summary>
public static class Paths
{
    public const string AppFolder = "tarnok";

    static readonly Lazy<string> data = new(() => Ensure(DataFor(Environment.GetEnvironmentVariable)));

    /// <summary>The persistent data folder, created on first use.</summary>
    public static string Data => data.Value;

    /// <summary>The system's temporary folder.</summary>
    public static string Temp => Path.GetTempPath();

    /// <summary>
    /// Where the data folder lies for the given environment: on Linux and other Unix systems
    /// $XDG_DATA_HOME/tarnok, or ~/.local/share/tarnok when that is unset, empty or relative
    /// (the XDG rule); on Windows and macOS the local application-data folder.
    /// </summary>
    public static string DataFor(Func<string, string?> env)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), AppFolder);
        var xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolder);
        var home = env("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", AppFolder);
    }

    static string Ensure(string dir)
    {
        // A folder that cannot be made surfaces as the failing write of whoever uses it.
        try { Directory.CreateDirectory(dir); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return dir;
    }
}
