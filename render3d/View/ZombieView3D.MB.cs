using System.Numerics;

namespace Tarnok.View;

// The mesh builder of the street, the embrasure and the weapons: quads, boxes and sandbags, each
// vertex carrying its colour and its (surface kind, seed) for the world shader.
public sealed partial class ZombieView3D
{
    internal sealed class MB
    {
        public readonly List<Vector3> v = [], n = [];
        public readonly List<Vector4> c = [];
        public readonly List<Vector2> uv = [], uv1 = [];
        public readonly List<int> t = [];

        /// <summary>
        /// One quad o, o + u, o + u + w, o + w with the normal w × u (zero when that is shorter
        /// than 1e−5); texture coordinates in world units.
        /// </summary>
        public void Face(Vector3 o, Vector3 u, Vector3 w, Vector4 col, float kind, float seed)
        {
            var nr = Vector3.Cross(w, u);
            nr = nr.Length() > 1e-5f ? Vector3.Normalize(nr) : Vector3.Zero;
            int s = v.Count;
            float lu = u.Length(), lw = w.Length();
            Vertex(o, nr, col, new Vector2(0, 0), kind, seed);
            Vertex(o + u, nr, col, new Vector2(lu, 0), kind, seed);
            Vertex(o + u + w, nr, col, new Vector2(lu, lw), kind, seed);
            Vertex(o + w, nr, col, new Vector2(0, lw), kind, seed);
            t.AddRange([s, s + 2, s + 1, s, s + 3, s + 2]);
        }

        void Vertex(Vector3 p, Vector3 nr, Vector4 col, Vector2 tex, float kind, float seed)
        {
            v.Add(p);
            n.Add(nr);
            c.Add(col);
            uv.Add(tex);
            uv1.Add(new Vector2(kind, seed));
        }

        /// <summary>
        /// An axis-aligned box between two corners, without a bottom: front, back, left, right,
        /// top, the seed counting up by face; the top takes <paramref name="topKind"/> unless it
        /// is negative. The corners may come in either order on any axis ("x between p and q"):
        /// the box always spans from the smaller value to the larger, so no face turns inside out.
        /// </summary>
        public void Box(Vector3 p, Vector3 q, Vector4 col, float kind, float seed, float topKind)
        {
            var a = Vector3.Min(p, q);
            var b = Vector3.Max(p, q);
            var d = b - a;
            Face(a, new Vector3(d.X, 0, 0), new Vector3(0, d.Y, 0), col, kind, seed);
            Face(new Vector3(b.X, a.Y, b.Z), new Vector3(-d.X, 0, 0), new Vector3(0, d.Y, 0), col, kind, seed + 1);
            Face(new Vector3(a.X, a.Y, b.Z), new Vector3(0, 0, -d.Z), new Vector3(0, d.Y, 0), col, kind, seed + 2);
            Face(new Vector3(b.X, a.Y, a.Z), new Vector3(0, 0, d.Z), new Vector3(0, d.Y, 0), col, kind, seed + 3);
            Face(new Vector3(a.X, b.Y, a.Z), new Vector3(d.X, 0, 0), new Vector3(0, 0, d.Z), col, topKind >= 0 ? topKind : kind, seed + 4);
        }

        /// <summary>One sandbag facing −z: a bulging 17 × 11 grid, narrow at top and bottom, brighter toward its top.</summary>
        public void Pillow(float cx, float y0, float z0, float w, float h, Vector4 col, float seed)
        {
            int s = v.Count;
            for (int i = 0; i <= 16; i++)
            {
                float a = i / 16f, q = 2 * a - 1;
                float k = 0.3f + 0.7f * MathF.Sqrt(MathF.Max(0, 1 - MathF.Pow(MathF.Abs(q), 2.4f)));
                float hw = k * w / 2;
                for (int j = 0; j <= 10; j++)
                {
                    float f = 2 * j / 10f - 1;
                    float g = k * MathF.Sqrt(MathF.Max(0, 1 - 0.9f * f * f));
                    var nr = new Vector3(0.7f * f, 0.9f * q, -1);
                    nr = nr.Length() > 1e-5f ? Vector3.Normalize(nr) : Vector3.Zero;
                    Vertex(new Vector3(cx + hw * f, y0 + a * h, z0 + 0.02f * (1 - g)), nr,
                        col * ((0.6f + 0.5f * a * a) * (0.88f + 0.12f * g)), new Vector2(f, a), 10, seed);
                }
            }
            for (int i = 0; i < 16; i++)
                for (int j = 0; j < 10; j++)
                {
                    int p = s + 11 * i + j;
                    t.AddRange([p, p + 12, p + 1, p, p + 11, p + 12]);
                }
        }

        /// <summary>The mesh of everything added, under <paramref name="name"/>.</summary>
        public MeshData Build(string name)
        {
            int nv = v.Count;
            if (nv > 65535) throw new InvalidOperationException("сетка " + name + ": больше 65535 вершин");
            var m = new MeshData
            {
                Name = name,
                Pos = new float[3 * nv], Norm = new float[3 * nv], Uv = new float[2 * nv],
                Col = new float[4 * nv], Uv2 = new float[2 * nv], Idx = new ushort[t.Count],
            };
            for (int i = 0; i < nv; i++)
            {
                Put(m.Pos, 3 * i, v[i].X, v[i].Y, v[i].Z);
                Put(m.Norm, 3 * i, n[i].X, n[i].Y, n[i].Z);
                m.Uv[2 * i] = uv[i].X;
                m.Uv[2 * i + 1] = uv[i].Y;
                Put(m.Col, 4 * i, c[i].X, c[i].Y, c[i].Z);
                m.Col[4 * i + 3] = c[i].W;
                m.Uv2[2 * i] = uv1[i].X;
                m.Uv2[2 * i + 1] = uv1[i].Y;
            }
            for (int i = 0; i < t.Count; i++) m.Idx[i] = (ushort)t[i];
            return m;
        }

        static void Put(float[] a, int at, float x, float y, float z)
        {
            a[at] = x;
            a[at + 1] = y;
            a[at + 2] = z;
        }
    }
}
