/*
 * Checks the text a Logger writes, using a StringWriter or a temporary file as its target.
 * SetTrace turns stack traces on or off for one LogKind, and the tests compare output on both
 * sides of that switch.
 */
using Tarnok.Net;

namespace Tarnok.Tests;

public class LoggerTests
{
    [Fact]
    public void OrdinaryLinesCarryNoTraceOnceSwitchedOff()
    {
        var w = new StringWriter();
        var log = new Logger(w);
        log.SetTrace(LogKind.Info, true);
        log.Info(LogTag.Net, "с трассой");
        // The message doesn't hold this method's name, so it can only come from a stack trace.
        Assert.Contains(nameof(OrdinaryLinesCarryNoTraceOnceSwitchedOff), w.ToString(), StringComparison.Ordinal);

        // Emptied so that the exact comparison below sees the later lines alone.
        w.GetStringBuilder().Clear();
        log.SetTrace(LogKind.Info, false);
        log.Info(LogTag.Net, "сервер слушает порт 7777");
        log.Info("TARNOKSELFTEST волна 3");
        Assert.Equal("TARNOKNET сервер слушает порт 7777" + Environment.NewLine + "TARNOKSELFTEST волна 3" + Environment.NewLine, w.ToString());
    }

    [Fact]
    public void ErrorsCarryTheExceptionsTraceUnlessSwitchedOff()
    {
        // The exception is really thrown, because one that was merely created has no stack trace
        // to print.
        Exception ex;
        try { throw new InvalidOperationException("boom"); }
        catch (InvalidOperationException e) { ex = e; }

        var w = new StringWriter();
        var log = new Logger(w);
        log.Error("TARNOKVIEW сбой", ex);
        Assert.Contains("InvalidOperationException: boom", w.ToString(), StringComparison.Ordinal);
        Assert.Contains(nameof(ErrorsCarryTheExceptionsTraceUnlessSwitchedOff), w.ToString(), StringComparison.Ordinal);

        w.GetStringBuilder().Clear();
        log.SetTrace(LogKind.Error, false);
        log.Error("TARNOKVIEW сбой", ex);
        // With the trace off, the exception's type and message still follow the text on the same
        // line.
        Assert.Equal("TARNOKVIEW сбой: InvalidOperationException: boom" + Environment.NewLine, w.ToString());
    }

    [Fact]
    public void AnErrorWithoutAnExceptionIsOneLine()
    {
        var w = new StringWriter();
        var log = new Logger(w);
        // Error traces are on from the start, so the single line below comes from the missing
        // exception and not from the switch.
        Assert.True(log.Trace(LogKind.Error));
        log.Error("TARNOKVIEW окно не открылось: нет дисплея");
        Assert.Equal("TARNOKVIEW окно не открылось: нет дисплея" + Environment.NewLine, w.ToString());
    }

    [Fact]
    public void FileGetsTheSameLinesInUtf8()
    {
        using var dir = new TempDir();
        var file = dir.File("log.txt");
        var log = new Logger(TextWriter.Null);
        log.ToFile(file);
        log.Info(LogTag.City, "меню: вход True");
        log.Warn(LogTag.View3D, "нет анимации");
        log.ToFile(null);
        // ReadAllLines decodes UTF-8 by default, so the Cyrillic text must come back intact. The
        // View3D tag is written as [3D].
        Assert.Equal(["TARNOKCITY меню: вход True", "[3D] нет анимации"], File.ReadAllLines(file));
    }
}
