/*
 * Turns a weapon id into an uploaded mesh and the distance from its origin to the muzzle. Gun
 * answers from the guns cache; on a miss it has GunMesh collect the boxes on the CPU, uploads the
 * result through gpu and stores the pair under the id. GunMesh is static and needs no view or GPU
 * state, and it adds its boxes through Part, directly or by way of EdgeStrip and Sight, so dimming
 * is decided in one place. Muzzle distances are typed by hand beside the boxes, so moving a
 * barrel's end means changing both.
 */
using System.Numerics;

namespace Tarnok.View;

// The weapon models: lists of boxes in weapon space (z along the barrel, y up, origin at the
// grip), one model per weapon id, built on first use and kept.
public sealed partial class ZombieView3D
{
    /// <summary>
    /// Base colours before dimming: Part multiplies them by GunLit for ordinary parts, so what
    /// reaches the mesh is not these exact values.
    /// </summary>
    static readonly Vector4 Dark = new(0.17f, 0.18f, 0.19f, 1), Edge = new(0.62f, 0.64f, 0.66f, 1),
        Metal = new(0.27f, 0.28f, 0.3f, 1), Wood = new(0.5f, 0.3f, 0.16f, 1), Olive = new(0.34f, 0.37f, 0.22f, 1);
    /// <summary>
    /// Red and green exceed 1, and Sight passes k 0 so that GunLit does not pull them down.
    /// </summary>
    static readonly Vector4 Dot = new(1.6f, 1.3f, 0.5f, 1);

    /// <summary>The model of a weapon and its muzzle distance, cached by id; an id without a model of its own gets the rifle.</summary>
    (int Mesh, float Muzzle) Gun(string id)
    {
        if (guns.TryGetValue(id, out var g)) return g;
        // The raw id is the key, so two ids that both fall back to the rifle each build and upload
        // a mesh of their own.
        var (m, muzzle) = GunMesh(id);
        g = (gpu.Mesh(m), muzzle);
        // Stored only after the upload has returned: if building or uploading throws, nothing is
        // cached and the next call tries again.
        guns[id] = g;
        return g;
    }

    /// <summary>A box of a weapon: ordinary parts (k 4) are dimmed by <see cref="GunLit"/>, glowing ones (k 0) keep their colour.</summary>
    static void Part(MB m, Vector3 a, Vector3 b, Vector4 col, int k = 4) =>
        m.Box(a, b, k != 0 ? col * GunLit : col, KGlow + k, 70, -1);

    /// <summary>A light strip along the top.</summary>
    static void EdgeStrip(MB m, float hw, float y, float z0, float z1) => Part(m, new(-hw, y, z0), new(hw, y + 0.004f, z1), Edge);

    /// <summary>Two rear posts, a front post and its glowing dot.</summary>
    static void Sight(MB m, float y, float zr, float zf)
    {
        // The rear posts leave a 0.014 gap around x = 0, and the front post is 0.006 wide, so it
        // fits between them when seen along the barrel.
        Part(m, new(-0.014f, y, zr), new(-0.007f, y + 0.022f, zr + 0.012f), Dark);
        Part(m, new(0.007f, y, zr), new(0.014f, y + 0.022f, zr + 0.012f), Dark);
        Part(m, new(-0.003f, y, zf), new(0.003f, y + 0.026f, zf + 0.01f), Dark);
        // The dot starts at y + 0.022, where the rear posts end, and rises 0.001 above the front
        // post's top at y + 0.026; without that it would be buried in the post from above.
        Part(m, new(-0.0025f, y + 0.022f, zf), new(0.0025f, y + 0.027f, zf + 0.01f), Dot, 0);
    }

