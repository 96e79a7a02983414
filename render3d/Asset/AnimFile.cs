namespace Tarnok.View;

/// <summary>
/// The byte layout of the baked zombie asset, shared by its reader and its writer: every number
/// little-endian, strings as a u16 byte count and UTF-8. FORMAT.md beside this file is the
/// documentation; a change here changes the version.
/// </summary>
public static partial class AnimFile
{
    public static ReadOnlySpan<byte> Magic => "TZAN"u8;
    public const int Version = 1;

    /// <summary>Skinned vertices carry bone, second bone, second weight (×255) and region as bytes.</summary>
    public const int SkinBytes = 4;

    /// <summary>Regions of a skinned vertex (the last byte): the shader's headless and belly looks use them.</summary>
    public const int RegionBody = 0, RegionHead = 1, RegionBelly = 2, RegionNeck = 3;

    // Caps against damaged files; the real asset is far below each.
    const int MaxClips = 1024, MaxBodies = 64, MaxMeshes = 64, MaxTextures = 256, MaxMats = 64;
    const int MaxTexSide = 8192, MaxBones = 255;
}
