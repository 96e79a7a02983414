using Tarnok.View;

namespace Tarnok.Bake;

/// <summary>
/// The ground speed a locomotion clip shows: over every pair of successive rows in which a vertex
/// of a contact bone touches the ground (within 1 % of the height), the mean backward speed
/// along +z of those vertices.
/// </summary>
static class Contact
{
    public static double Speed(MeshData m, TexData bones, int start, int frames, double fps, int[] contact, double height)
    {
        double sum = 0;
        int n = 0, w = bones.W;
        double eps = 0.01 * height;
        for (int v = 0; v < m.Vertices; v++)
        {
            if (Array.IndexOf(contact, (int)m.Vec[4 * v]) < 0 || m.Vec[4 * v + 2] > 0.5) continue;
            for (int r = start; r + 1 < start + frames; r++)
            {
                var (_, y0, z0) = At(m, bones, w, r, v);
                var (_, y1, z1) = At(m, bones, w, r + 1, v);
                if (y0 > eps || y1 > eps) continue;
                sum += -(z1 - z0) * fps;
                n++;
            }
        }
        return n > 0 ? sum / n : 0;
    }

    /// <summary>Vertex <paramref name="v"/> skinned by row <paramref name="row"/> (its first bone only: contact vertices have one).</summary>
    static (double x, double y, double z) At(MeshData m, TexData t, int w, int row, int v)
    {
        int b = (int)m.Vec[4 * v];
        int o = 4 * (row * w + 3 * b);
        double px = m.Pos[3 * v], py = m.Pos[3 * v + 1], pz = m.Pos[3 * v + 2];
        var f = t.Floats;
        double x = f[o] * px + f[o + 1] * py + f[o + 2] * pz + f[o + 3];
        double y = f[o + 4] * px + f[o + 5] * py + f[o + 6] * pz + f[o + 7];
        double z = f[o + 8] * px + f[o + 9] * py + f[o + 10] * pz + f[o + 11];
        return (x, y, z);
    }
}
