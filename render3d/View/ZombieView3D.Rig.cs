using System.Numerics;

namespace Tarnok.View;

// The first-person rig: the embrasure around the view and the weapon at the lower right, both
// under the camera node; the weapon follows the aim, kicks back on each shot and flashes.
public sealed partial class ZombieView3D
{
    const string Bow = "Лук", Crossbow = "Арбалет";
    /// <summary>Colour factor of the ordinary (not glowing) weapon parts.</summary>
    internal const float GunLit = 0.8f;
    /// <summary>How far the weapon may point off the camera's axis, in radians (20°).</summary>
    const float MaxAimOff = 0.34906584f;

    internal readonly Node camNode = new("Камера");
    internal Node? fpRig, gunGo, flashGo;
    /// <summary>The width factor the embrasure mesh was built for; 0 before the first.</summary>
    internal float rigWx;
    internal string gunId = "";
    /// <summary>Muzzle point in weapon space.</summary>
    internal Vector3 muzzleL = new(0, 0, 0.6f);
    internal readonly Dictionary<string, (int Mesh, float Muzzle)> guns = new(StringComparer.Ordinal);
    internal int rigBuilds;

    /// <summary>
    /// Places the embrasure and the weapon for this first-person frame: <paramref name="tanV"/>
    /// is tan of the half vertical field of view, <paramref name="wx"/> the half-width factor.
    /// </summary>
    void Rig(float tanV, float wx, float dt)
    {
        if (fpRig == null)
        {
            fpRig = new Node("Амбразура", camNode);
            gunGo = new Node("Ствол", camNode);
            flashGo = new Node("Вспышка", gunGo) { Mesh = gpu.Mesh(FlashMesh()) };
        }
        var gun = gunGo!;
        var flash = flashGo!;
        if (MathF.Abs(rigWx - wx) > 0.002f)
        {
            rigWx = wx;
            if (fpRig.Mesh >= 0) gpu.Free(fpRig.Mesh);
            fpRig.Mesh = gpu.Mesh(RigMesh(tanV, wx));
            rigBuilds++;
        }
        fpRig.Active = true;
        gun.Active = Mode == 0;

        string id = string.IsNullOrEmpty(InHand) ? Bow : InHand;
        if (!string.Equals(id, gunId, StringComparison.Ordinal))
        {
            gunId = id;
            var (mesh, muzzle) = Gun(id);
            gun.Mesh = mesh;
            muzzleL = new Vector3(0, 0, muzzle);
            flash.Pos = muzzleL;
        }
        flash.Active = recoil > 0.3f && id != Bow && id != Crossbow;
        if (flash.Active) flash.Rot = Rot3.About(Vector3.UnitZ, 47L * host.Frame % 90);
        recoil = MathF.Max(0, recoil - dt / 0.14f);

        float dist = Bot && aimId >= 0 ? aimDist : 12;
        var p = Vector3.Normalize(cam.CamDir(Aim)) * dist;
        var b = new Vector3(0.5f * wx * 0.62f, -0.56f * tanV * 0.62f, 0.62f);
        var a = p - b;
        a = a.Length() > 1e-5f ? Vector3.Normalize(a) : Vector3.Zero;
        var dir = a == Vector3.Zero ? Vector3.UnitZ : Rot3.Limit(Vector3.UnitZ, a, MaxAimOff);
        gun.Pos = new Vector3(b.X, b.Y + 0.03f * recoil, 0.62f - 0.11f * recoil);
        gun.Rot = Rot3.Look(dir, Vector3.UnitY) * Rot3.About(Vector3.UnitX, -7 * recoil);
        float s = id == Bow ? 0.55f : id == "Миниган" ? 0.62f : 0.85f;
        gun.Scale = new Vector3(s);
        flash.Scale = new Vector3(0.62f / s);
    }

    static MeshData FlashMesh()
    {
        var m = new MB();
        m.Box(new Vector3(-0.035f, -0.035f, 0), new Vector3(0.035f, 0.035f, 0.01f), new Vector4(4, 2.4f, 0.8f, 1), KGlow, 80, -1);
        m.Box(new Vector3(-0.04f, -0.04f, 0.012f), new Vector3(0.04f, 0.04f, 0.016f), new Vector4(2.2f, 1.1f, 0.3f, 1), KGlow, 83, -1);
        var cross = new Vector4(2.6f, 1.3f, 0.35f, 1);
        m.Box(new Vector3(-0.007f, -0.12f, 0.003f), new Vector3(0.007f, 0.12f, 0.008f), cross, KGlow, 81, -1);
        m.Box(new Vector3(-0.12f, -0.007f, 0.003f), new Vector3(0.12f, 0.007f, 0.008f), cross, KGlow, 82, -1);
        return m.Build("Вспышка");
    }

