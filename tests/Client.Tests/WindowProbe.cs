using Tarnok.Core;
using Tarnok.Net;
using Tarnok.View;

namespace Tarnok.Tests;

/// <summary>
/// The program the window tests start under Xvfb (the test assembly's entry point): the real
/// window, input and battle screen on the shipped rules, in a local round without the bot.
/// "shoot SECONDS" quits after that many seconds and prints "shots N", the shots the own lane
/// fired, so a test can click into the window from outside and count what arrived.
/// </summary>
static class WindowProbe
{
    static int Main(string[] args)
    {
        if (args.Length != 2 || args[0] != "shoot" || !double.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out double seconds))
        {
            Console.Error.WriteLine("usage: shoot SECONDS");
            return 2;
        }
        TarnokView? view = null;
        int code = WindowEntry.Run([], p =>
        {
            var v = new TarnokView(p, Balance.FromJson(Packaged.Text("balance")), new MemoryStore())
            {
                useProg = false,
                autoPlay = false,
                chapter = 1,
            };
            v.NewRound();
            p.Loop.Add(new QuitAt(p.Clock, seconds));
            return view = v;
        });
        Console.WriteLine("shots " + (view?.S?.Lanes[0].Shots ?? -1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        return code;
    }

    sealed class QuitAt(Clock clock, double at) : Behaviour
    {
        public override void Update()
        {
            if (clock.RealTime >= at) Loop.Quit(0);
        }
    }
}
