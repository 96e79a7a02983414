namespace Tarnok.View;

/// <summary>
/// A triangle mesh as plain arrays, ready for the back end: three floats of position and of
/// normal and two of texture coordinate per vertex, optional per-vertex streams, and 16-bit
/// triangle indices (so a mesh holds fewer than 65,536 vertices). A front face winds clockwise
/// seen from outside in the view's left-handed world. Optional streams are empty when unused:
/// <see cref="Vec"/> (bone, second bone, second bone's weight and region of a skinned body),
/// <see cref="Col"/> (colour as float RGBA, where values above 1 are data), <see cref="Uv2"/>
/// (surface kind and seed of the world meshes) and <see cref="Rnd"/> (three random numbers per
/// snowflake).
/// </summary>
public sealed class MeshData
{
    public string Name = "";
    public float[] Pos = [], Norm = [], Uv = [], Vec = [], Col = [], Uv2 = [], Rnd = [];
    public ushort[] Idx = [];

    public int Vertices => Pos.Length / 3;
}
