namespace Tarnok.Net;

/// <summary>Tags that begin the engine log lines, one per writer.</summary>
public static class LogTag
{
    public const string Net = "TARNOKNET";
    public const string NetUi = "TARNOKNETUI";
    public const string SelfTest = "TARNOKSELFTEST";
    public const string City = "TARNOKCITY";
    /// <summary>The client's horde benchmark: its log file holds the same lines.</summary>
    public const string Horde = "HORDE";
    public const string View3D = "[3D]";
    /// <summary>The window and platform layer of the client itself.</summary>
    public const string View = "TARNOKVIEW";
}
