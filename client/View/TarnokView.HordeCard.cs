using Tarnok.Net;

namespace Tarnok.View;

// The result card of the device run: the machine, the peak, p99 and the frame rate by band.
public sealed partial class TarnokView
{
    /// <summary>Below this many frames per second a second counts as slow on the card.</summary>
    public const int SlowFps = 30;

    /// <summary>The card's text: the machine's texts, then the figures.</summary>
    public string PhoneCard(float p99)
    {
        var d = P.Device;
        // A display that reports no refresh rate (a virtual one) has it unknown, like the other texts.
        object hz = Scr.RefreshHz > 0 ? Scr.RefreshHz : DeviceTexts.Unknown;
        return F("ЗАМЕР ОРДЫ · {0}\n{1}\n{2} · {3}\nэкран {4}×{5}, {6:0} Гц\n",
                d.AppVersion, d.Model, d.GpuName, d.GpuType, Scr.Width, Scr.Height, hz)
            + F("пик живых {0}, волна {1}, кадр p99 {2:0.0} мс\n\nживых < 100: {3}\n100–300: {4}\n300–500: {5}\n≥ 500: {6}\n\nСделайте снимок экрана и пришлите в Telegram.",
                hPeak, S!.Wave, p99 * 1000,
                CardBand(hBy, hCG, 0, 100), CardBand(hBy, hCG, 100, 300), CardBand(hBy, hCG, 300, 500), CardBand(hBy, hCG, 500, 99999));
    }

    /// <summary>
    /// A band of the card: "—" without seconds, else the median and lowest frame rate, the share
    /// of slow seconds in whole percent and the seconds, then the median CPU and GPU times of
    /// the band's timing records when it has any.
    /// </summary>
    public static string CardBand(List<(int Alive, float Fps)> by, List<(int Alive, float Cpu, float Gpu)> cg, int lo, int hi)
    {
        var f = InBand(by, lo, hi);
        if (f.Length == 0) return "—";
        int slow = 0;
        foreach (float v in f)
            if (v < SlowFps) slow++;
        var cpu = new List<float>();
        var gpu = new List<float>();
        foreach (var (alive, c, g) in cg)
        {
            if (alive < lo || alive >= hi) continue;
            cpu.Add(c);
            gpu.Add(g);
        }
        cpu.Sort();
        gpu.Sort();
        string times = cpu.Count == 0 ? "" : F(" · ЦП {0:0.0} мс, ГП {1:0.0} мс", cpu[cpu.Count / 2], gpu[gpu.Count / 2]);
        return F("{0:0} к/с (мин {1:0}, < 30 — {2} % из {3} с){4}", f[f.Length / 2], f[0], slow * 100 / f.Length, f.Length, times);
    }

    /// <summary>The card screen, first in the GUI pass while a card is set; "В меню" closes it.</summary>
    public void PhoneCardGui()
    {
        float W = Scr.Width, H = Scr.Height;
        Fill(new Rect(0, 0, W, H), MenuBack);
        float cw = Math.Min(W - 32, 760), x = (W - cw) / 2;
        Text(new Rect(x, 24, cw, H - 110), hCard!);
        if (G.Button(new Rect(x, H - 74, 200, 50), "В меню", btn)) HordeDone();
    }
}
