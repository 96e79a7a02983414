using System.Numerics;

namespace Tarnok.View;

// Battle layout, the mapping between GUI and simulation coordinates, and the styles.
public sealed partial class TarnokView
{
    /// <summary>Simulation units of depth kept below the gate inside the lane area, for the turret.</summary>
    const double BelowGate = 150;
    /// <summary>The gate line lies this many units above the bottom of the lane area.</summary>
    const float GateUp = 80;

    /// <summary>
    /// The lane keeps the top bar and the bottom panel free, is centred, keeps 8 pixels at each
    /// side and fits the path plus the room below the gate. A screen too small for that gives
    /// scale 0 (never a negative or non-finite one), and the lane area shrinks to nothing.
    /// </summary>
    public static (float K, Rect Lane, Rect Panel) LayoutFor(float w, float h, double width, double path)
    {
        double kd = Math.Min((w - 16) / width, (h - Top - Panel) / (path + BelowGate));
        float k = double.IsFinite(kd) && kd > 0 ? (float)kd : 0;
        float lw = k * (float)width;
        var lane = new Rect((w - lw) / 2, Top, lw, Math.Max(0, h - Top - Panel));
        var panel = new Rect(0, h - Panel, w, Panel);
        return (k, lane, panel);
    }

    public void Layout()
    {
        (k, laneR, panelR) = LayoutFor(Scr.Width, Scr.Height, B.Width, B.Path);
        laneOk = k > 0;
    }

    /// <summary>
    /// Simulation (x, depth plus height) to a GUI point: on the flat field depth grows up the
    /// screen; while the 3D view is shown, its camera answers.
    /// </summary>
    public Vector2 ToGui(double x, double y) => V3 ? v3!.AtSim(x, y) :
        new((float)(laneR.X + k * x), (float)(laneR.Y + laneR.H - GateUp * k - k * y));

    /// <summary>The exact inverse of <see cref="ToGui"/> on the flat field (only meaningful while the layout has room); the 3D view's pick while it is shown.</summary>
    public Vector2 FromGui(float gx, float gy) => V3 ? v3!.Pick(new Vector2(gx, gy)) :
        new((gx - laneR.X) / k, (laneR.Y + laneR.H - GateUp * k - gy) / k);

    /// <summary>The GUI point of a simulation position at height h.</summary>
    public Vector2 GuiH(double x, double depth, double h) => V3 ? v3!.At(x, depth, h) : ToGui(x, depth + h);

    /// <summary>Where the view-mode button sits in the top bar.</summary>
    public Rect ViewR() => new(Scr.Width - 168, 6, 160, 44);

    /// <summary>The screens' styles, made once from the skin.</summary>
    public void Styles()
    {
        if (small != null) return;
        var skin = G.Skin;
        small = skin.Label.Clone();
        small.FontSize = 16;
        small.TextColor = Rgba.White;
        stat = small.Clone();
        stat.FontSize = 18;
        num = skin.Label.Clone();
        num.FontSize = 19;
        num.Bold = true;
        num.TextColor = Rgba.White;
        big = skin.Label.Clone();
        big.FontSize = 34;
        big.Bold = true;
        big.Align = Anchor.MiddleCenter;
        big.TextColor = Rgba.White;
        btn = skin.Button.Clone();
        btn.FontSize = 16;
        btnL = btn.Clone();
        btnL.FontSize = 18;
    }
}
