using System.Globalization;

namespace Tarnok.Core;

/// <summary>A simulation event; consumers read it after the step that made it.</summary>
public record struct Ev
{
    public EvType T;
    public int Lane, Id, Wave;
    public double X, Y, A;
    public bool Head;
    public string? S;

    /// <summary>The log form of the event.</summary>
    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0} l{1} #{2} w{3} {4} {5:0.#}",
            T, Lane, Id, Wave, S, A);
}
