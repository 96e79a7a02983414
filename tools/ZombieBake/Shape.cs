/*
 * Holds the parameters that make one body differ from another, and the table of bodies itself.
 * Skeleton.Bind turns the lengths into joints, Mesh reads the widths and thicknesses, Solve adds
 * the posture to each pose, and Paint.Cloth reads the clothing and the seed. Fields keep their
 * defaults unless an entry in All sets them, so changing a default alters every body that does not
 * override it.
 */
namespace Tarnok.Bake;

/// <summary>
/// A body's proportions (fractions of its height unless said) and clothing. Legs are fixed by
/// <see cref="Skeleton"/>; everything else here varies between bodies.
/// </summary>
sealed class Shape
{
    /// <summary>
    /// Also names the mesh, and with "cloth " in front the cloth texture.
    /// </summary>
    public string Name = "";
    public bool Female;
    public double Height = 1.8;
    /// <summary>
    /// Shoulder and HipW are distances from the middle line to one joint, so the full span is
    /// double. UArm runs from shoulder to elbow, FArm from elbow to fingertip.
    /// </summary>
    public double Shoulder = 0.13, HipW = 0.055, UArm = 0.17, FArm = 0.21;
    /// <summary>Torso half widths (x) and half depths (z) at crotch, waist, belly, chest, shoulders.</summary>
    public double[] TorsoW = [0.085, 0.08, 0.085, 0.1, 0.11], TorsoD = [0.06, 0.055, 0.06, 0.065, 0.055];
    /// <summary>
    /// Limb and Leg multiply the thickness of arms and legs and leave their length alone. HeadSize
    /// scales the head up from the neck, so a value below 1 also makes the body slightly shorter
    /// than Height.
    /// </summary>
    public double Limb = 1, Leg = 1, HeadSize = 1;
    /// <summary>Posture added to every clip: forward hunch of spine and chest, head droop, arm spread (radians).</summary>
    public double Hunch, Droop, ArmOut;
    /// <summary>
    /// Paint derives three noise seeds from it as Seed * 31 + 1, 2 and 3, so neighbouring bodies
    /// share none: 11 gives 342 to 344 and 12 gives 373 to 375.
    /// </summary>
    public ulong Seed;
    public Cloth Cloth = new();

