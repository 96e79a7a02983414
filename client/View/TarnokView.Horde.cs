using System.Text;
using Tarnok.Core;
using Tarnok.Net;

namespace Tarnok.View;

// The horde benchmark: one bot-played round from a horde job, frame times against the number
// of live zombies, a log of HORDE lines, optional screenshots and clips, and a summary at the
// end (a line on the command line, a result card on the device).
public sealed partial class TarnokView
{
    /// <summary>The packaged job of the test ground's measurement, and its log in the data folder.</summary>
    public const string BenchJob = "horde-bench", BenchLog = "horde-log.txt";
    /// <summary>The device run's frame-rate target.</summary>
    public const int PhoneFps = 240;
    /// <summary>Frames per second of game time while a clip is filmed.</summary>
    public const int ClipFps = 30;
    /// <summary>Frame times reserved up front: an hour at 1000 frames per second, so sampling never grows the list.</summary>
    public const int FtReserve = 3600 * 1000;

    public TextWriter? hLog;
    public string? hShot;
    public double hSec;
    public float hWorst;
    public double hShotAt;
    public int hFrames;
    public int hPeak;
    public int hShotPeak;
    public readonly List<float> hFt = [];
    public readonly List<(int Alive, float Fps)> hBy = [];
    public string? hDir;
    public double hEvery, hClipLen, hUntil;
    public double hNextShot;
    public double hClipEnd = -1;
    public int hClipN;
    public int hClipF;
    public readonly List<double> hClips = [], hClose = [], hLow = [];
    /// <summary>The running clip's camera choice (close-up, low close-up), for the 3D view when there is one.</summary>
    public bool hCamClose, hCamLow;
    public bool hPhone;
    public string? hCard;
    public readonly List<(int Alive, float Cpu, float Gpu)> hCG = [];
    public readonly FrameTiming[] hFtm = new FrameTiming[1];
    /// <summary>The previous frame took a clip screenshot: this frame's time is not a measurement.</summary>
    bool hClipShot;
    /// <summary>Folder of the device run's log: the data folder unless set (tests keep to their own).</summary>
    public string? benchDir;
    /// <summary>The frame-rate target and vsync before the benchmark, restored when the card closes.</summary>
    int hFps0;
    bool hVSync0;

    /// <summary>"-hordeview JOB LOG [PNG]": the benchmark from a job file; a job that cannot be used ends the program with 1.</summary>
    void HordeSwitch(string[] args)
    {
        int i = Array.IndexOf(args, "-hordeview");
        if (i < 0) return;
        if (i + 2 >= args.Length)
        {
            EngineLog.Warn(LogTag.View, "-hordeview без файла задания и журнала: замер не запущен, показан полигон");
            return;
        }
        string file = args[i + 1], log = args[i + 2];
        string? png = i + 3 < args.Length && !args[i + 3].StartsWith('-') ? args[i + 3] : null;
        string? why = ReadJob(file, out string text) ?? HordeStart(text, log, png);
        if (why == null) return;
        HordeRefused(file, why);
        P.Loop.Quit(1);
    }

    static string? ReadJob(string file, out string text)
    {
        text = "";
        try
        {
            text = CappedFile.Text(file);
            return null;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return "файла нет";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return "файл не читается: " + e.Message;
        }
    }

    static void HordeRefused(string file, string why) =>
        EngineLog.Error(LogTag.Horde + " задание не принято: " + file + ": " + why);

    /// <summary>
    /// Starts the benchmark from a job text: null when it runs, else why the job cannot be used
    /// (nothing is changed then and no log is written). The shots folder is made and the log
    /// created before the round replaces the current one.
    /// </summary>
    public string? HordeStart(string json, string logPath, string? pngPath)
    {
        HordeJob j;
        try
        {
            j = HordeJob.Read(json, B);
        }
        catch (FormatException e)
        {
            return e.Message;
        }
        TextWriter log;
        try
        {
            if (j.Shots != null) Directory.CreateDirectory(j.Shots);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return "папка снимков «" + j.Shots + "» не создаётся: " + e.Message;
        }
        try
        {
            log = new StreamWriter(logPath, false, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return "журнал «" + logPath + "» не создаётся: " + e.Message;
        }

        store = new MemoryStore();
        useProg = false;
        autoPlay = true;
        speed = (float)j.Speed;
        chapter = j.Chapter;
        m = j.M;
        profile = j.Prof;
        hFps0 = P.Loop.TargetFps;
        hVSync0 = P.Loop.VSync;
        P.Loop.VSync = false;
        P.Loop.TargetFps = 0;

        online = false;
        me = look = 0;
        Begin(j.Config());

        hLog = log;
        hShot = pngPath;
        hSec = P.Clock.RealTime;
        hDir = j.Shots;
        hEvery = j.Every;
        hClipLen = j.ClipLen;
        hUntil = j.Until;
        hClips.AddRange(j.Clips);
        hClose.AddRange(j.Close);
        hClose.AddRange(j.Low);
        hLow.AddRange(j.Low);
        hFt.EnsureCapacity(FtReserve);
        var d = P.Device;
        HordeLine(F(LogTag.Horde + " старт глава {0} m {1} сид {2} экран {3}x{4} {5} {6} {7}",
            chapter, m, j.Seed, Scr.Width, Scr.Height, d.GpuName, d.GpuType, d.Cpu));
        return null;
    }

    /// <summary>The test ground's measurement: the packaged job, the log in the data folder, a result card at the end.</summary>
    public void PhoneBench()
    {
        if (hLog != null) HordeAbandon();
        hPhone = true;
        hCard = null;
        hFt.Clear();
        hBy.Clear();
        hCG.Clear();
        hWorst = 0;
        hFrames = 0;
        hPeak = 0;
        string? why;
        try
        {
            why = HordeStart(Packaged.Text(BenchJob), Path.Combine(benchDir ?? Paths.Data, BenchLog), null);
        }
        catch (FileNotFoundException e)
        {
            why = e.Message;
        }
        if (why != null)
        {
            hPhone = false;
            HordeRefused(BenchJob, why);
            return;
        }
        P.Loop.TargetFps = PhoneFps;
    }

    /// <summary>One log line: to the benchmark log (flushed at once, so a crash keeps it) and to the engine log.</summary>
    void HordeLine(string line)
    {
        EngineLog.Info(line);
        try
        {
            hLog?.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // A log that cannot take the data ends the measurement: nothing would keep its figures.
            EngineLog.Error(LogTag.Horde + " журнал не записан: " + e.Message);
            HordeClose();
            if (hPhone) HordeDone();
            else P.Loop.Quit(1);
        }
    }

    void HordeClose()
    {
        var log = hLog;
        hLog = null;
        try
        {
            log?.Dispose();
        }
        catch (IOException)
        {
            // The last line was flushed when written; closing adds nothing to lose.
        }
    }

    /// <summary>The device run is over: back to the frame-rate target and vsync it found.</summary>
    void HordeDone()
    {
        hCard = null;
        menu = true;
        Unpace();
    }

    void Unpace()
    {
        if (!hPhone) return;
        hPhone = false;
        P.Loop.TargetFps = hFps0;
        P.Loop.VSync = hVSync0;
    }

    /// <summary>A round started from the menu ends a paused run without its summary; the log keeps what it had.</summary>
    void HordeAbandon()
    {
        HordeLine(LogTag.Horde + " прерван: начат другой раунд");
        if (hClipEnd >= 0) EndClip();
        HordeClose();
        Unpace();
    }

    /// <summary>The window closed during a run: the log is closed (every line is already on disk).</summary>
    public override void OnQuit() => HordeClose();
}
