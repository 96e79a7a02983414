/*
 * Decodes a zombie animation asset from a byte array into one object, or into a reason for
 * refusal. A private cursor walks the bytes strictly forward, so the order of the read calls is
 * the file layout. Bodies, skins and materials arrive as table indices before the tables
 * themselves; the indices are held in locals and turned into objects once the tables are read.
 * Structural faults are raised while parsing, and a second pass checks clips, special bones and
 * height. Both report through one private exception, which the entry point turns into the error
 * text.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Tarnok.View;

public static partial class AnimFile
{
    /// <summary>
    /// Reads and checks an asset. Null with the reason in <paramref name="error"/> when the bytes
    /// are not one: truncated, another magic or version, a count past its cap, a number that is
    /// not finite, a reference outside its table, a clip with fewer than 2 frames, a non-positive
    /// fps or rows past <c>totalRows</c>, a bone texture of the wrong size, a bone index not below
    /// <c>boneCount</c>, a triangle index outside its mesh, or no clip or no body. Never throws.
    /// </summary>
    public static ZombieAnimData? Read(byte[] bytes, out string error)
    {
        try
        {
            // Parse returns an object whose references are resolved but whose clip rows, head and
            // neck bones and height are still unchecked, so it must not be handed out before Check
            // has passed.
            var d = Parse(new In(bytes));
            Check(d);
            error = "";
            return d;
        }
        catch (BadAsset e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Carries a refusal from any depth of the parse up to Read, the only place that catches it;
    /// other exception types are not turned into an error text.
    /// </summary>
    sealed class BadAsset(string why) : Exception(why);

    /// <summary>
    /// Builds the exception for the caller to throw. Names read from the file must go in as args,
    /// never inside fmt, where a brace in a name would be taken as a placeholder.
    /// </summary>
    static BadAsset Bad(string fmt, params object[] args) =>
        new(string.Format(CultureInfo.InvariantCulture, fmt, args));

    static ZombieAnimData Parse(In r)
    {
        // Magic and version come first, so that a foreign or differently versioned file is refused
        // before its bytes are interpreted as counts.
        if (!r.Take(4, "сигнатура").SequenceEqual(Magic)) throw Bad("не файл зомби-анимации (сигнатура)");
        int ver = r.I32("версия");
        if (ver != Version) throw Bad("версия {0}, читается {1}", ver, Version);

        var d = new ZombieAnimData();
        int nc = r.Count("клипы", MaxClips);
        d.clips = new Clip[nc];
        for (int i = 0; i < nc; i++)
        {
            string key = r.Str("клип");
            // Arguments are evaluated left to right, so their order here is the order of the
            // fields in the file; the key is read beforehand because the error texts use it.
            d.clips[i] = new Clip(key, r.I32("startRow"), r.I32("frames"), r.F32("fps клипа " + key),
                r.U8("loop") != 0, r.F32("speed клипа " + key));
        }
        int nb = r.Count("тела", MaxBodies);
        // Body fields wait here in two parallel arrays, since the meshes and textures they point
        // to come later in the file.
        var refs = new (int mesh, int bones, int cloth)[nb];
        var bodies = new (string name, bool female, float h, Vector3 pivot, Vector3 fwd)[nb];
        for (int i = 0; i < nb; i++)
        {
            string name = r.Str("тело");
            refs[i] = (r.I32("сетка"), r.I32("кости"), r.I32("ткань"));
            bodies[i] = (name, r.U8("female") != 0, r.F32("высота тела " + name), r.V3("головы " + name), r.V3("fwd " + name));
        }
        d.boneCount = r.I32("boneCount");
        d.totalRows = r.I32("totalRows");
        d.headBone = r.I32("headBone");
        d.neckBone = r.I32("neckBone");
        d.refHeight = r.F32("refHeight");
        int skinM = r.I32("skinMale"), skinF = r.I32("skinFemale");
        int[] mat = [r.I32("zombieMat"), r.I32("worldMat"), r.I32("snowMat"), r.I32("blobMat")];

        // Checked before the tables because ReadMesh tests vertex bones against boneCount, and the
        // texture width 3 * boneCount below relies on its range. The minimum of 2 rows matches the
        // shortest clip Check accepts.
        if (d.boneCount < 1 || d.boneCount > MaxBones) throw Bad("boneCount {0} вне 1..{1}", d.boneCount, MaxBones);
        if (d.totalRows < 2 || d.totalRows > MaxTexSide) throw Bad("totalRows {0} вне 2..{1}", d.totalRows, MaxTexSide);

        var meshes = new MeshData[r.Count("сетки", MaxMeshes)];
        for (int i = 0; i < meshes.Length; i++) meshes[i] = ReadMesh(r, d.boneCount);
        var texes = new TexData[r.Count("текстуры", MaxTextures)];
        for (int i = 0; i < texes.Length; i++) texes[i] = ReadTex(r);
        var mats = new MatEntry[r.Count("материалы", MaxMats)];
        for (int i = 0; i < mats.Length; i++) mats[i] = new MatEntry(r.Str("материал"), r.Str("шейдер"));
        // Leftover bytes mean that the layout and the reader disagree, so the file is refused even
        // though each field was readable.
        if (!r.End) throw Bad("лишние байты после конца ({0})", r.Left);

        d.bodies = new Body[nb];
        for (int i = 0; i < nb; i++)
        {
            var (name, female, h, pivot, fwd) = bodies[i];
            var bones = Ref(texes, refs[i].bones, "текстура костей тела " + name);
            // The texture holds three texels per bone across and one line per animation row: 40
            // bones and 200 rows need exactly 120×200 in float format.
            if (bones.Format != TexFormat.Rgba32F || bones.W != 3 * d.boneCount || bones.H != d.totalRows)
                throw Bad("тело {0}: текстура костей {1}×{2} {3}, нужна {4}×{5} RGBA32F", name, bones.W, bones.H,
                    bones.Format, 3 * d.boneCount, d.totalRows);
            var cloth = Rgba8(Ref(texes, refs[i].cloth, "ткань тела " + name), "ткань тела " + name);
            d.bodies[i] = new Body(name, Ref(meshes, refs[i].mesh, "сетка тела " + name), bones, cloth, female, h, pivot, fwd);
        }
        d.skinMale = Rgba8(Ref(texes, skinM, "skinMale"), "skinMale");
        d.skinFemale = Rgba8(Ref(texes, skinF, "skinFemale"), "skinFemale");
        d.zombieMat = Ref(mats, mat[0], "zombieMat");
        d.worldMat = Ref(mats, mat[1], "worldMat");
        d.snowMat = Ref(mats, mat[2], "snowMat");
        d.blobMat = Ref(mats, mat[3], "blobMat");
        return d;
    }

    /// <summary>The record's own rules, once every table is in.</summary>
    static void Check(ZombieAnimData d)
    {
        if (d.clips.Length == 0) throw Bad("нет ни одного клипа");
        if (d.bodies.Length == 0) throw Bad("нет ни одного тела");
        foreach (var c in d.clips)
        {
            if (c.frames < 2) throw Bad("клип {0}: frames {1} < 2", c.key, c.frames);
            if (!(c.fps > 0)) throw Bad("клип {0}: fps {1} не больше 0", c.key, c.fps);
            // The subtraction cannot overflow, as both values are positive by now, while startRow
            // + frames could. With totalRows 100 and frames 30, startRow may be at most 70, which
            // covers rows 70..99. The error text widens to long for the same reason.
            if (c.startRow < 0 || c.startRow > d.totalRows - c.frames)
                throw Bad("клип {0}: строки {1}..{2} вне totalRows {3}", c.key, c.startRow, (long)c.startRow + c.frames - 1, d.totalRows);
        }
        if (d.headBone < 0 || d.headBone >= d.boneCount) throw Bad("headBone {0} вне 0..{1}", d.headBone, d.boneCount - 1);
        if (d.neckBone < 0 || d.neckBone >= d.boneCount) throw Bad("neckBone {0} вне 0..{1}", d.neckBone, d.boneCount - 1);
        if (!(d.refHeight > 0)) throw Bad("refHeight {0} не больше 0", d.refHeight);
    }

    static MeshData ReadMesh(In r, int boneCount)
    {
        var m = new MeshData { Name = r.Str("сетка") };
        int n = r.I32("вершины сетки " + m.Name), k = r.I32("индексы сетки " + m.Name);
        // The upper limit keeps each vertex number within the ushort indices and keeps products
        // such as 4 * n far from int overflow.
        if (n < 3 || n > 65535) throw Bad("сетка {0}: {1} вершин, нужно 3..65535", m.Name, n);
        if (k < 3 || k % 3 != 0) throw Bad("сетка {0}: {1} индексов, нужно кратное 3", m.Name, k);
        // Tests the whole mesh before allocating, so that a huge count in a short file fails here.
        // A vertex takes 8 floats (3 position, 3 normal, 2 uv) plus SkinBytes, an index 2 bytes;
        // the sum is done in long because k has no cap of its own.
        r.Need((long)n * (8 * 4 + SkinBytes) + 2L * k, "сетка " + m.Name);
        m.Pos = r.Floats(3 * n, "позиции сетки " + m.Name);
        m.Norm = r.Floats(3 * n, "нормали сетки " + m.Name);
        m.Uv = r.Floats(2 * n, "uv сетки " + m.Name);
        m.Vec = new float[4 * n];
        for (int i = 0; i < n; i++)
        {
            var s = r.Take(SkinBytes, "кости вершин");
            if (s[0] >= boneCount || s[1] >= boneCount)
                throw Bad("сетка {0}: вершина {1} на кости {2}, а boneCount {3}", m.Name, i, Math.Max(s[0], s[1]), boneCount);
            // The four skin bytes become floats: two bone indices as whole numbers, the third byte
            // scaled to 0..1 (51 gives 0.2), the fourth unscaled.
            m.Vec[4 * i] = s[0];
            m.Vec[4 * i + 1] = s[1];
            m.Vec[4 * i + 2] = s[2] / 255f;
            m.Vec[4 * i + 3] = s[3];
        }
        m.Idx = new ushort[k];
        for (int i = 0; i < k; i++)
        {
            m.Idx[i] = r.U16("индексы");
            if (m.Idx[i] >= n) throw Bad("сетка {0}: индекс {1} вне {2} вершин", m.Name, m.Idx[i], n);
        }
        return m;
    }

    static TexData ReadTex(In r)
    {
        var t = new TexData { Name = r.Str("текстура") };
        int f = r.U8("формат текстуры " + t.Name);
        // A cast to the enum would accept any byte, so the value is compared with the two known
        // formats first.
        if (f != (int)TexFormat.Rgba8 && f != (int)TexFormat.Rgba32F) throw Bad("текстура {0}: формат {1}", t.Name, f);
        t.Format = (TexFormat)f;
        t.W = r.I32("ширина текстуры " + t.Name);
        t.H = r.I32("высота текстуры " + t.Name);
        if (t.W < 1 || t.H < 1 || t.W > MaxTexSide || t.H > MaxTexSide)
            throw Bad("текстура {0}: размер {1}×{2} вне 1..{3}", t.Name, t.W, t.H, MaxTexSide);
        long texels = (long)t.W * t.H;
        if (t.Format == TexFormat.Rgba8) t.Bytes = r.Take(checked((int)(4 * texels)), "текстура " + t.Name).ToArray();
        else
        {
            // Four floats of 4 bytes make 16 bytes per texel. Passing this test also bounds the
            // texel count by the file size, so the narrowing to int on the next line cannot
            // overflow.
            r.Need(16 * texels, "текстура " + t.Name);
            t.Floats = r.Floats(checked((int)(4 * texels)), "текстура " + t.Name);
        }
        return t;
    }

    static T Ref<T>(T[] table, int i, string what)
    {
        // Returns the table's own object, so bodies that carry the same index share one mesh or
        // texture instance.
        if (i < 0 || i >= table.Length) throw Bad("{0}: ссылка {1} вне таблицы из {2}", what, i, table.Length);
        return table[i];
    }

    static TexData Rgba8(TexData t, string what) =>
        t.Format == TexFormat.Rgba8 ? t : throw Bad("{0}: текстура {1} не RGBA8", what, t.Name);

    /// <summary>A little-endian cursor that names what it was reading when the bytes run out.</summary>
    sealed class In(byte[] b)
    {
        /// <summary>
        /// Stays within 0..b.Length, because Take moves it only after Need has passed.
        /// </summary>
        int p;

        public bool End => p == b.Length;
        public int Left => b.Length - p;

        public void Need(long k, string what)
        {
            // Compares with the bytes left instead of adding k to p, and takes a long, so that a
            // large request cannot wrap around and pass.
            if (k > b.Length - p) throw Bad("файл обрезан: {0} — нужно {1} байт, осталось {2}", what, k, b.Length - p);
        }

        /// <summary>
        /// The span is a view into the input array, not a copy; whatever must outlive the parse has
        /// to be copied, as ReadTex does with ToArray.
        /// </summary>
        public ReadOnlySpan<byte> Take(int k, string what)
        {
            Need(k, what);
            var s = b.AsSpan(p, k);
            p += k;
            return s;
        }

        public byte U8(string what) => Take(1, what)[0];
        public ushort U16(string what) => BinaryPrimitives.ReadUInt16LittleEndian(Take(2, what));
        public int I32(string what) => BinaryPrimitives.ReadInt32LittleEndian(Take(4, what));

        public float F32(string what)
        {
            float v = BinaryPrimitives.ReadSingleLittleEndian(Take(4, what));
            return float.IsFinite(v) ? v : throw Bad("{0}: нечисловое значение", what);
        }

        public Vector3 V3(string what) => new(F32(what), F32(what), F32(what));

        public float[] Floats(int k, string what)
        {
            // Comes before the allocation, so the array is never larger than the remaining bytes
            // can fill.
            Need(4L * k, what);
            var a = new float[k];
            for (int i = 0; i < k; i++) a[i] = F32(what);
            return a;
        }

        public int Count(string what, int cap)
        {
            int n = I32(what);
            // Callers size arrays with this result, so negative and over-cap values are refused
            // here; 0 passes, and Check later refuses an asset without clips or bodies.
            return n >= 0 && n <= cap ? n : throw Bad("{0}: число {1} вне 0..{2}", what, n, cap);
        }

        public string Str(string what)
        {
            // The length is in bytes, not characters, and 0 gives the empty text. The strict
            // decoder throws on malformed UTF-8 instead of substituting characters; a truncation
            // raised by Take passes through the catch unchanged.
            int n = U16(what);
            try { return new UTF8Encoding(false, true).GetString(Take(n, what)); }
            catch (DecoderFallbackException) { throw Bad("{0}: не UTF-8", what); }
        }
    }
}
