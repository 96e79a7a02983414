using Tarnok.Core;
using Tarnok.Net;

namespace Tarnok.View;

// The co-op HUD: one button per lane with its live zombies, the neighbour's view with the tip
// button, and the lost-link and failure notices.
public sealed partial class TarnokView
{
    public const string LinkLost = "Связь потеряна, возвращаемся…";
    /// <summary>The flash of a neighbour's lane button while its lane is in alarm.</summary>
    public static readonly Rgba Alarm = new(1, 0.3f, 0.25f, 1);
    // Lane counts change every few frames; a pool hands the same readings out again, sized
    // for the readings of a round so that it does not grow while the battle runs.
    readonly TextPool laneTexts = new(256);
    readonly TextSlot neighbourText = new(), tipText = new();

    /// <summary>The lane buttons' area, at the lane area's top right; empty outside a co-op round.</summary>
    public Rect AvatarsR()
    {
        if (!online || S == null) return new Rect(0, 0, 0, 0);
        int n = S.Lanes.Count;
        return new Rect(laneR.X + laneR.W - 62 * n - 4, laneR.Y + 4, 62 * n, 76);
    }

    /// <summary>Draws the co-op HUD of lane L; true when it has left the co-op game, and the pass ends.</summary>
    public bool NetHud(Lane L)
    {
        var s = S!;
        var c = Cl;
        float W = Scr.Width, H = Scr.Height;
        var R = AvatarsR();
        int alarm = c?.Game?.Rep.AlarmMask ?? 0;
        bool flash = s.T % 0.6 < 0.3;
        int n = s.Lanes.Count;
        for (int i = 0; i < n; i++)
        {
            int alive = s.AliveOn(i);
            string text = i == me ? laneTexts.Of($"вы {alive}") : laneTexts.Of($"П{i + 1} {alive}");
            var tint = i != me && (alarm & (1 << i)) != 0 && flash ? Alarm : i == look ? Yellow : Rgba.White;
            if (Tinted(new Rect(R.X + 62 * i, R.Y, 58, 34), text, btn!, tint))
            {
                look = i;
                c?.Game?.SubTo(i == me ? -1 : i);
            }
        }

        if (look != me && look >= 0 && look < n)
        {
            Text(new Rect(laneR.X + 8, laneR.Y + 8, 200, 24), neighbourText.Of($"полоса соседа {look + 1}"));
            G.Enabled = s.CanTip(L, look);
            if (G.Button(new Rect(R.X + R.W - 124, R.Y + 38, 124, 34), tipText.Of($"Подкинуть {B.TipBase:0}"), btn))
                Queue(CmdType.Tip, null, look);
            G.Enabled = true;
        }

        var st = c?.State ?? NetState.Idle;
        if (st == NetState.Back) Text(new Rect(0, 0.25f * H, W, 50), LinkLost, big);
        if (st != NetState.Failed) return false;
        Text(new Rect(0, 0.25f * H, W, 50), c!.Error, big);
        if (!G.Button(new Rect(W / 2 - 90, 0.25f * H + 60, 180, 44), "Меню", btn)) return false;
        LeaveNet();
        return true;
    }
}