    /// <summary>
    /// The embrasure for a view of half-height factor <paramref name="T"/> and half-width factor
    /// <paramref name="X"/>: a concrete frame whose opening spans 93 % of the view's width and
    /// from 1.02·T below to 0.88·T above the centre, its jambs, lines, lip, shadows and ribs, and
    /// seven sandbags along the lower edge. Everything lies 0.444 to 0.5 ahead of the camera.
    /// </summary>
    internal static MeshData RigMesh(float T, float X)
    {
        const float k = 0.45f;
        var m = new MB();
        var face = new Vector4(0.47f, 0.45f, 0.42f, 1);
        var dark = new Vector4(0.25f, 0.24f, 0.23f, 1);
        var shade = new Vector4(0.1f, 0.095f, 0.09f, 1);
        m.Box(new(-2 * X * k, 0.88f * T * k, 0.45f), new(2 * X * k, 2.2f * T * k, 0.5f), face, KFrame, 60, -1);
        m.Box(new(-2 * X * k, -2.6f * T * k, 0.45f), new(2 * X * k, -1.02f * T * k, 0.5f), face, KFrame, 61, -1);
        m.Box(new(-2 * X * k, -2.6f * T * k, 0.45f), new(-0.93f * X * k, 2.2f * T * k, 0.5f), face, KFrame, 62, -1);
        m.Box(new(0.93f * X * k, -2.6f * T * k, 0.45f), new(2 * X * k, 2.2f * T * k, 0.5f), face, KFrame, 63, -1);
        for (int side = 0; side < 2; side++)
        {
            float s = side == 0 ? -1 : 1;
            m.Box(new(0.908f * s * X * k, -1.02f * T * k, 0.446f), new(0.93f * s * X * k, 0.88f * T * k, 0.45f), dark, KFrame, 64 + side, -1);
            for (int j = 0; j < 4; j++)
            {
                float y = T * k * (0.45f * j - 0.75f);
                m.Box(new(0.93f * s * X * k, y, 0.448f), new(1.1f * s * X * k, y + 0.004f, 0.45f), dark, KFrame, 90 + 4 * side + j, -1);
            }
        }
        m.Box(new(-2 * X * k, 0.88f * T * k, 0.446f), new(2 * X * k, 0.9f * T * k, 0.45f), dark, KFrame, 66, -1);
        m.Box(new(-0.93f * X * k, 0.84f * T * k, 0.444f), new(0.93f * X * k, 0.88f * T * k, 0.446f), shade, KFrame, 170, -1);
        for (int side = 0; side < 2; side++)
        {
            float s = side == 0 ? -1 : 1;
            m.Box(new(0.89f * s * X * k, -1.02f * T * k, 0.444f), new(0.908f * s * X * k, 0.88f * T * k, 0.446f), shade, KFrame, 171 + side, -1);
        }
        for (int i = -5; i <= 5; i++)
        {
            float x = 0.18f * i * X * k;
            m.Box(new(x - 0.0015f, 0.9f * T * k, 0.448f), new(x + 0.0015f, 2.2f * T * k, 0.45f), dark, KFrame, 175 + i, -1);
        }
        float A = 1.4f * X * k;
        for (int j = 0; j < 7; j++)
        {
            float c = A * j / 6 - A / 2;
            float w = A / 6 * (1.08f + 0.1f * (-j & 3) / 3);
            float y0 = -0.45f * T;
            float h = 0.45f * T * 0.22f * (0.88f + 0.06f * (2 * j % 3));
            float zb = 0.4f + 0.012f * (j % 2);
            m.Box(new(c - 0.53f * w, y0 - 0.14f * h, zb + 0.04f), new(c + 0.53f * w, y0 + 0.6f * h, zb + 0.044f), shade, KGlow, 67 + j, -1);
            m.Box(new(c - 0.5f * w, y0 - 0.12f * h, zb + 0.03f), new(c + 0.5f * w, y0 + 0.02f * h, zb + 0.034f), new Vector4(0.06f, 0.057f, 0.054f, 0.6f), KGlow, 90 + j, -1);
            y0 += 0.04f * h * (7 * j % 3 - 1);
            float g = 0.92f + 0.04f * (5 * j % 3);
            m.Pillow(c, y0, zb, w, h, new Vector4(0.8f * g, 0.71f * g, 0.52f * g, g), 100 + j);
            m.Box(new(c - 0.3f * w, y0 + 0.86f * h, zb - 0.0012f), new(c + 0.3f * w, y0 + 0.9f * h, zb), new Vector4(1, 0.8875f, 0.65f, 1.25f), KGlow, 180 + j, -1);
            m.Box(new(c - 0.04f * w, y0 + 0.62f * h, zb - 0.001f), new(c + 0.04f * w, y0 + 1.03f * h, zb + 0.01f), new Vector4(0.36f, 0.3195f, 0.234f, 0.45f), KGlow, 150 + j, -1);
            m.Box(new(c - 0.3f * w, y0 + 0.48f * h, zb - 0.001f), new(c + 0.3f * w, y0 + 0.5f * h, zb), new Vector4(0.48f, 0.426f, 0.312f, 0.6f), KGlow, 160 + j, -1);
        }
        return m.Build("Амбразура");
    }
}
