namespace Tarnok.Net;

/// <summary>One frame's cost: CPU milliseconds of its updates and GUI pass, GPU milliseconds of its drawing.</summary>
public readonly record struct FrameTiming(double CpuMs, double GpuMs);
