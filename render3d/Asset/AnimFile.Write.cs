/*
 * Turns a ZombieAnimData into one byte array in a single forward pass, with no offsets patched in
 * afterwards. Clips, bodies, skeleton numbers and skins come first; whenever one of them names a
 * mesh, texture or material, a lookup adds it to a list if new and yields the index to write. The
 * collected lists follow as tables, so a reference made after its table's count is written would
 * point at nothing stored. Field order is the format itself, since no field carries a tag.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tarnok.View;

public static partial class AnimFile
{
    /// <summary>
    /// The asset's bytes. Meshes, textures and materials are written once each, in the order the
    /// record first names them, and referred to by index; the same record gives the same bytes.
    /// </summary>
    public static byte[] Write(ZombieAnimData d)
    {
        var meshes = new List<MeshData>();
        var texes = new List<TexData>();
        var mats = new List<MatEntry>();
        int Mesh(MeshData m) => IndexOf(meshes, m);
        int Tex(TexData t) => IndexOf(texes, t);
        // Compares by value, as MatEntry is a record struct: two entries with equal name and
        // shader share one index.
        int Mat(MatEntry m)
        {
            int i = mats.IndexOf(m);
            if (i < 0) { mats.Add(m); i = mats.Count - 1; }
            return i;
        }

        var w = new Out();
        w.Bytes(Magic);
        w.I32(Version);

        w.I32(d.clips.Length);
        foreach (var c in d.clips)
        {
            w.Str(c.key);
            w.I32(c.startRow);
            w.I32(c.frames);
            w.F32(c.fps);
            w.U8(c.loop ? (byte)1 : (byte)0);
            w.F32(c.speed);
        }
        w.I32(d.bodies.Length);
        foreach (var b in d.bodies)
        {
            w.Str(b.name);
            w.I32(Mesh(b.mesh));
            w.I32(Tex(b.bones));
            w.I32(Tex(b.cloth));
            w.U8(b.female ? (byte)1 : (byte)0);
            w.F32(b.height);
            w.F32(b.headPivot.X); w.F32(b.headPivot.Y); w.F32(b.headPivot.Z);
            w.F32(b.fwd.X); w.F32(b.fwd.Y); w.F32(b.fwd.Z);
        }
        w.I32(d.boneCount);
        w.I32(d.totalRows);
        w.I32(d.headBone);
        w.I32(d.neckBone);
        w.F32(d.refHeight);
        w.I32(Tex(d.skinMale));
        w.I32(Tex(d.skinFemale));
        w.I32(Mat(d.zombieMat));
        w.I32(Mat(d.worldMat));
        w.I32(Mat(d.snowMat));
        w.I32(Mat(d.blobMat));

        w.I32(meshes.Count);
        foreach (var m in meshes)
        {
            int n = m.Vertices;
            w.Str(m.Name);
            w.I32(n);
            w.I32(m.Idx.Length);
            // These arrays carry no lengths of their own, so they must hold 3n, 3n and 2n floats
            // to agree with the vertex count above.
            foreach (var f in m.Pos) w.F32(f);
            foreach (var f in m.Norm) w.F32(f);
            foreach (var f in m.Uv) w.F32(f);
            // Packs four floats into four bytes. Bone and region are whole numbers and are just
            // cast; the weight is a fraction, so 0.5 becomes 127.5 and rounds to 128. A mesh with
            // vertices but an empty Vec throws here.
            for (int i = 0; i < n; i++)
            {
                w.U8((byte)m.Vec[4 * i]);
                w.U8((byte)m.Vec[4 * i + 1]);
                w.U8((byte)Math.Round(m.Vec[4 * i + 2] * 255));
                w.U8((byte)m.Vec[4 * i + 3]);
            }
            foreach (var x in m.Idx) w.U16(x);
        }
        w.I32(texes.Count);
        foreach (var t in texes)
        {
            w.Str(t.Name);
            w.U8((byte)t.Format);
            w.I32(t.W);
            w.I32(t.H);
            if (t.Format == TexFormat.Rgba8) w.Bytes(t.Bytes);
            else foreach (var f in t.Floats) w.F32(f);
        }
        w.I32(mats.Count);
        foreach (var m in mats)
        {
            w.Str(m.name);
            w.Str(m.shader);
        }
        return w.ToArray();
    }

    /// <summary>
    /// Matches by identity, not content: two separate objects with equal data are stored twice.
    /// </summary>
    static int IndexOf<T>(List<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], item)) return i;
        list.Add(item);
        return list.Count - 1;
    }

    /// <summary>A growing little-endian byte buffer.</summary>
    sealed class Out
    {
        byte[] buf = new byte[1 << 16];
        int n;

        Span<byte> Take(int k)
        {
            // Growing replaces the array, so a span from an earlier call must not be written to
            // after the next one.
            if (n + k > buf.Length) Array.Resize(ref buf, Math.Max(buf.Length * 2, n + k));
            var s = buf.AsSpan(n, k);
            n += k;
            return s;
        }

        public void U8(byte v) => Take(1)[0] = v;
        public void U16(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), v);
        public void I32(int v) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), v);
        public void F32(float v) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), v);
        public void Bytes(ReadOnlySpan<byte> b) => b.CopyTo(Take(b.Length));

        public void Str(string s)
        {
            var b = Encoding.UTF8.GetBytes(s);
            // The prefix counts UTF-8 bytes, not characters; above 65,535 the checked cast throws
            // rather than writing a wrapped length.
            U16(checked((ushort)b.Length));
            Bytes(b);
        }

        public byte[] ToArray() => buf.AsSpan(0, n).ToArray();
    }
}
