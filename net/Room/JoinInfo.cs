namespace Tarnok.Net;

/// <summary>What a player brings into a room. A join message fills the first eight fields; the
/// master's answer to the ticket fills the rest (without a master they keep these defaults).</summary>
public sealed class JoinInfo
{
    public string Name = "игрок";
    /// <summary>Profile id of the rules.</summary>
    public string Profile = "новичок";
    /// <summary>Kit text; empty = no kit.</summary>
    public string Kit = "";
    /// <summary>Rating multiplier for solo rounds.</summary>
    public double MSolo = 0.7;
    /// <summary>The player's co-op ladder value.</summary>
    public double MCoop = 1;
    public bool HasCoop;
    /// <summary>Stat points are spent automatically.</summary>
    public bool Auto;
    /// <summary>The room's bot plays this seat while the player's connection only watches.</summary>
    public bool ServerBot;
    /// <summary>Round ticket id from the meta server; empty without one.</summary>
    public string Ticket = "";
    /// <summary>Free-defence section of the round; empty when none.</summary>
    public string Section = "";
    /// <summary>Rating multiplier for endless rounds.</summary>
    public double MEndless = 1;
    /// <summary>Fat-zombie multiplier of the round.</summary>
    public double FatMul = 1;
    public bool Endless;
    /// <summary>Quick match.</summary>
    public bool Quick;
    /// <summary>A seat the room table filled with a bot.</summary>
    public bool Fill;
}
