namespace Tarnok.View;

public enum TexFormat { Rgba8 = 1, Rgba32F = 2 }

/// <summary>
/// A texture as plain pixels, rows from the top: four bytes a texel (<see cref="TexFormat.Rgba8"/>,
/// in <see cref="Bytes"/>) or four floats (<see cref="TexFormat.Rgba32F"/>, in <see cref="Floats"/>).
/// </summary>
public sealed class TexData
{
    public string Name = "";
    public int W, H;
    public TexFormat Format;
    public byte[] Bytes = [];
    public float[] Floats = [];
}
