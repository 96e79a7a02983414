using System.Numerics;
using Tarnok.Net;

namespace Tarnok.View;

// The optional 3D view of the battle: built at start-up unless "-flat", its mode from the stored
// setting or "-view", shown while a round is on screen, and the inputs it takes each frame.
public sealed partial class TarnokView
{
    /// <summary>The stored setting that keeps the view mode.</summary>
    public const string ViewKey = "tarnok.view";

    /// <summary>Names of the 3D view modes 0, 1 and 2.</summary>
    public static readonly string[] ViewNames = ["Вид: руки", "Вид: прицел", "Вид: сверху"];

    /// <summary>The view button's texts: each mode's name and its key.</summary>
    static readonly string[] ViewLabels = [.. ViewNames.Select(n => n + " (V)")];

    /// <summary>The 3D view, or null (flat field).</summary>
    public ZombieView3D? v3;

    /// <summary>The 3D view exists and is shown.</summary>
    public bool V3 => v3 != null && v3.Active;

    /// <summary>The shown 3D view looks in first person.</summary>
    public bool FirstPerson => V3 && v3!.FP;

    /// <summary>
    /// Builds the 3D view unless "-flat" is given or the platform has no 3D back end; a view
    /// that is not ready (its asset or shaders missing) is dropped and the field stays flat. The
    /// mode is the stored one, clamped to 0..2, unless "-view" names one.
    /// </summary>
    void Make3D(string[] args)
    {
        if (Array.IndexOf(args, "-flat") >= 0 || P.Gpu is not IGpu gpu) return;
        var v = new ZombieView3D(B, new ViewHost(P, gpu));
        if (!v.Ready) return;
        v3 = v;
        v.Mode = Math.Clamp(P.Settings.GetInt(ViewKey, 0), 0, 2);
        int i = Array.IndexOf(args, "-view");
        if (i >= 0 && i + 1 < args.Length) v.Mode = ModeOf(args[i + 1]);
    }

    /// <summary>The mode a "-view" word asks for: "top" 2, "aim" 1, anything else 0.</summary>
    public static int ModeOf(string word) => word switch { "top" => 2, "aim" => 1, _ => 0 };

    /// <summary>The next view mode, kept in the stored settings (a failed write is only logged).</summary>
    public void NextView()
    {
        if (v3 == null) return;
        v3.Mode = (v3.Mode + 1) % 3;
        P.Settings.SetInt(ViewKey, v3.Mode);
        P.Settings.Save();
    }

    /// <summary>Shows the view exactly while a round is on screen; hides the cursor while the player aims in first person.</summary>
    void Show3D()
    {
        if (v3 == null) return;
        v3.SetActive(S != null && !menu && !gearOpen && !netOpen);
        bool hide = FirstPerson && !autoPlay;
        if (Scr.CursorVisible == hide) Scr.CursorVisible = !hide;
    }

    /// <summary>What the view takes from this frame's input: who plays, the weapon in hand, the pointer.</summary>
    void Inputs3D()
    {
        if (!V3) return;
        var v = v3!;
        var inp = P.In;
        v.Bot = autoPlay;
        v.InHand = S!.Lanes[online ? look : me].InHand;
        bool pointing = inp.HasPointer && !autoPlay && (inp.HasMouse || inp.PointerHeld);
        if (pointing) v.Aim = GuiCoords.FromPointer(inp.Pointer, Scr.Height);
        v.Touching = pointing;
    }

    public override void LateUpdate()
    {
        if (V3 && S != null) v3!.Tick(S, online ? look : me, Top, Panel);
    }

    /// <summary>The side (0 left, 1 right) whose off-screen wedge holds the GUI point, or −1; only in first person, only for a side with zombies off it.</summary>
    public int WedgeAt(float gx, float gy)
    {
        if (!FirstPerson) return -1;
        for (int side = 0; side < 2; side++)
            if (v3!.OffN[side] > 0 && WedgeR(side).Contains(new Vector2(gx, gy))) return side;
        return -1;
    }
}