    /// <summary>The nine bodies of the asset, in their order.</summary>
    public static Shape[] All() =>
    [
        new() { Name = "Z_Male", Seed = 11, Hunch = 0.12, Droop = 0.15,
            Cloth = new() { Shirt = (0.42, 0.38, 0.3), Pants = (0.2, 0.22, 0.3), Sleeve = 0.6, Tears = 9 } },
        new() { Name = "Z_Male2", Seed = 12, Height = 1.84, Shoulder = 0.135, Hunch = 0.2, Droop = 0.25,
            TorsoW = [0.085, 0.08, 0.088, 0.105, 0.115],
            Cloth = new() { Shirt = (0.55, 0.12, 0.1), Pants = (0.3, 0.28, 0.24), Sleeve = 0.2, Stripes = true, Tears = 6 } },
        new() { Name = "Z_Male3", Seed = 13, Height = 1.76, Limb = 0.92, Hunch = 0.06, Droop = 0.1, ArmOut = 0.05,
            TorsoW = [0.08, 0.075, 0.078, 0.092, 0.1], TorsoD = [0.055, 0.05, 0.052, 0.058, 0.05],
            Cloth = new() { Shirt = (0.25, 0.32, 0.22), Pants = (0.16, 0.16, 0.17), Sleeve = 1, Check = true, Tears = 12 } },
        new() { Name = "Z_Female", Female = true, Seed = 21, Height = 1.7, Shoulder = 0.115, HipW = 0.06,
            TorsoW = [0.095, 0.07, 0.078, 0.09, 0.095], TorsoD = [0.062, 0.05, 0.055, 0.07, 0.05], Limb = 0.85, HeadSize = 0.96, Hunch = 0.1, Droop = 0.2,
            Cloth = new() { Shirt = (0.5, 0.42, 0.55), Pants = (0.22, 0.2, 0.28), Sleeve = 0.3, Hair = (0.35, 0.22, 0.12), LongHair = true, Skirt = true, Tears = 7 } },
        new() { Name = "Z_Female2", Female = true, Seed = 22, Height = 1.66, Shoulder = 0.112, HipW = 0.062,
            TorsoW = [0.098, 0.068, 0.075, 0.088, 0.092], TorsoD = [0.064, 0.05, 0.054, 0.072, 0.05], Limb = 0.82, HeadSize = 0.95, Hunch = 0.16, Droop = 0.3, ArmOut = 0.08,
            Cloth = new() { Shirt = (0.2, 0.35, 0.45), Pants = (0.35, 0.33, 0.3), Sleeve = 0.9, Hair = (0.1, 0.08, 0.07), LongHair = true, Tears = 10 } },
        new() { Name = "Z_Female3", Female = true, Seed = 23, Height = 1.73, Shoulder = 0.118, HipW = 0.06,
            TorsoW = [0.096, 0.072, 0.08, 0.092, 0.097], TorsoD = [0.062, 0.052, 0.056, 0.07, 0.05], Limb = 0.86, Hunch = 0.08, Droop = 0.12,
            Cloth = new() { Shirt = (0.62, 0.6, 0.55), Pants = (0.5, 0.12, 0.18), Sleeve = 0, Hair = (0.7, 0.6, 0.35), Skirt = true, Tears = 8 } },
        new() { Name = "Z_Big", Seed = 31, Height = 2.0, Shoulder = 0.16, HipW = 0.065, UArm = 0.18, FArm = 0.22,
            TorsoW = [0.1, 0.1, 0.11, 0.14, 0.155], TorsoD = [0.07, 0.07, 0.075, 0.085, 0.075], Limb = 1.3, Leg = 1.3, HeadSize = 0.9, Hunch = 0.22, Droop = 0.05, ArmOut = 0.12,
            Cloth = new() { Shirt = (0.3, 0.3, 0.32), Pants = (0.22, 0.2, 0.16), Sleeve = 0, Vest = true, Tears = 5 } },
        new() { Name = "Z_Fat", Seed = 41, Height = 1.78, Shoulder = 0.14, HipW = 0.07,
            TorsoW = [0.12, 0.15, 0.17, 0.145, 0.125], TorsoD = [0.085, 0.13, 0.15, 0.105, 0.07], Limb = 1.25, Leg = 1.35, HeadSize = 1.02, Hunch = -0.06, Droop = 0.08, ArmOut = 0.2,
            Cloth = new() { Shirt = (0.62, 0.6, 0.5), Pants = (0.25, 0.25, 0.35), Sleeve = 0.25, Tears = 6, Short = true } },
        new() { Name = "Z_Boss", Seed = 51, Height = 2.15, Shoulder = 0.17, HipW = 0.068, UArm = 0.2, FArm = 0.25,
            TorsoW = [0.105, 0.1, 0.115, 0.15, 0.17], TorsoD = [0.075, 0.075, 0.085, 0.095, 0.08], Limb = 1.4, Leg = 1.4, HeadSize = 0.85, Hunch = 0.32, Droop = -0.1, ArmOut = 0.16,
            Cloth = new() { Shirt = (0.18, 0.16, 0.14), Pants = (0.12, 0.12, 0.12), Sleeve = 0, Tears = 14, Spikes = true } },
    ];
}

/// <summary>What a body wears: colours, sleeve length (0 none … 1 to the wrist) and patterns.</summary>
sealed class Cloth
{
    /// <summary>
    /// Channels run from 0 to 1. Paint multiplies them by pattern and dirt, then clamps.
    /// </summary>
    public (double R, double G, double B) Shirt, Pants, Hair = (0.2, 0.17, 0.14);
    /// <summary>
    /// Compared with the position along the whole arm, hand included: 0.75 ends at the wrist ring
    /// and 1 covers the arm to the fingertip.
    /// </summary>
    public double Sleeve = 0.5;
    /// <summary>
    /// Raises the number of holes and shrinks them; it is added to a grid size and lowers a
    /// threshold in Paint.
    /// </summary>
    public int Tears;
    /// <summary>
    /// Some flags outrank others: Skirt beats Short on the legs, and Spikes beats Check, which
    /// beats Stripes, where their bands cross. Short also bares the front of the belly.
    /// </summary>
    public bool Stripes, Check, LongHair, Skirt, Vest, Short, Spikes;
}
