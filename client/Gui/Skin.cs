namespace Tarnok.View;

/// <summary>The default styles of the widgets; screens clone them into their own.</summary>
public sealed class Skin
{
    public readonly Style Label = new() { WordWrap = true };

    public readonly Style Button = new()
    {
        Align = Anchor.MiddleCenter, Look = Look.Button, PadL = 4, PadR = 4, PadT = 2, PadB = 2,
    };

    public readonly Style Toggle = new() { Align = Anchor.MiddleLeft, Look = Look.Toggle, PadL = 22 };

    public readonly Style TextField = new() { Align = Anchor.MiddleLeft, Look = Look.Field, PadL = 6, PadR = 6 };

    // Widget colours; the global tint multiplies these too.
    public Rgba Face = new(0.25f, 0.26f, 0.29f, 1);
    public Rgba FaceHover = new(0.32f, 0.33f, 0.37f, 1);
    public Rgba FaceDown = new(0.17f, 0.18f, 0.2f, 1);
    public Rgba Edge = new(0.5f, 0.52f, 0.57f, 1);
    public Rgba EdgeFocus = new(0.75f, 0.8f, 0.95f, 1);
    public Rgba Well = new(0.11f, 0.12f, 0.14f, 1);
    public Rgba Thumb = new(0.62f, 0.64f, 0.7f, 1);
    public Rgba Check = new(0.95f, 0.95f, 0.95f, 1);

    /// <summary>Alpha factor of everything drawn while the GUI is disabled.</summary>
    public float DisabledAlpha = 0.5f;
    public float ScrollBar = 14;
    public float WheelStep = 40;
}
