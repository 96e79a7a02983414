namespace Tarnok.Core;

public sealed class WaveDef
{
    /// <summary>Seconds.</summary>
    public double Duration;
    public List<Count> Comp = new();
}

/// <summary>One entry of a wave composition: a zombie type and its amount before scaling.</summary>
public record struct Count
{
    public string Z;
    public double N;

    public Count(string z, double n)
    {
        Z = z;
        N = n;
    }
}

/// <summary>Bosses that come with one wave.</summary>
public sealed class BossAt
{
    public int Wave;
    public string[] Ids = [];
}
