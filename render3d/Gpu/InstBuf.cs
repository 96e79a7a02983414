namespace Tarnok.View;

/// <summary>
/// Per-instance arrays of one instanced draw, allocated once: a column-major matrix and three
/// four-float vectors per instance ("_Anim", "_Kind" and the street lamps' light for zombies,
/// "_BlobCol" and "_BlobP" for blobs, whose third stream stays unused).
/// </summary>
public sealed class InstBuf(int cap)
{
    /// <summary>Instances of one draw at the most.</summary>
    public const int Max = 1023;

    public readonly int Cap = cap;
    public readonly float[] Mtx = new float[16 * cap], A = new float[4 * cap], B = new float[4 * cap], C = new float[4 * cap];

    /// <summary>Slot i: translation, a turn of <paramref name="yawDeg"/> about the up axis (+z toward +x) and scale.</summary>
    public void Put(int i, float x, float y, float z, float yawDeg, float sx, float sy, float sz)
    {
        float a = yawDeg * (MathF.PI / 180), c = MathF.Cos(a), s = MathF.Sin(a);
        var m = Mtx.AsSpan(16 * i, 16);
        m[0] = c * sx; m[1] = 0; m[2] = -s * sx; m[3] = 0;
        m[4] = 0; m[5] = sy; m[6] = 0; m[7] = 0;
        m[8] = s * sz; m[9] = 0; m[10] = c * sz; m[11] = 0;
        m[12] = x; m[13] = y; m[14] = z; m[15] = 1;
    }

    /// <summary>Slot i: translation, any rotation and scale.</summary>
    public void Put(int i, System.Numerics.Vector3 pos, System.Numerics.Quaternion rot, System.Numerics.Vector3 scale) =>
        Rot3.Model(Mtx.AsSpan(16 * i, 16), pos, rot, scale);

    public void SetA(int i, float x, float y, float z, float w) => Set(A, i, x, y, z, w);
    public void SetB(int i, float x, float y, float z, float w) => Set(B, i, x, y, z, w);
    public void SetC(int i, float x, float y, float z, float w) => Set(C, i, x, y, z, w);

    static void Set(float[] v, int i, float x, float y, float z, float w)
    {
        v[4 * i] = x; v[4 * i + 1] = y; v[4 * i + 2] = z; v[4 * i + 3] = w;
    }
}
