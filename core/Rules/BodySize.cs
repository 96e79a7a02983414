namespace Tarnok.Core;

/// <summary>Body size of a zombie kind: half width and height.</summary>
public record struct BodySize
{
    public double R, H;

    public BodySize(double r, double h)
    {
        R = r;
        H = h;
    }
}
