namespace Tarnok.View;

/// <summary>
/// How a widget draws its text and background. Styles are mutable: a screen clones one from
/// the skin, changes it, and may change it for one call and restore it.
/// </summary>
public sealed class Style
{
    public int FontSize = 14;
    public bool Bold;
    /// <summary>Text colour in the normal state (the global tint multiplies it).</summary>
    public Rgba TextColor = new(0.92f, 0.92f, 0.92f, 1);
    public Anchor Align = Anchor.UpperLeft;
    public bool WordWrap;
    public float PadL = 2, PadR = 2, PadT = 1, PadB = 1;
    public Look Look = Look.None;

    public Style Clone() => (Style)MemberwiseClone();
}
