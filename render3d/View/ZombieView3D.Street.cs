using System.Numerics;

namespace Tarnok.View;

// The street: one static mesh of quads and boxes built once, the snow cloud and the lamps' places.
public sealed partial class ZombieView3D
{
    /// <summary>Surface kinds the world shader tells apart (the x of the second texture coordinate).</summary>
    internal const float KSnow = 0, KBuilding = 1, KRoad = 2, KConcrete = 3, KMetal = 4, KBackdrop = 5, KGlow = 10, KFrame = 13, KGun = 14;

    /// <summary>Intensity and reach (world units) per street lamp.</summary>
    internal static readonly float[] LampPow = [1, 0.8f, 1.15f, 0.75f, 0.9f, 1, 1.2f, 1.1f];
    internal static readonly float[] LampR = [7, 6.2f, 7.6f, 6.6f, 6.8f, 7.2f, 8.4f, 8];

    static readonly Vector4 SnowCol = new(0.78f, 0.81f, 0.88f, 1);

    /// <summary>Lamp i stands on the left for even i, on the right for odd i.</summary>
    internal static float LampSide(int i) => i % 2 == 0 ? -1 : 1;

    /// <summary>World z of lamp i: 2, 2, 11.5, 11.5, 21, 21, 34.5, 34.5.</summary>
    internal static float LampZ(int i) => i / 2 * 9.5f + 2 + (i >= 6 ? 4 : 0);

    /// <summary>Half the lane's width in world units.</summary>
    float HalfW => width / 2 * S;

    /// <summary>
    /// The street as one mesh: snow field, road, drifts, buildings, lamps, the rusty blocks, the
    /// wall at the gate, the plate, the block behind the eye with its slit, and the backdrop.
    /// </summary>
    internal MeshData StreetMesh()
    {
        float hw = HalfW;
        var m = new MB();
        m.Face(new Vector3(-60, 0, -14), new Vector3(120, 0, 0), new Vector3(0, 0, 130), SnowCol, KSnow, 0);
        m.Face(new Vector3(-0.6f - hw, 0.004f, -2), new Vector3(2 * hw + 1.2f, 0, 0), new Vector3(0, 0, path * S + Z0 + 60),
            new Vector4(0.66f, 0.68f, 0.74f, 1), KRoad, 3);

        for (int side = -1; side <= 1; side += 2)
        {
            int sz = side < 0 ? 6 : 8, sy = side < 0 ? 8 : 10;
            float d = (hw + 0.9f) * side;
            for (int k = 0; k < 9; k++)
            {
                float z0 = 7.5f * k - 1 + 2 * Hash(k, sz);
                float top = 0.35f + 0.3f * Hash(k, sy);
                m.Box(new Vector3(d - 0.6f, 0, z0), new Vector3(d + 0.6f, top, z0 + 5.5f), SnowCol, KSnow, k, -1);
            }
        }

        var wall = new Vector4(0.52f, 0.5f, 0.47f, 1);
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side < 0 ? -hw - 15.2f : hw + 3.2f;
            for (int i = 0; i < 4; i++)
            {
                float z = (side < 0 ? -6 : 3) + 24 * i;
                m.Box(new Vector3(x, 0, z), new Vector3(x + 12, 14.4f, z + 19.2f), wall, KBuilding, (side < 0 ? 3 : 5) + 3 * i, -1);
            }
        }

        var steel = new Vector4(0.36f, 0.37f, 0.38f, 1);
        for (int i = 0; i < 8; i++)
        {
            float c = LampSide(i), e = LampZ(i);
            float d = (hw + 0.5f) * c, m0 = MathF.Min(d, d - 2.2f * c);
            m.Box(new Vector3(d - 0.08f, 0, e - 0.08f), new Vector3(d + 0.08f, 5.9f, e + 0.08f), steel, KMetal, i, -1);
            m.Box(new Vector3(m0, 5.75f, e - 0.07f), new Vector3(MathF.Max(d, d - 2.2f * c), 5.88f, e + 0.07f), steel, KMetal, i, -1);
            var head = i == 3 ? new Vector4(1.6f, 1.9f, 2.1f, 1) : new Vector4(2.2f, 1.4f, 0.6f, 1);
            m.Box(new Vector3(m0 + (c > 0 ? 0 : 1.9f), 5.62f, e - 0.16f), new Vector3(m0 + (c > 0 ? 0.3f : 2.2f), 5.76f, e + 0.16f), head, KSnow, i, -1);
        }

