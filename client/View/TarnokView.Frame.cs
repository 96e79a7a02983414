using Tarnok.Core;
using Tarnok.Net;

namespace Tarnok.View;

// The per-frame update and the choice of screen in each GUI pass.
public sealed partial class TarnokView
{
    public override void Update()
    {
        if (uiRole != null && NetUiStep()) return;
        if (shot != null) SelfTestTick();
        NetWatch();
        Show3D();
        // A co-op round can end before its simulation was adopted (its start and end in one
        // frame): the city still takes it back.
        if (online && S == null && cityRound && RoundEnd()) return;
        if (S == null || menu) return;
        Layout();
        // The gear screen covers the round: its clicks and keys are its own.
        if (!gearOpen)
        {
            Input();
            // Esc left the co-op round.
            if (S == null) return;
        }
        if (online) ShowNetEvents();
        else StepLoop(P.Clock.Dt);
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

    // A co-op round is not stepped here: the client moved the replica on, whose events show.
    void ShowNetEvents()
    {
        var evs = S!.Events;
        for (int i = 0; i < evs.Count; i++) OnEvent(evs[i]);
        evs.Clear();
    }

    /// <summary>Once per round: a city round goes back to the city (true: nothing else runs in
    /// this update); a test-ground round is booked into the test-ground progress. A co-op round
    /// is over when its client has the room's end.</summary>
    bool RoundEnd()
    {
        var s = S;
        bool over = online ? Cl is { State: NetState.Over } : s!.Over;
        if (!over || saved) return false;
        saved = true;
        if (cityRound)
        {
            CityEnd();
            return true;
        }
        if (!useProg || s == null) return false;
        if (online)
        {
            prog.AfterCoop(B, Cl!.M, s.Win);
            prog.AfterRound(B, s.Lanes[me], s.Win, s.Cfg.Chapter, Mt, "");
            SaveProg();
            return false;
        }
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
        else if (netOpen) Lobby();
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
