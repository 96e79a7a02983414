/*
 * Checks the texts that describe the device: model, processor, program version and graphics.
 * DeviceTexts gets its file reader as a function, so most cases feed it made-up system files,
 * while the last test also reads the machine it runs on.
 */
using System.Runtime.InteropServices;
using Tarnok.Net;

namespace Tarnok.Tests;

public class DeviceTextsTests
{
    /// <summary>
    /// A path that is not listed yields the default tuple, whose Text is null, so a missing file
    /// and one listed with null look the same to the caller.
    /// </summary>
    static Func<string, string?> Files(params (string Path, string Text)[] files) =>
        p => files.FirstOrDefault(f => f.Path == p).Text;

    // The DMI product name, else the host name, else "unknown".
    [Theory]
    [InlineData("ThinkPad X13 Gen 2\n", "стенд", "ThinkPad X13 Gen 2")]
    [InlineData("  \n", "стенд", "стенд")]
    [InlineData(null, "стенд", "стенд")]
    [InlineData(null, "", "unknown")]
    [InlineData(null, null, "unknown")]
    public void ModelIsTheProductNameElseTheHostName(string? dmi, string? host, string want) =>
        Assert.Equal(want, DeviceTexts.ModelOf(Files(("/sys/class/dmi/id/product_name", dmi!)), host));

    [Fact]
    public void ProcessorIsTheFirstModelNameElseArchitectureAndCores()
    {
        const string info = "processor\t: 0\nvendor_id\t: AuthenticAMD\nmodel\t\t: 1\nmodel name\t: AMD EPYC 7763 64-Core Processor\n\nprocessor\t: 1\nmodel name\t: другой\n";
        // The line "model" comes first and must not be taken for "model name"; the second
        // processor's name is ignored.
        Assert.Equal("AMD EPYC 7763 64-Core Processor", DeviceTexts.CpuOf(Files(("/proc/cpuinfo", info)), Architecture.X64, 2));
        // An ARM board's cpuinfo often names no model.
        Assert.Equal("Arm64, ядер 8", DeviceTexts.CpuOf(Files(("/proc/cpuinfo", "processor\t: 0\nBogoMIPS\t: 48.00\nmodel name\t:  \n")), Architecture.Arm64, 8));
        Assert.Equal("X64, ядер 4", DeviceTexts.CpuOf(Files(), Architecture.X64, 4));
    }

    [Fact]
    public void VersionIsTheInformationalOneAndGraphicsTextsDefaultToUnknown()
    {
        var a = typeof(Tarnok.View.TarnokView).Assembly;
        string v = DeviceTexts.VersionOf(a);
        Assert.NotEqual("unknown", v);
        // The informational version may go on after the three numbers, so only its beginning is
        // compared.
        Assert.StartsWith(a.GetName().Version!.ToString(3), v, StringComparison.Ordinal);
        var host = DeviceTexts.Host(a);
        Assert.Equal(("unknown", "unknown"), (host.GpuName, host.GpuType));
        // A blank text counts as missing, just like null.
        Assert.Equal(("llvmpipe", "unknown"), (host.WithGpu("llvmpipe", " ").GpuName, host.WithGpu("llvmpipe", null).GpuType));
        Assert.False(string.IsNullOrWhiteSpace(host.Model));
        Assert.False(string.IsNullOrWhiteSpace(host.Cpu));
    }
}
