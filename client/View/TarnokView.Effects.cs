using System.Numerics;
using Tarnok.Core;

namespace Tarnok.View;

// Battle effects: shot tracers, floating texts and the hit marker.
public sealed partial class TarnokView
{
    public const float TracerLife = 0.08f;
    /// <summary>Reward numbers drawn in one first-person pass, and how close two may come.</summary>
    public const int MaxNums = 8;
    const float NumGapX = 46, NumGapY = 24;
    /// <summary>Tracers and floating texts the lists hold room for from the start.</summary>
    public const int TracerRoom = 128, PopRoom = 64;

    // Floating texts repeat (the same rewards, ranks, strikes): each reading is made once.
    readonly TextPool popTexts = new(128);

    /// <summary>Shows one simulation event; the 3D view, shown or not, sees it first.</summary>
    public void OnEvent(Ev e)
    {
        v3?.OnEvent(e);
        double mid = B.Width / 2;
        switch (e.T)
        {
            case EvType.Shot:
            {
                // In first person only the own lane's shots leave the muzzle on screen.
                if (FirstPerson && e.Lane != me) break;
                var from = ToGui(mid, -40);
                var to = FirstPerson ? v3!.ShotTo(e.X, e.Y) : ToGui(e.X, e.Y);
                // An end behind the 3D camera has no place on screen: no line across it.
                if (from != Cam.Away && to != Cam.Away) tracers.Add(new Tracer(from, to, TracerLife));
                break;
            }
            case EvType.Kill:
                AddPop(GuiH(e.X, e.Y, 40), popTexts.Of($"+{e.A:0}"), 0.8f, new Rgba(1, 0.85f, 0.3f, 1));
                if (e.Lane == me) hitT = 0.2f;
                break;
            case EvType.Level:
                AddPop(ToGui(mid, 60), popTexts.Of($"РАНГ {e.A:0}"), 1.5f, new Rgba(0, 1, 1, 1));
                break;
            case EvType.FinalStart:
                AddPop(ToGui(mid, 0.6 * B.Path), string.IsNullOrEmpty(e.S) ? "ФИНАЛ" : e.S, 2.5f, new Rgba(1, 0, 0, 1));
                break;
            case EvType.Skill:
                if (e.Lane == me) AddPop(ToGui(mid, 30), e.S ?? "", 1, new Rgba(0.5f, 0.8f, 1, 1));
                break;
            case EvType.Strike:
                AddPop(ToGui(e.X, e.Y), popTexts.Of($"УДАР {e.A:0}"), 1, new Rgba(1, 0.5f, 0.2f, 1));
                break;
            case EvType.Drop:
                AddPop(ToGui(mid, 120), popTexts.Of($"ПРЕДМЕТ: {e.S}"), 2.5f, new Rgba(0.7f, 1, 0.5f, 1));
                break;
            case EvType.Call:
                AddPop(GuiH(e.X, e.Y, 70), popTexts.Of($"ЗОВ +{e.A:0}"), 1.5f, new Rgba(1, 0.4f, 0.3f, 1));
                break;
            case EvType.MercDown:
                AddPop(ToGui(mid, 40), popTexts.Of($"{e.S} пал"), 1.5f, new Rgba(1, 0, 0, 1));
                break;
        }
    }

    void AddPop(Vector2 at, string text, float life, Rgba c) => pops.Add(new Pop(at, text, life, c));

    /// <summary>Tracers; in first person each runs from the muzzle to where the view aims now.</summary>
    void DrawTracers()
    {
        bool fp = FirstPerson;
        foreach (var t in tracers)
        {
            float a = t.Life / TracerLife;
            if (!fp)
            {
                Line(t.From, t.To, new Rgba(1, 0.95f, 0.6f, a), 2);
                continue;
            }
            var from = v3!.Muzzle;
            var to = v3.Aim;
            Line(from, to, new Rgba(1, 0.7f, 0.25f, 0.35f * a), 8);
            Line(from, to, new Rgba(1, 0.97f, 0.75f, a), 3.5f);
        }
    }

    /// <summary>
    /// Floating texts, newest first. Seen over the field they stand where they were made. In a
    /// first-person view the reward numbers ("+…") keep clear of the screen's edges, the bars
    /// and each other, at most <see cref="MaxNums"/> a pass; other texts take one of three fixed
    /// lines under the top bar.
    /// </summary>
    public void DrawPops(bool firstPerson)
    {
        float W = Scr.Width, H = Scr.Height;
        numAt.Clear();
        int lines = 0;
        for (int i = pops.Count - 1; i >= 0; i--)
        {
            var p = pops[i];
            float x = p.At.X, y = p.At.Y;
            if (!firstPerson)
            {
                Paint(new Rect(x - 12, y - 12, 120, 24), p.Text, small!, p.Color);
                continue;
            }
            if (p.Text.StartsWith('+'))
            {
                if (x < 0.07f * W || x > 0.93f * W - 50 || y < 96 || y > H - Panel - 30) continue;
                if (numAt.Count >= MaxNums || Crowded(x, y)) continue;
                numAt.Add(new Vector2(x, y));
                Paint(new Rect(x - 11, y - 11, 120, 26), p.Text, num!, new Rgba(0, 0, 0, 0.75f));
                Paint(new Rect(x - 12, y - 12, 120, 26), p.Text, num!, p.Color);
                continue;
            }
            if (lines >= 3) continue;
            Paint(new Rect(W / 2 - 60 - 12, 126 + 26 * lines - 12, 120, 24), p.Text, small!, p.Color);
            lines++;
        }
    }

    bool Crowded(float x, float y)
    {
        foreach (var q in numAt)
            if (Math.Abs(q.X - x) < NumGapX && Math.Abs(q.Y - y) < NumGapY) return true;
        return false;
    }
}
