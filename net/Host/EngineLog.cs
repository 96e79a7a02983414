namespace Tarnok.Net;

/// <summary>The process's engine log: every line begins with its writer's tag (<see cref="LogTag"/>).</summary>
public static class EngineLog
{
    public static readonly Logger Main = new(Console.Out);

    public static void Info(string line) => Main.Write(LogKind.Info, line, null);
    public static void Info(string tag, string text) => Main.Write(LogKind.Info, tag + " " + text, null);
    public static void Warn(string line) => Main.Write(LogKind.Warn, line, null);
    public static void Warn(string tag, string text) => Main.Write(LogKind.Warn, tag + " " + text, null);
    public static void Error(string line, Exception? ex = null) => Main.Write(LogKind.Error, line, ex);
}
