/*
 * Fills the window with a dark colour on each GUI pass and writes one centred line over it.
 */
using Tarnok.Net;

namespace Tarnok.View;

/// <summary>The plain screen the client shows until the game's screens are in place.</summary>
sealed class StartScreen(Platform p) : Behaviour
{
    readonly Style title = Big(p.Gui.Skin);

    public override void OnGui()
    {
        var g = p.Gui;
        float w = p.Screen.Width, h = p.Screen.Height;
        g.Color = new Rgba(0.08f, 0.09f, 0.1f, 1);
        g.DrawTexture(new Rect(0, 0, w, h), g.Back.White);
        g.Color = Rgba.White;
        g.Label(new Rect(0, 0, w, h), "Тарнок: экраны игры скоро появятся", title);
    }

    static Style Big(Skin skin)
    {
        // The style is cloned because the skin's label style is shared; setting these values on it
        // directly would change other labels.
        var s = skin.Label.Clone();
        s.FontSize = 30;
        s.Bold = true;
        s.Align = Anchor.MiddleCenter;
        s.TextColor = Rgba.White;
        return s;
    }
}