        for (int i = 0; i < 3; i++)
        {
            float z0 = 7 + 9 * i;
            float x = z0 == 16 ? hw + 1.9f : -(hw + 1.9f);
            m.Box(new Vector3(x - 0.9f, 0.25f, z0), new Vector3(x + 0.9f, 1.05f, z0 + 4.2f), new Vector4(0.3f, 0.2f, 0.16f, 1), KMetal, 20 + i, 0);
            m.Box(new Vector3(x - 0.75f, 1.05f, z0 + 1.1f), new Vector3(x + 0.75f, 1.6f, z0 + 3.1f), new Vector4(0.28f, 0.2f, 0.17f, 1), KMetal, 23 + i, 0);
        }

        var concrete = new Vector4(0.5f, 0.5f, 0.48f, 1);
        m.Box(new Vector3(-0.5f - hw, 0, -0.7f), new Vector3(hw + 0.5f, 0.95f, -0.12f), concrete, KConcrete, 40, KConcrete);
        m.Box(new Vector3(-2.4f, 0, -0.85f), new Vector3(2.4f, 1.15f, -0.6f), steel, KMetal, 41, -1);
        m.Box(new Vector3(-4.2f, 0, -6.5f), new Vector3(4.2f, 1.9f, -1.6f), concrete, KConcrete, 50, KConcrete);
        m.Box(new Vector3(-1.6f, 1.1f, -1.62f), new Vector3(1.6f, 1.45f, -1.58f), new Vector4(0.03f, 0.03f, 0.03f, 1), KSnow, 51, -1);
        m.Face(new Vector3(-120, 0, 105), new Vector3(240, 0, 0), new Vector3(0, 70, 0), Vector4.One, KBackdrop, 0);
        // The snow field's two triangles go last but the backdrop's, so that what stands on it
        // (the road, the drifts, the houses) is drawn first and the depth test spares the
        // software renderer the field's hidden pixels. The picture is the same.
        var field = m.t.GetRange(0, 6);
        m.t.RemoveRange(0, 6);
        m.t.InsertRange(m.t.Count - 6, field);
        return m.Build("Улица");
    }

    /// <summary>
    /// The snow cloud: <paramref name="n"/> flakes of four corners, all at the origin (the snow
    /// shader places them), each corner carrying its flake's three random numbers.
    /// </summary>
    internal static MeshData SnowMesh(int n)
    {
        var m = new MeshData
        {
            Name = "Снег",
            Pos = new float[12 * n], Norm = new float[12 * n], Uv = new float[8 * n], Rnd = new float[12 * n], Idx = new ushort[6 * n],
        };
        var rng = new Random(7);
        ReadOnlySpan<float> corner = [0, 0, 1, 0, 1, 1, 0, 1];
        for (int i = 0; i < n; i++)
        {
            float r1 = (float)rng.NextDouble(), r2 = (float)rng.NextDouble(), r3 = (float)rng.NextDouble();
            for (int k = 0; k < 4; k++)
            {
                int v = 4 * i + k;
                m.Uv[2 * v] = corner[2 * k];
                m.Uv[2 * v + 1] = corner[2 * k + 1];
                m.Rnd[3 * v] = r1;
                m.Rnd[3 * v + 1] = r2;
                m.Rnd[3 * v + 2] = r3;
            }
            int s = 4 * i;
            ReadOnlySpan<int> tri = [s, s + 2, s + 1, s, s + 3, s + 2];
            for (int k = 0; k < 6; k++) m.Idx[6 * i + k] = (ushort)tri[k];
        }
        return m;
    }
}
