using Tarnok.Core;

namespace Tarnok.View;

// The per-frame update and the choice of screen in each GUI pass.
public sealed partial class TarnokView
{
    public override void Update()
    {
        if (shot != null) SelfTestTick();
        Show3D();
        if (S == null || menu) return;
        Layout();
        // The gear screen covers the round: its clicks and keys are its own.
        if (!gearOpen) Input();
        StepLoop(P.Clock.Dt);
        if (hLog != null) HordeTick();
        if (RoundEnd()) return;
        Age((float)P.Clock.Dt);
    }

    /// <summary>
    /// Adds the frame's game time to the accumulator and runs whole steps, at most
    /// <see cref="MaxSteps"/>; the rest stays for later frames. Each step's events are shown
    /// and cleared. Returns the number of steps run.
    /// </summary>
    public int StepLoop(double frameDt)
    {
        var s = S!;
        acc += frameDt * speed;
        double dt = s.Cfg.Dt;
        int n = 0;
        while (acc >= dt && !s.Over && n < MaxSteps)
        {
            if (autoPlay) auto!.Think();
            s.Step();
            acc -= dt;
            n++;
            var evs = s.Events;
            for (int i = 0; i < evs.Count; i++) OnEvent(evs[i]);
            evs.Clear();
        }
        return n;
    }

    /// <summary>Once per round: a city round goes back to the city (true: nothing else runs in
    /// this update); a test-ground round is booked into the test-ground progress.</summary>
    bool RoundEnd()
    {
        var s = S!;
        if (!s.Over || saved) return false;
        saved = true;
        if (cityRound)
        {
            CityEnd();
            return true;
        }
        if (!useProg) return false;
        prog.M = m;
        prog.AfterRound(B, s.Lanes[me], s.Win, chapter, Mt, "");
        SaveProg();
        return false;
    }

    /// <summary>Tracers fade, floating texts rise 30 pixels a second; both go when their life ends.</summary>
    public void Age(float dt)
    {
        hitT = Math.Max(0, hitT - dt);
        for (int i = tracers.Count - 1; i >= 0; i--)
        {
            var t = tracers[i];
            t.Life -= dt;
            if (t.Life <= 0) tracers.RemoveAt(i);
            else tracers[i] = t;
        }
        for (int i = pops.Count - 1; i >= 0; i--)
        {
            var p = pops[i];
            p.At = p.At with { Y = p.At.Y - 30 * dt };
            p.Life -= dt;
            if (p.Life <= 0) pops.RemoveAt(i);
            else pops[i] = p;
        }
    }

    public override void OnGui()
    {
        Styles();
        if (hCard != null) PhoneCardGui();
        else if (gearOpen) Gear();
        else if (menu || S == null) MenuScreen();
        else Battle();
    }

    // A city round left through the menu is dropped: no report, no result screen.
    void MenuScreen()
    {
        if (testMenu)
        {
            Menu();
            return;
        }
        cityRound = false;
        city.Draw();
    }

    void Battle()
    {
        Layout();
        var L = S!.Lanes[me];
        if (V3) Bars3D();
        else Flat2D();
        DrawTracers();
        DrawPops(FirstPerson);
        if (FirstPerson && !S.Over)
        {
            Crosshair();
            Wedges();
        }
        Hud(L);
    }
}
