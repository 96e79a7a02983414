using Tarnok.Net;

namespace Tarnok.View;

// The horde benchmark's sampling each frame, its screenshots and clips, and its end.
public sealed partial class TarnokView
{
    /// <summary>A peak shot needs this many live zombies and this much growth over the last one.</summary>
    public const int PeakMin = 200;
    public const double PeakGrowth = 1.1, PeakGap = 10;

    /// <summary>
    /// Per frame while the log is open, after the simulation: a frame time and a live count
    /// (nothing else unless a second has passed or a shot is due), a line a second outside
    /// clips, and the end when the round is over or its time has passed "until" outside a clip.
    /// </summary>
    public void HordeTick()
    {
        var s = S!;
        double now = P.Clock.RealTime;
        float dt = (float)P.Clock.UnscaledDt;
        hFrames++;
        // A frame that follows a clip screenshot spent its time encoding it: not a measurement.
        if (!hClipShot)
        {
            hWorst = Math.Max(hWorst, dt);
            hFt.Add(dt);
        }
        int alive = s.AliveOn(me);
        hPeak = Math.Max(hPeak, alive);

        if (hShot != null && PeakDue(alive, now)) Scr.Screenshot(hShot);
        hClipShot = false;
        if (hDir != null) HordeShots(alive);

        double d = now - hSec;
        if (hClipEnd < 0 && d >= 1)
        {
            float fps = (float)(hFrames / d);
            hBy.Add((alive, fps));
            if (hPhone && P.Loop.LatestTimings(hFtm) > 0)
                hCG.Add((alive, (float)hFtm[0].CpuMs, (float)hFtm[0].GpuMs));
            HordeLine(F(LogTag.Horde + " t {0:0} волна {1} живых {2} всего {3} кс {4:0} худший кадр {5:0.0} мс",
                s.T, s.Wave, alive, s.Zombies.Count, fps, hWorst * 1000));
            hFrames = 0;
            hWorst = 0;
            hSec = now;
        }

        if (hLog != null && (s.Over || (s.T > hUntil && hClipEnd < 0))) HordeEnd();
    }

    /// <summary>
    /// A peak shot is due: at least <see cref="PeakMin"/> alive, more than <see cref="PeakGrowth"/>
    /// times the last shot's count, and not within <see cref="PeakGap"/> s of real time of it.
    /// A due shot is booked as taken.
    /// </summary>
    public bool PeakDue(int alive, double now)
    {
        if (alive < PeakMin || alive <= PeakGrowth * hShotPeak || now <= hShotAt) return false;
        hShotPeak = alive;
        hShotAt = now + PeakGap;
        return true;
    }

    void HordeEnd()
    {
        var s = S!;
        // A round that ends inside a clip ends the clip too: game time must follow real time again.
        if (hClipEnd >= 0) EndClip();
        hFt.Sort();
        float p99 = P99(hFt);
        HordeLine(F(LogTag.Horde + " конец победа {0} волна {1} пик живых {2}; кадр p99 {3:0.0} мс; к/с по живым: <100 {4}; 100–300 {5}; 300–500 {6}; ≥500 {7}",
            s.Win ? "True" : "False", s.Wave, hPeak, p99 * 1000,
            LogBand(hBy, 0, 100), LogBand(hBy, 100, 300), LogBand(hBy, 300, 500), LogBand(hBy, 500, 99999)));
        if (hLog == null) return;   // the line could not be written, which has ended the run
        if (hPhone)
        {
            hCard = PhoneCard(p99);
            HordeLine(hCard);
            HordeClose();
            autoPlay = false;
        }
        else
        {
            HordeClose();
            P.Loop.Quit(0);
        }
    }

    /// <summary>Screenshots and clips: a running clip films every frame; else a clip may start, else a periodic shot may be due.</summary>
    public void HordeShots(int alive)
    {
        var s = S!;
        double t = s.T;
        if (hClipEnd >= 0)
        {
            Scr.Screenshot(Path.Combine(hDir!, F("клип{0}_{1:0000}.png", hClipN, hClipF)));
            hClipF++;
            hClipShot = true;
            if (t >= hClipEnd) EndClip();
        }
        else if (hClips.Count > 0 && t >= hClips[0])
        {
            hClips.RemoveAt(0);
            hClipN++;
            hClipF = 0;
            hClipEnd = t + hClipLen;
            hCamClose = hClose.Contains(hClipN);
            hCamLow = hLow.Contains(hClipN);
            ClipCamera();
            P.Clock.CaptureRate = ClipFps;
            HordeLine(F(LogTag.Horde + " клип {0} t {1:0} живых {2}", hClipN, t, alive));
        }
        else if (t >= hNextShot)
        {
            hNextShot = t + hEvery;
            Scr.Screenshot(Path.Combine(hDir!, F("кадр_{0:0000}_в{1}_ж{2}.png", t, s.Wave, alive)));
        }
    }

    /// <summary>The clip's camera choice goes to the 3D view, when there is one.</summary>
    void ClipCamera()
    {
        if (v3 == null) return;
        v3.Close = hCamClose;
        v3.Low = hCamLow;
    }

    /// <summary>The clip is over: the camera choice off, game time real again, the per-second measurement restarted.</summary>
    void EndClip()
    {
        hClipEnd = -1;
        hCamClose = hCamLow = false;
        ClipCamera();
        P.Clock.CaptureRate = 0;
        hFrames = 0;
        hSec = P.Clock.RealTime;
    }

    /// <summary>The frame time at ⌊n × 0.99⌋ of n sorted ones; 0 without frames.</summary>
    public static float P99(List<float> sorted) => sorted.Count == 0 ? 0 : sorted[(int)Math.Floor(sorted.Count * 0.99)];

    /// <summary>The seconds whose live count lies in [lo, hi), their frame rates ascending.</summary>
    static float[] InBand(List<(int Alive, float Fps)> by, int lo, int hi)
    {
        var fps = new List<float>();
        foreach (var (alive, f) in by)
            if (alive >= lo && alive < hi) fps.Add(f);
        fps.Sort();
        return [.. fps];
    }

    /// <summary>A band of the end line: "—" without seconds, else the median, the lowest and the seconds.</summary>
    public static string LogBand(List<(int Alive, float Fps)> by, int lo, int hi)
    {
        var f = InBand(by, lo, hi);
        return f.Length == 0 ? "—" : F("{0:0} (мин {1:0}, сек {2})", f[f.Length / 2], f[0], f.Length);
    }
}
