using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Tarnok.Core;

/// <summary>
/// Reads the encodings of <see cref="Buf"/> from a slice of an array. The bytes come from the
/// network: every read checks <see cref="End"/> first and raises
/// <see cref="WireFormatException"/> when the field does not fit, and a length or count is
/// checked against the bytes left before anything is made from it.
/// </summary>
public sealed class Rd
{
    public byte[] A;
    /// <summary>Read position.</summary>
    public int P;
    /// <summary>Position after the last readable byte.</summary>
    public int End;
    int start;

    public Rd(byte[] a, int offset, int count)
    {
        A = a;
        Reset(a, offset, count);
    }

    /// <summary>Starts reading another slice, so that one reader serves every frame.</summary>
    public void Reset(byte[] a, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, a.Length - offset);
        A = a;
        P = start = offset;
        End = offset + count;
    }

    public bool More => P < End;

    /// <summary>Bytes not yet read.</summary>
    public int Left => End - P;

    public int U8()
    {
        Fits(1);
        return A[P++];
    }

    public int U16()
    {
        Fits(2);
        int v = BinaryPrimitives.ReadUInt16LittleEndian(A.AsSpan(P));
        P += 2;
        return v;
    }

    public uint U32()
    {
        Fits(4);
        uint v = BinaryPrimitives.ReadUInt32LittleEndian(A.AsSpan(P));
        P += 4;
        return v;
    }

    /// <summary>A single widened to double; NaN and the infinities are refused, no round value is either.</summary>
    public double F32()
    {
        int at = P;
        float f = BitConverter.UInt32BitsToSingle(U32());
        if (!float.IsFinite(f)) throw new WireFormatException("число не конечно (байт " + Pos(at) + ")");
        return f;
    }

    /// <summary>
    /// Unsigned LEB128. Any number of continuation bytes is accepted, each group shifted by its
    /// position modulo 32, as long as the run ends inside the payload.
    /// </summary>
    public uint Var()
    {
        uint v = 0;
        int shift = 0;
        while (true)
        {
            int b = U8();
            v |= (uint)(b & 0x7F) << shift;
            if (b < 0x80) return v;
            shift = (shift + 7) & 31;
        }
    }

    /// <summary>A Var read as a non-negative int: values past the int range read as its largest value.</summary>
    public int Int() => (int)Math.Min(Var(), int.MaxValue);

    /// <summary>
    /// A Var count of records that take at least each bytes apiece, refused when that many
    /// cannot fit in what is left.
    /// </summary>
    public int Count(int each)
    {
        int at = P;
        return Holds(Var(), each, at);
    }

    /// <summary>A U8 count of records of at least each bytes, refused as <see cref="Count"/> refuses.</summary>
    public int Count8(int each)
    {
        int at = P;
        return Holds((uint)U8(), each, at);
    }

    int Holds(uint n, int each, int at)
    {
        if (n > (uint)(Left / each))
            throw new WireFormatException(string.Format(CultureInfo.InvariantCulture,
                "счёт {0} (байт {1}) больше, чем помещается в {2} оставшихся байт", n, Pos(at), Left));
        return (int)n;
    }

    /// <summary>The UTF-8 bytes of a text, bounds-checked; nothing is allocated.</summary>
    public ReadOnlySpan<byte> Utf8()
    {
        int at = P;
        uint n = Var();
        if (n > (uint)Left)
            throw new WireFormatException(string.Format(CultureInfo.InvariantCulture,
                "длина текста {0} (байт {1}) больше {2} оставшихся байт", n, Pos(at), Left));
        var s = A.AsSpan(P, (int)n);
        P += (int)n;
        return s;
    }

    /// <summary>A text; a length of 0 gives the empty text. Invalid UTF-8 decodes with replacement characters.</summary>
    public string Str()
    {
        var s = Utf8();
        return s.Length == 0 ? "" : Encoding.UTF8.GetString(s);
    }

    /// <summary>Refuses the next k bytes when they run past the payload.</summary>
    public void Fits(int k)
    {
        if (End - P < k)
            throw new WireFormatException(string.Format(CultureInfo.InvariantCulture,
                "поле в {0} байт на байте {1} выходит за конец данных ({2} байт)", k, Pos(P), Left));
    }

    // Positions in messages count from the start of the slice, as the sender wrote it.
    string Pos(int at) => (at - start).ToString(CultureInfo.InvariantCulture);
}
