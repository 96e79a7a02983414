using System.Numerics;
using Tarnok.View;

namespace Tarnok.Tests;

/// <summary>A GUI on the recording backend with scripted input, run one pass at a time.</summary>
sealed class GuiRig
{
    public readonly RecordingBackend Back;
    public readonly ScriptedInput In = new();
    public readonly Gui Gui;
    double t;

    public GuiRig(int w = 1280, int h = 720)
    {
        Back = new RecordingBackend(w, h);
        Gui = new Gui(Back, Back, In);
    }

    /// <summary>Moves the pointer to a GUI point.</summary>
    public GuiRig At(float x, float y)
    {
        In.MoveGui(new Vector2(x, y), Back.Height);
        return this;
    }

    /// <summary>One GUI pass; then this frame's presses, releases, wheel and text end.</summary>
    public T Pass<T>(Func<Gui, T> draw)
    {
        Back.Ops.Clear();
        Gui.Begin(t);
        var r = draw(Gui);
        Gui.End();
        In.NextFrame();
        t += 1 / 60.0;
        return r;
    }

    public void Pass(Action<Gui> draw) => Pass(g => { draw(g); return 0; });

    /// <summary>Press in one pass and release in the next, both at the current pointer; the clicks seen in each.</summary>
    public (bool OnPress, bool OnRelease) Click(Func<Gui, bool> draw)
    {
        In.Down();
        bool a = Pass(draw);
        In.Up();
        bool b = Pass(draw);
        return (a, b);
    }
}
