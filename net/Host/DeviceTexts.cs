using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Tarnok.Net;

/// <summary>
/// What the platform says about the machine, as texts for a measurement's report:
/// <see cref="Unknown"/> where it says nothing. The graphics texts come from the window's
/// GL context, so a process without a window has them unknown.
/// </summary>
public sealed record DeviceTexts(string AppVersion, string Model, string GpuName, string GpuType, string Cpu)
{
    public const string Unknown = "unknown";

    /// <summary>The machine's own texts (no graphics device): read from the system's files.</summary>
    public static DeviceTexts Host(Assembly app) =>
        new(VersionOf(app), ModelOf(ReadFile, Environment.MachineName), Unknown, Unknown,
            CpuOf(ReadFile, RuntimeInformation.OSArchitecture, Environment.ProcessorCount));

    /// <summary>The same texts with the graphics device's name and type.</summary>
    public DeviceTexts WithGpu(string? name, string? type) => this with { GpuName = Or(name), GpuType = Or(type) };

    /// <summary>The assembly's informational version (the build's version text).</summary>
    public static string VersionOf(Assembly a) =>
        Or(a.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion);

    /// <summary>The DMI product name, else the host name.</summary>
    public static string ModelOf(Func<string, string?> read, string? host)
    {
        string? dmi = read("/sys/class/dmi/id/product_name")?.Trim();
        return Or(string.IsNullOrEmpty(dmi) ? host : dmi);
    }

    /// <summary>The first CPU model name of /proc/cpuinfo, else the architecture and the core count.</summary>
    public static string CpuOf(Func<string, string?> read, Architecture arch, int cores)
    {
        string? info = read("/proc/cpuinfo");
        if (info != null)
        {
            foreach (var line in info.Split('\n'))
            {
                int colon = line.IndexOf(':', StringComparison.Ordinal);
                if (colon < 0 || !string.Equals(line[..colon].Trim(), "model name", StringComparison.Ordinal)) continue;
                string name = line[(colon + 1)..].Trim();
                if (name.Length > 0) return name;
            }
        }
        return arch.ToString() + ", ядер " + cores.ToString(CultureInfo.InvariantCulture);
    }

    static string Or(string? s) => string.IsNullOrWhiteSpace(s) ? Unknown : s.Trim();

    // System files that may be absent, unreadable or endless: a few kilobytes say all that is needed.
    static string? ReadFile(string path)
    {
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var buf = new byte[16384];
            int n = 0, got;
            while (n < buf.Length && (got = f.Read(buf, n, buf.Length - n)) > 0) n += got;
            return System.Text.Encoding.UTF8.GetString(buf, 0, n);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return null;
        }
    }
}
