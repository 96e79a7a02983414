namespace Tarnok.View;

/// <summary>
/// Where the Cyrillic-capable fonts are looked for: a file named on the command line first,
/// then DejaVu Sans (Debian's fonts-dejavu-core and other Linux layouts), then the standard
/// sans-serif fonts of other systems.
/// </summary>
public static class FontFiles
{
    public static readonly string[] Regular =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
        WinFont("arial.ttf"),
        WinFont("segoeui.ttf"),
    ];

    public static readonly string[] Bold =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        WinFont("arialbd.ttf"),
        WinFont("segoeuib.ttf"),
    ];

    /// <summary>
    /// The regular and bold font files: a chosen file serves for both; otherwise the first
    /// existing file of each list, the regular one standing in for a missing bold one.
    /// Null when nothing is found.
    /// </summary>
    public static (string? Regular, string? Bold) Pick(string? chosen, Func<string, bool> exists)
    {
        if (!string.IsNullOrEmpty(chosen) && exists(chosen)) return (chosen, chosen);
        string? reg = First(Regular, exists);
        string? bold = First(Bold, exists) ?? reg;
        return (reg, bold);
    }

    static string? First(string[] list, Func<string, bool> exists)
    {
        foreach (var f in list)
            if (f.Length > 0 && exists(f)) return f;
        return null;
    }

    static string WinFont(string name)
    {
        if (!OperatingSystem.IsWindows()) return "";
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Fonts), name);
    }
}
