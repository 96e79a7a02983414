namespace Tarnok.Net;

/// <summary>Kind of an engine log line; each kind has its own stack-trace setting.</summary>
public enum LogKind
{
    Info = 0,
    Warn = 1,
    Error = 2,
}
