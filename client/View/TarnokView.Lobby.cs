/*
 * Shows the co-op client's state as a title and, once in a room, its code and player count, until
 * NetWatch closes the lobby when play starts.
 */
using Tarnok.Net;

namespace Tarnok.View;

// The co-op lobby: connecting, the room code and who is in, "Начать" for the room's creator.
public sealed partial class TarnokView
{
    public const string Connecting = "Подключение…", RoomCode = "Код комнаты";
    readonly TextSlot lobbyText = new();

    public void Lobby()
    {
        float W = Scr.Width, H = Scr.Height;
        Fill(new Rect(0, 0, W, H), MenuBack);
        float cw = Math.Min(W - 32, 520), x = (W - cw) / 2;
        var c = Cl;
        // No client reads as Idle: an empty title and only the back button.
        var st = c?.State ?? NetState.Idle;
        string title = st switch
        {
            NetState.Connecting => Connecting,
            NetState.Lobby => RoomCode,
            NetState.Failed => c!.Error,
            _ => "",
        };
        Text(new Rect(x, 90, cw, 50), title, big);
        float back = 150;
        if (st == NetState.Lobby)
        {
            Text(new Rect(x, 150, cw, 60), c!.Code, big);
            Text(new Rect(x, 220, cw, 26), lobbyText.Of($"В комнате {c.Players} из {c.Need}. Ваша полоса: {c.Lane + 1}"));
            // Only lane 0 can start, and only with a second player present. The back button then
            // moves from 150 to 312 to clear these rows.
            if (c.Lane == 0 && c.Players > 1 && G.Button(new Rect(x, 256, cw, 48), "Начать", btn)) c.StartNow();
            back = 312;
        }
        if (G.Button(new Rect(x, back, cw, 44), "Назад", btn)) LeaveNet();
    }
}
