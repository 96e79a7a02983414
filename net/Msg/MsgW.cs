using System.Buffers.Binary;
using System.Text;

namespace Tarnok.Net;

/// <summary>
/// Writes one room message: its 16-bit id, little-endian, then its fields in the protocol's
/// encodings (see <see cref="MsgR"/> for the table). Reused: <see cref="Clear"/> keeps the
/// array, so writing a message in steady state allocates nothing.
/// </summary>
public sealed class MsgW
{
    /// <summary>A text of this many UTF-8 bytes or more has no length to travel with.</summary>
    public const int MaxStr = 65534;

    public byte[] A = new byte[1024];
    /// <summary>Bytes written.</summary>
    public int N;

    public void Clear() => N = 0;

    /// <summary>The message alone, id first; replaces what the writer held.</summary>
    public void Msg<T>(in T m) where T : struct, IMsg<T>
    {
        N = 0;
        U16(T.Id);
        T.Put(this, in m);
    }

    void Need(int k)
    {
        if (A.Length - N >= k) return;
        var a = new byte[Math.Max(2 * A.Length, N + k)];
        Buffer.BlockCopy(A, 0, a, 0, N);
        A = a;
    }

    public void U8(byte v)
    {
        Need(1);
        A[N++] = v;
    }

    public void U16(ushort v)
    {
        Need(2);
        BinaryPrimitives.WriteUInt16LittleEndian(A.AsSpan(N), v);
        N += 2;
    }

    public void Bool(bool v) => U8(v ? (byte)1 : (byte)0);

    public void F32(float v)
    {
        Need(4);
        BinaryPrimitives.WriteSingleLittleEndian(A.AsSpan(N), v);
        N += 4;
    }

    public void F64(double v)
    {
        Need(8);
        BinaryPrimitives.WriteDoubleLittleEndian(A.AsSpan(N), v);
        N += 8;
    }

    /// <summary>0..240 in one byte, up to 2287 in two, up to 67823 in three (the offset high
    /// byte first), above that a marker 250..255 and 3 to 8 bytes low byte first.</summary>
    public void VarU(ulong v)
    {
        Need(9);
        if (v <= 240)
        {
            A[N++] = (byte)v;
        }
        else if (v <= 2287)
        {
            ulong d = v - 240;
            A[N++] = (byte)(241 + (d >> 8));
            A[N++] = (byte)d;
        }
        else if (v <= 67823)
        {
            ulong d = v - 2288;
            A[N++] = 249;
            A[N++] = (byte)(d >> 8);
            A[N++] = (byte)d;
        }
        else
        {
            int k = 3;
            while (k < 8 && v >> (8 * k) != 0) k++;
            A[N++] = (byte)(247 + k);
            for (int i = 0; i < k; i++) A[N++] = (byte)(v >> (8 * i));
        }
    }

    /// <summary>Zig-zag on the sign-extended value, so that small negatives stay short: -1 is 1, +1 is 2.</summary>
    public void VarI(int v)
    {
        long x = v;
        VarU((ulong)((x << 1) ^ (x >> 63)));
    }

    /// <summary>Length + 1 as 16 bits, then the UTF-8 bytes; length 0 is null, so "" and null both travel.</summary>
    public void Str(string? s)
    {
        if (s is null)
        {
            U16(0);
            return;
        }
        int n = Encoding.UTF8.GetByteCount(s);
        if (n > MaxStr) throw new ArgumentException("строка длиннее " + MaxStr.ToString(System.Globalization.CultureInfo.InvariantCulture) + " байт UTF-8");
        Need(2 + n);
        U16((ushort)(n + 1));
        N += Encoding.UTF8.GetBytes(s, A.AsSpan(N));
    }

    /// <summary>Byte count + 1 as a var-uint, then the bytes; 0 is a null segment.</summary>
    public void Seg(ArraySegment<byte> s)
    {
        if (s.Array is null)
        {
            VarU(0);
            return;
        }
        VarU((ulong)s.Count + 1);
        Need(s.Count);
        s.AsSpan().CopyTo(A.AsSpan(N));
        N += s.Count;
    }
}
