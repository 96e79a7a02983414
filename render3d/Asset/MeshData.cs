namespace Tarnok.View;

/// <summary>
/// A triangle mesh as plain arrays, ready for the back end: three floats of position and of
/// normal, two of texture coordinate and four of the per-vertex vector (colour for world meshes;
/// bone, second bone, second bone's weight and region for skinned bodies) per vertex, and
/// 16-bit triangle indices (so a mesh holds fewer than 65,536 vertices). A front face winds
/// clockwise seen from outside in the view's left-handed world.
/// </summary>
public sealed class MeshData
{
    public string Name = "";
    public float[] Pos = [], Norm = [], Uv = [], Vec = [];
    public ushort[] Idx = [];

    public int Vertices => Pos.Length / 3;
}
