using System.Diagnostics;
using System.Text;

namespace Tarnok.Net;

/// <summary>
/// A log that writes whole lines to standard output and, once opened, to a file. A line of a
/// kind whose stack-trace setting is on is followed by the trace: the exception's when one is
/// given, else the caller's. An error without an exception is an ordinary failure (no display,
/// a file that cannot be written) and stays one line; an error with one is a fault and carries
/// its trace. Safe to call from any thread: background tasks log too.
/// </summary>
public sealed class Logger
{
    readonly object gate = new();
    readonly TextWriter console;
    readonly bool[] traces = [false, false, true];
    TextWriter? file;

    public Logger(TextWriter console) => this.console = console;

    public bool Trace(LogKind kind) => traces[(int)kind];

    public void SetTrace(LogKind kind, bool on)
    {
        lock (gate) traces[(int)kind] = on;
    }

    /// <summary>Also writes every later line to the file (created or overwritten); null closes it.</summary>
    public void ToFile(string? path)
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
            if (path == null) return;
            file = new StreamWriter(path, false, new UTF8Encoding(false)) { AutoFlush = true };
        }
    }

    public void Info(string line) => Write(LogKind.Info, line, null);
    public void Info(string tag, string text) => Write(LogKind.Info, tag + " " + text, null);
    public void Warn(string line) => Write(LogKind.Warn, line, null);
    public void Warn(string tag, string text) => Write(LogKind.Warn, tag + " " + text, null);
    public void Error(string line, Exception? ex = null) => Write(LogKind.Error, line, ex);

    public void Write(LogKind kind, string line, Exception? ex)
    {
        var text = Compose(kind, line, ex);
        lock (gate)
        {
            console.WriteLine(text);
            console.Flush();
            file?.WriteLine(text);
        }
    }

    string Compose(LogKind kind, string line, Exception? ex)
    {
        bool trace = traces[(int)kind];
        if (ex != null)
            return trace ? line + Environment.NewLine + ex : line + ": " + ex.GetType().Name + ": " + ex.Message;
        if (!trace || kind == LogKind.Error) return line;
        // Skip Compose, Write and the convenience overload that called it.
        return line + Environment.NewLine + new StackTrace(3, true).ToString().TrimEnd();
    }
}
