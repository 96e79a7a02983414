using Tarnok.Net;

namespace Tarnok.View;

// The "-cityui" self-test: login, city, chapter rounds played by the bot, the result screen, a
// screenshot at each step. It quits with 1 when it ended through a failure (no login, no round).
public sealed partial class CityView
{
    /// <summary>Real seconds between two steps.</summary>
    public const double SelfPause = 1.2;

    /// <summary>The self-test ended through a failure.</summary>
    public bool selfFail;

    /// <summary>One step, at the start of every city GUI pass; waits while a request is under way.</summary>
    public void Self()
    {
        if (selfShot == null || busy) return;
        double now = V.Host.Clock.RealTime;
        if (now < selfAt) return;
        selfAt = now + SelfPause;
        var me = Me;
        switch (selfStep)
        {
            case 0:
                if (!tried) Login();
                selfStep = 1;
                break;
            case 1:
                Log(F("меню: вход {0}, связь {1} {2}", logged ? "True" : "False",
                    A == null ? "" : A.Online ? "True" : "False", A?.Note ?? ""));
                Shot("menu");
                if (logged) selfStep = 2;
                else Fail();
                break;
            case 2:
                rounds0 = Doc.Int(me, "rounds");
                Log(F("город: глава {0}", Doc.Int(me, "chapter")));
                Shot("city");
                SelfRound();
                break;
            case 3:
                if (showResult)
                {
                    Log("итог: " + result.Replace("\n", " | ", StringComparison.Ordinal));
                    Shot("result");
                    selfStep = 4;
                }
                else if (RoundTask.IsCompleted && !V.cityRound)
                {
                    // The round never started (a refused ticket, a mode that needs the server).
                    Log("итог: " + say);
                    Fail();
                }
                break;
            case 4:
                Back();
                selfStep = 5;
                break;
            case 5:
                int rounds = Doc.Int(me, "rounds"), chapter = Doc.Int(me, "chapter");
                Log(F("снова город: раундов {0} → {1}, глава {2}", rounds0, rounds, chapter));
                Shot("city2");
                if (chapter > 2 || Array.IndexOf(V.Host.Args, "-short") >= 0) selfStep = 6;
                else
                {
                    rounds0 = rounds;
                    SelfRound();
                }
                break;
            default:
                Log("конец");
                V.Host.Loop.Quit(selfFail ? 1 : 0);
                selfShot = null;
                break;
        }
    }

    /// <summary>A chapter round on the document's chapter, at most 10 as the town's button plays.</summary>
    void SelfRound()
    {
        selfStep = 3;
        Solo("chapter", Math.Min(Doc.Int(Me, "chapter"), 10), "");
    }

    void Fail()
    {
        selfFail = true;
        selfStep = 6;
    }

    static void Log(string text) => EngineLog.Info(LogTag.City + " " + text);

    /// <summary>The screenshot "name": the self-test's path with ".png" replaced by "-name.png".</summary>
    public void Shot(string name) => Scr.Screenshot(selfShot!.Replace(".png", "-" + name + ".png", StringComparison.Ordinal));
}
