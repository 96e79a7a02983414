using System.Numerics;
using Tarnok.Core;

namespace Tarnok.View;

// Input to commands. Every action only queues a command; the simulation decides at its next step.
public sealed partial class TarnokView
{
    public const string Strike = "Авиаудар", Focus = "Фокус";

    static readonly Key[] Digits = [Key.D1, Key.D2, Key.D3, Key.D4, Key.D5, Key.D6, Key.D7, Key.D8, Key.D9];
    static readonly Key[] SkillKeys = [Key.Q, Key.E, Key.F];

    void Queue(Cmd c)
    {
        c.Lane = me;
        S!.Commands.Enqueue(c);
    }

    void Queue(CmdType t, string? s = null, int n = 0) => Queue(new Cmd { T = t, S = s, N = n });

    public void Cast(string id, double x, double y) =>
        Queue(new Cmd { T = CmdType.Skill, S = id, X = x, Y = y, N = -1, Help = 0 });

    /// <summary>Queues the first purchase of the rules' buy order that the lane has not met yet.</summary>
    public void BuyNext()
    {
        if (NextBuy(S!.Lanes[me]) is Purchase p) Queue(CmdType.Buy, p.W, p.Lvl);
    }

    /// <summary>The first entry of the buy order the lane has not met, or null when all are.</summary>
    public Purchase? NextBuy(Lane L)
    {
        foreach (var p in B.Order)
        {
            bool met = p.Lvl < 0 ? L.Owned.Contains(p.W) : L.Up(p.W) >= p.Lvl;
            if (!met) return p;
        }
        return null;
    }

    /// <summary>A skill button or key: the air strike arms (or disarms) and waits for a target point.</summary>
    public void Press(string id)
    {
        if (id == Strike)
        {
            if (armStrike) armStrike = false;
            else if (S!.CanSkill(S.Lanes[me], id)) armStrike = true;
            return;
        }
        Cast(id, 0, 0);
    }

    /// <summary>
    /// A GUI point where a press aims into the lane, not at the panel or the co-op lane buttons:
    /// on the flat field inside the lane area; over the 3D view anywhere below the top bar but
    /// the view-mode button.
    /// </summary>
    public bool LanePoint(Vector2 g) =>
        (V3 ? g.Y > Top && !ViewR().Contains(g) : laneOk && laneR.Contains(g)) && !panelR.Contains(g) && !AvatarsR().Contains(g);

    void Input()
    {
        var inp = P.In;
        var s = S!;
        var L = s.Lanes[me];

        Inputs3D();
        if (inp.HasKeyboard && inp.KeyPressed(Key.V)) NextView();

        if (inp.HasPointer && inp.PointerHeld && !autoPlay)
        {
            var g = GuiCoords.FromPointer(inp.Pointer, Scr.Height);
            int side = WedgeAt(g.X, g.Y);
            if (side >= 0)
            {
                if (inp.PointerPressed) v3!.SnapTo(side);
            }
            else if (LanePoint(g))
            {
                var p = FromGui(g.X, g.Y);
                if (!armStrike)
                {
                    if (!s.Over) Queue(new Cmd { T = CmdType.Shoot, X = p.X, Y = p.Y, Help = look == me ? 0 : look + 1 });
                }
                else if (inp.PointerPressed)
                {
                    armStrike = false;
                    Cast(Strike, p.X, p.Y);
                }
            }
        }

        if (inp.HasKeyboard)
        {
            for (int i = 0; i < Digits.Length; i++)
                if (inp.KeyPressed(Digits[i]) && i < L.Owned.Count) Queue(CmdType.Equip, L.Owned[i]);
            if (inp.KeyPressed(Key.R)) Queue(CmdType.Repair);
            if (inp.KeyPressed(Key.B)) BuyNext();
            for (int i = 0; i < SkillKeys.Length; i++)
                if (inp.KeyPressed(SkillKeys[i]) && i < L.Skills.Count) Press(L.Skills[i]);
            if (inp.KeyPressed(Key.G)) Cast(Focus, 0, 0);
            if (inp.KeyPressed(Key.H)) Queue(L.Merc.State == MercState.Dead ? CmdType.MercRevive : CmdType.MercHire);
            if (inp.KeyPressed(Key.Escape))
            {
                menu = true;
                // Leaving a co-op round drops its simulation: nothing more of this frame's input.
                if (online)
                {
                    LeaveNet();
                    return;
                }
            }
        }

        if (inp.MousePressed(MouseButton.Right)) Cast(Focus, 0, 0);
    }
}