    /// <summary>
    /// Builds the boxes for an id and returns them with the muzzle distance. In each case the
    /// muzzle equals the largest z of the boxes, for example 0.8 at the front end of the РПГ, so
    /// keep the two in step.
    /// </summary>
    internal static (MeshData Mesh, float Muzzle) GunMesh(string id)
    {
        var m = new MB();
        float muzzle;
        switch (id)
        {
            case "РПГ":
                muzzle = 0.8f;
                Part(m, new(-0.05f, -0.05f, -0.45f), new(0.05f, 0.05f, 0.5f), Olive);
                EdgeStrip(m, 0.04f, 0.05f, -0.45f, 0.5f);
                Part(m, new(-0.075f, -0.075f, 0.5f), new(0.075f, 0.075f, 0.72f), new(0.2f, 0.22f, 0.14f, 1));
                Part(m, new(-0.06f, -0.06f, 0.72f), new(0.06f, 0.06f, 0.8f), new(0.3f, 0.32f, 0.2f, 1));
                Part(m, new(-0.015f, -0.16f, 0), new(0.015f, -0.05f, 0.05f), Metal);
                Part(m, new(-0.015f, -0.16f, 0.18f), new(0.015f, -0.05f, 0.22f), Metal);
                Part(m, new(0.05f, 0.02f, 0), new(0.075f, 0.07f, 0.1f), Dark);
                break;
            case "Рельса":
                muzzle = 0.78f;
                Part(m, new(-0.045f, -0.035f, -0.22f), new(0.045f, 0.045f, 0.78f), new(0.18f, 0.2f, 0.24f, 1));
                EdgeStrip(m, 0.04f, 0.045f, -0.22f, 0.78f);
                // Glowing rings at z 0.22, 0.38 and 0.54, each 0.05 long. They stand 0.01 proud of
                // the body on all four sides; at equal size they would be hidden in it.
                for (int i = 0; i < 3; i++)
                    Part(m, new(-0.055f, -0.045f, 0.22f + 0.16f * i), new(0.055f, 0.055f, 0.27f + 0.16f * i), new(0.4f, 1.6f, 2.2f, 1), 0);
                Part(m, new(-0.02f, -0.15f, -0.05f), new(0.02f, -0.035f, 0.03f), Dark);
                Sight(m, 0.045f, -0.15f, 0.7f);
                break;
            case "Огнемёт":
                muzzle = 0.63f;
                Part(m, new(-0.075f, -0.09f, -0.18f), new(0.075f, 0.06f, 0.26f), new(0.4f, 0.11f, 0.07f, 1));
                // A highlight as thick as EdgeStrip's 0.004, written out because EdgeStrip takes
                // no colour.
                Part(m, new(-0.075f, 0.06f, -0.18f), new(0.075f, 0.064f, 0.26f), new(0.7f, 0.3f, 0.22f, 1));
                // The bands reach y 0.066 to clear the highlight's top at 0.064, and stand 0.003
                // out from the sides.
                for (int i = 0; i < 3; i++)
                    Part(m, new(-0.078f, -0.092f, -0.12f + 0.13f * i), new(0.078f, 0.066f, -0.1f + 0.13f * i), Dark);
                Part(m, new(-0.022f, -0.02f, 0.26f), new(0.022f, 0.024f, 0.62f), Metal);
                EdgeStrip(m, 0.018f, 0.024f, 0.26f, 0.62f);
                Part(m, new(-0.016f, -0.15f, 0), new(0.016f, -0.09f, 0.05f), Dark);
                // Hangs under the tube and ends 0.01 beyond it, which is why the muzzle is 0.63
                // and not 0.62.
                Part(m, new(-0.012f, -0.035f, 0.6f), new(0.012f, -0.02f, 0.63f), new(2.4f, 1.2f, 0.3f, 1), 0);
                break;
            case Crossbow:
                muzzle = 0.5f;
                Part(m, new(-0.03f, -0.05f, -0.15f), new(0.03f, 0.03f, 0.45f), Wood);
                Part(m, new(-0.032f, -0.11f, -0.42f), new(0.032f, 0, -0.15f), Wood);
                Part(m, new(-0.045f, -0.02f, 0.38f), new(0.045f, 0.035f, 0.46f), Dark);
                for (int i = 0; i < 6; i++)
                {
                    // The limbs sweep back as a parabola: zc falls from about 0.418 at q 0.04 to
                    // about 0.342 at q 0.265. Boxes are 0.047 long on a step of 0.045, so
                    // neighbours overlap by 0.002 in x.
                    float q = 0.04f + 0.045f * i, zc = 0.42f - 0.1f * q * q / 0.09f;
                    for (int side = -1; side <= 1; side += 2)
                    {
                        float x0 = side * q, x1 = side * (q + 0.047f);
                        Part(m, new(x0, 0, zc - 0.014f), new(x1, 0.026f, zc + 0.014f), Metal);
                        Part(m, new(x0, 0.026f, zc - 0.014f), new(x1, 0.03f, zc + 0.014f), Edge);
                        // The string runs in six steps per side from z 0.13 at the centre to 0.31
                        // at x 0.31, with 0.002 added at both z ends to overlap the steps. The
                        // float factor comes first, so the division by 6 is not an integer one;
                        // bracketing (i + 1) / 6 would give 0 until the last step.
                        Part(m, new(side * 0.31f * i / 6, 0.01f, 0.13f + 0.03f * i - 0.002f),
                            new(side * 0.31f * (i + 1) / 6, 0.014f, 0.13f + 0.03f * (i + 1) + 0.002f), new(0.85f, 0.82f, 0.72f, 1), 0);
                    }
                }
                Part(m, new(-0.006f, 0.03f, 0.05f), new(0.006f, 0.04f, 0.5f), Metal);
                Part(m, new(-0.008f, 0.04f, 0.46f), new(0.008f, 0.048f, 0.5f), Edge);
                Part(m, new(-0.018f, -0.13f, -0.02f), new(0.018f, -0.05f, 0.05f), Wood);
                Sight(m, 0.03f, -0.1f, 0.36f);
                break;
            case "Дробовик":
                muzzle = 0.68f;
                Part(m, new(-0.035f, -0.09f, -0.2f), new(0.035f, 0.02f, 0.12f), Wood);
                Part(m, new(-0.038f, -0.15f, -0.45f), new(0.038f, -0.01f, -0.2f), Wood);
                Part(m, new(-0.036f, 0, 0.1f), new(-0.002f, 0.034f, 0.68f), Metal);
                Part(m, new(0.002f, 0, 0.1f), new(0.036f, 0.034f, 0.68f), Metal);
                // One strip serves both barrels and bridges the 0.004 gap between them.
                EdgeStrip(m, 0.03f, 0.034f, 0.1f, 0.68f);
                Part(m, new(-0.04f, -0.03f, 0.22f), new(0.04f, 0, 0.42f), Wood);
                Part(m, new(-0.012f, -0.08f, 0), new(0.012f, -0.02f, 0.04f), Dark);
                // A lone front bead in place of Sight, which would add rear posts; its dot again
                // tops the post by 0.001.
                Part(m, new(-0.003f, 0.034f, 0.64f), new(0.003f, 0.05f, 0.66f), Dark);
                Part(m, new(-0.0025f, 0.046f, 0.64f), new(0.0025f, 0.051f, 0.66f), Dot, 0);
                break;
            case "Миниган":
                muzzle = 0.75f;
                Part(m, new(-0.06f, -0.08f, -0.26f), new(0.06f, 0.06f, 0.1f), Metal);
                Part(m, new(-0.075f, -0.06f, -0.24f), new(0.075f, 0.04f, 0.08f), Metal);
                EdgeStrip(m, 0.05f, 0.06f, -0.26f, 0.1f);
                Part(m, new(-0.012f, 0.06f, -0.12f), new(0.012f, 0.13f, -0.09f), Dark);
                Part(m, new(-0.012f, 0.06f, 0), new(0.012f, 0.13f, 0.03f), Dark);
                Part(m, new(-0.014f, 0.12f, -0.12f), new(0.014f, 0.14f, 0.03f), Edge);
                Part(m, new(-0.13f, -0.03f, -0.3f), new(0.13f, -0.01f, -0.27f), Dark);
                Part(m, new(-0.13f, -0.13f, -0.3f), new(-0.1f, -0.01f, -0.27f), Dark);
                Part(m, new(0.1f, -0.13f, -0.3f), new(0.13f, -0.01f, -0.27f), Dark);
                Part(m, new(-0.05f, -0.2f, -0.15f), new(0.05f, -0.08f, 0), Olive);
                Part(m, new(-0.05f, -0.08f, -0.06f), new(0.05f, -0.06f, -0.01f), new(0.7f, 0.55f, 0.2f, 1));
                // Six barrels every 60 degrees on a circle of radius 0.045; i = 1 sits at about
                // (0.0225, 0.039). The boxes stay axis-aligned, so each highlight can lie flat on
                // its barrel's top. An even count keeps the two colours alternating all the way
                // round.
                for (int i = 0; i < 6; i++)
                {
                    float th = i * 60 * Rot3.Rad, cx = 0.045f * MathF.Cos(th), cy = 0.045f * MathF.Sin(th);
                    Part(m, new(cx - 0.014f, cy - 0.014f, 0.1f), new(cx + 0.014f, cy + 0.014f, 0.75f), i % 2 == 0 ? Metal : Dark);
                    Part(m, new(cx - 0.006f, cy + 0.014f, 0.1f), new(cx + 0.006f, cy + 0.017f, 0.75f), Edge);
                }
                // The collars' half-size of 0.065 must exceed 0.045 + 0.014 = 0.059, the farthest
                // a barrel reaches, or barrels would poke through.
                Part(m, new(-0.065f, -0.065f, 0.3f), new(0.065f, 0.065f, 0.34f), Metal);
                Part(m, new(-0.065f, -0.065f, 0.68f), new(0.065f, 0.065f, 0.72f), Metal);
                EdgeStrip(m, 0.06f, 0.065f, 0.68f, 0.72f);
                break;
            case Bow:
                muzzle = 0.6f;
                for (int i = 0; i < 8; i++)
                {
                    float y0 = 0.09f * i - 0.36f, y1 = 0.09f * i - 0.27f, mid = (y0 + y1) / 2;
                    // Squaring mid bends both halves alike: zc is about 0.189 beside the grip (mid
                    // ±0.045) and about 0.121 at the tips (mid ±0.315), so the tips lie nearer the
                    // string.
                    float zc = 0.1f + 0.09f * (1 - mid * mid / 0.13f);
                    Part(m, new(-0.012f, y0, zc - 0.015f), new(0.012f, y1, zc + 0.015f), Wood);
                }
                Part(m, new(-0.016f, -0.06f, 0.15f), new(0.016f, 0.06f, 0.2f), new(0.22f, 0.15f, 0.1f, 1));
                Part(m, new(-0.002f, -0.34f, 0.04f), new(0.002f, 0.34f, 0.046f), new(0.8f, 0.78f, 0.7f, 1), 0);
                Part(m, new(-0.005f, -0.005f, -0.05f), new(0.005f, 0.005f, 0.55f), Wood);
                Part(m, new(-0.012f, -0.012f, 0.55f), new(0.012f, 0.012f, 0.6f), Edge);
                Part(m, new(-0.014f, -0.002f, -0.06f), new(0.014f, 0.002f, 0.02f), new(0.7f, 0.2f, 0.15f, 1));
                break;
            // The rifle, which also serves ids not listed above.
            default:
                muzzle = 0.66f;
                Part(m, new(-0.03f, -0.035f, -0.12f), new(0.03f, 0.045f, 0.32f), Metal);
                EdgeStrip(m, 0.026f, 0.045f, -0.12f, 0.32f);
                Part(m, new(-0.032f, -0.035f, 0.18f), new(0.032f, 0.035f, 0.42f), Wood);
                Part(m, new(-0.019f, -0.005f, 0.32f), new(0.019f, 0.03f, 0.64f), Metal);
                // Starts at z 0.42, not at the barrel's 0.32, because up to there the wooden
                // fore-end, with its top at 0.035, would swallow the strip.
                EdgeStrip(m, 0.015f, 0.03f, 0.42f, 0.64f);
                Part(m, new(-0.024f, -0.04f, 0.6f), new(0.024f, 0.036f, 0.66f), Dark);
                // The magazine: four blocks stacked downwards without gaps, 0.04 each. The rear
                // edge moves forward 0.012 per block and the front edge 0.016, so it curves
                // forward and deepens from 0.07 to 0.082.
                for (int i = 0; i < 4; i++)
                    Part(m, new(-0.018f, -0.075f - 0.04f * i, 0.1f + 0.012f * i), new(0.018f, -0.035f - 0.04f * i, 0.17f + 0.016f * i), Dark);
                Part(m, new(-0.016f, -0.12f, -0.06f), new(0.016f, -0.035f, 0), Wood);
                Part(m, new(-0.026f, -0.07f, -0.34f), new(0.026f, 0.03f, -0.12f), Wood);
                Part(m, new(-0.03f, -0.13f, -0.5f), new(0.03f, -0.01f, -0.34f), Wood);
                Sight(m, 0.045f, -0.04f, 0.58f);
                break;
        }
        // The label carries the requested id even when the default case built the rifle.
        return (m.Build("Ствол " + id), muzzle);
    }
}
