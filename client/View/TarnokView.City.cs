using Tarnok.Bot;
using Tarnok.Core;

namespace Tarnok.View;

// The city's side of the behaviour: the screen it shows when no round runs, the rounds it
// starts and their hand-over back to it.
public sealed partial class TarnokView
{
    public CityView city = null!;
    /// <summary>The test ground replaces the city screen while the menu shows.</summary>
    public bool testMenu;
    /// <summary>The ticket of the running city round; null offline.</summary>
    public RoundTicket? cityTicket;
    /// <summary>The current round was started from the city.</summary>
    public bool cityRound;

    internal Platform Host => P;

    public void TestMenu() => testMenu = true;

    /// <summary>
    /// A solo round for the city: with a ticket its chapter, seed, section, multipliers and kit;
    /// offline the given multiplier and kit. The configuration is built before anything changes,
    /// so a ticket whose kit does not read leaves the screen as it was.
    /// </summary>
    public void PlaySolo(RoundTicket? t, double mOff, Kit? kitOff, int ch, bool bot, float spd)
    {
        if (t != null) ch = t.Chapter;
        var cfg = new RoundConfig
        {
            Chapter = ch,
            Seed = t?.Seed ?? (ulong)DateTime.Now.Ticks,
            Section = t?.Section ?? "",
            FatMul = t?.FatMul ?? 1,
        };
        cfg.Lanes.Add(new LaneSetup
        {
            Profile = "средний",
            M = t?.M ?? mOff,
            Kit = t != null ? CfgCodec.KitFrom(t.Kit) : kitOff,
        });
        profile = "средний";
        autoPlay = bot;
        speed = spd;
        cityTicket = t;
        chapter = ch;
        online = false;
        me = look = 0;
        Begin(cfg);
        cityRound = true;
    }

    /// <summary>
    /// Hands a finished city round to the city, then the result screen. A solo round goes with
    /// the round report of the own lane and a fresh uid; a co-op round, which the room server
    /// reports, with none, its win and wave from the client's end record when its simulation
    /// was never adopted. Called once per round by the update.
    /// </summary>
    public void CityEnd()
    {
        if (online)
        {
            var ns = S;
            var end = Cl?.End ?? default;
            bool cwin = ns?.Win ?? end.Win;
            int cwave = ns?.Wave ?? end.LostWave;
            cityRound = false;
            LeaveNet();
            city.AfterRound("", cwin, cwave);
            return;
        }
        var s = S!;
        var t = cityTicket;
        string uid = "r" + Guid.NewGuid().ToString("N");
        string mode = t != null ? t.Mode : chapter == 0 ? "free" : "chapter";
        string report = Journal.Of(s, me, uid, t?.Ticket ?? "", mode, chapter, s.Cfg.Section, s.Lanes[me].M_);
        bool win = s.Win;
        int wave = s.Wave;
        cityRound = false;
        menu = true;
        city.AfterRound(report, win, wave);
    }
}
