using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Tarnok.Net;

/// <summary>
/// Reads one room message from a slice of an array. The encodings, which both ends must keep:
/// <list type="table">
/// <item>byte, bool: one byte (bool 1 or 0; any other byte is refused)</item>
/// <item>float, double: IEEE-754, 4 and 8 bytes, little-endian</item>
/// <item>var-uint: see <see cref="MsgW.VarU"/>; var-int: zig-zag, then var-uint</item>
/// <item>string: 16-bit little-endian length = UTF-8 bytes + 1, then the bytes; 0 is null</item>
/// <item>byte segment: var-uint count + 1, then the bytes; 0 is null</item>
/// </list>
/// The bytes come from the network: every read checks that the field fits in what is left,
/// a string is checked against its cap before it is decoded, and any failure is a
/// <see cref="MsgFormatException"/> naming the field.
/// </summary>
public struct MsgR
{
    static readonly UTF8Encoding Strict = new(false, true);

    public readonly byte[] A;
    /// <summary>Read position.</summary>
    public int P;
    /// <summary>Position after the last readable byte.</summary>
    public readonly int End;
    /// <summary>The message being read, for error texts.</summary>
    public string What = "";

    public MsgR(byte[] a, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, a.Length - offset);
        A = a;
        P = offset;
        End = offset + count;
    }

    public readonly int Left => End - P;

    readonly MsgFormatException Bad(string field, string why) =>
        new(What.Length == 0 ? "«" + field + "» " + why : What + " «" + field + "» " + why);

    void Fits(int k, string f)
    {
        if (End - P < k) throw Bad(f, "обрывается");
    }

    /// <summary>The message must end here: bytes after its last field are refused.</summary>
    public readonly void Done()
    {
        if (P != End)
            throw new MsgFormatException((What.Length == 0 ? "" : What + ": ")
                + "лишние байты после последнего поля (" + (End - P).ToString(CultureInfo.InvariantCulture) + ")");
    }

    public ushort U16(string f)
    {
        Fits(2, f);
        ushort v = BinaryPrimitives.ReadUInt16LittleEndian(A.AsSpan(P));
        P += 2;
        return v;
    }

    public byte U8(string f)
    {
        Fits(1, f);
        return A[P++];
    }

    public bool Bool(string f) => U8(f) switch
    {
        0 => false,
        1 => true,
        _ => throw Bad(f, "не 0 и не 1"),
    };

    public float F32(string f)
    {
        Fits(4, f);
        float v = BinaryPrimitives.ReadSingleLittleEndian(A.AsSpan(P));
        P += 4;
        return v;
    }

    public double F64(string f)
    {
        Fits(8, f);
        double v = BinaryPrimitives.ReadDoubleLittleEndian(A.AsSpan(P));
        P += 8;
        return v;
    }

    /// <summary>A double that must be finite.</summary>
    public double Finite(string f)
    {
        double v = F64(f);
        return double.IsFinite(v) ? v : throw Bad(f, "не конечное число");
    }

    public ulong VarU(string f)
    {
        int b = U8(f);
        if (b <= 240) return (ulong)b;
        if (b <= 248) return 240 + ((ulong)(b - 241) << 8) + U8(f);
        if (b == 249)
        {
            ulong hi = U8(f);
            return 2288 + (hi << 8) + U8(f);
        }
        int k = b - 247;
        Fits(k, f);
        ulong v = 0;
        for (int i = 0; i < k; i++) v |= (ulong)A[P++] << (8 * i);
        return v;
    }

    /// <summary>A var-uint that must fit 32 bits.</summary>
    public uint VarU32(string f)
    {
        ulong v = VarU(f);
        return v <= uint.MaxValue ? (uint)v : throw Bad(f, "вне 32 бит");
    }

    /// <summary>A zig-zag var-int that must fit 32 signed bits.</summary>
    public int VarI(string f)
    {
        ulong u = VarU(f);
        long v = (long)(u >> 1) ^ -(long)(u & 1);
        return v is >= int.MinValue and <= int.MaxValue ? (int)v : throw Bad(f, "вне 32 бит");
    }

    /// <summary>A string of at most cap UTF-8 bytes; longer ones are refused unread.</summary>
    public string? Str(string f, int cap = MsgW.MaxStr)
    {
        int len = U16(f);
        if (len == 0) return null;
        int n = len - 1;
        if (n > cap) throw Bad(f, "длиннее " + cap.ToString(CultureInfo.InvariantCulture) + " байт");
        Fits(n, f);
        string s;
        try
        {
            s = Strict.GetString(A, P, n);
        }
        catch (DecoderFallbackException)
        {
            throw Bad(f, "не UTF-8");
        }
        P += n;
        return s;
    }

    /// <summary>A byte segment over the reader's own array: valid only while that array is
    /// (for a received message, until its handler returns).</summary>
    public ArraySegment<byte> Seg(string f)
    {
        ulong c = VarU(f);
        if (c == 0) return default;
        if (c - 1 > (ulong)(End - P)) throw Bad(f, "обрывается");
        int n = (int)(c - 1);
        var s = new ArraySegment<byte>(A, P, n);
        P += n;
        return s;
    }
}
