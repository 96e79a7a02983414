using System.Buffers.Binary;
using System.Text;

namespace Tarnok.Core;

/// <summary>
/// A growing little-endian byte writer, reused: <see cref="Clear"/> keeps the array. The
/// encodings are those of the sync frame; <see cref="Rd"/> reads them back.
/// </summary>
public sealed class Buf
{
    public byte[] A = new byte[4096];
    /// <summary>Bytes written.</summary>
    public int N;

    public void Clear() => N = 0;

    /// <summary>Room for k more bytes: the array at least doubles when it grows, keeping the content.</summary>
    public void Need(int k)
    {
        if (A.Length - N >= k) return;
        var a = new byte[Math.Max(2 * A.Length, N + k)];
        Buffer.BlockCopy(A, 0, a, 0, N);
        A = a;
    }

    /// <summary>The low 8 bits of v.</summary>
    public void U8(int v)
    {
        Need(1);
        A[N++] = (byte)v;
    }

    /// <summary>The low 16 bits of v, low byte first.</summary>
    public void U16(int v)
    {
        Need(2);
        BinaryPrimitives.WriteUInt16LittleEndian(A.AsSpan(N), (ushort)v);
        N += 2;
    }

    public void U32(uint v)
    {
        Need(4);
        BinaryPrimitives.WriteUInt32LittleEndian(A.AsSpan(N), v);
        N += 4;
    }

    /// <summary>The double narrowed to single precision (round to nearest), as its bit pattern.</summary>
    public void F32(double v) => U32(BitConverter.SingleToUInt32Bits((float)v));

    /// <summary>Unsigned LEB128: 7 bits a byte, lowest group first, bit 7 on every byte but the last.</summary>
    public void Var(uint v)
    {
        Need(5);
        while (v >= 0x80)
        {
            A[N++] = (byte)(v | 0x80);
            v >>= 7;
        }
        A[N++] = (byte)v;
    }

    /// <summary>Var of the UTF-8 byte count, then the bytes; null and the empty text are the single byte 0.</summary>
    public void Str(string? s)
    {
        if (string.IsNullOrEmpty(s))
        {
            U8(0);
            return;
        }
        int n = Encoding.UTF8.GetByteCount(s);
        Var((uint)n);
        Need(n);
        N += Encoding.UTF8.GetBytes(s, A.AsSpan(N));
    }

    /// <summary>Appends o's bytes.</summary>
    public void Add(Buf o)
    {
        Need(o.N);
        Buffer.BlockCopy(o.A, 0, A, N, o.N);
        N += o.N;
    }

    /// <summary>Whether copy holds exactly this buffer's n bytes (two empty contents are the same).</summary>
    public bool Same(byte[]? copy, int n) =>
        copy != null && n == N && n <= copy.Length && A.AsSpan(0, n).SequenceEqual(copy.AsSpan(0, n));
}
