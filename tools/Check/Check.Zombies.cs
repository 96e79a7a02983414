/*
 * Checks zombie traits: a hit in the back hurts more, the caller gives its call, and spitters stay
 * out of early waves. The first two are played in short rounds, the last is read from the
 * chapter's wave data.
 */
using Tarnok.Core;

namespace Tarnok.Bot;

// Items 27-29: zombie types: the armoured back, the caller and the spitters' first chapter.
public static partial class Check
{
    static void Zombies(Balance B)
    {
        var s = Sim1(B, new Kit());
        var z = Spawn(s, "Броненосец", 1, 200, 100);
        double h = z.H, d = z.Depth, hp0 = z.Hp;
        Ready(s);
        // Both shots share one x and differ in depth: 0.3 of the height strikes the front, 0.9 the
        // back.
        Shot(s, 200, d + 0.3 * h);
        s.Step();
        double hp1 = z.Hp;
        Ready(s);
        Shot(s, 200, d + 0.9 * h);
        s.Step();
        double hp2 = z.Hp;
        T("Броненосец: в спину > в лоб", hp1 - hp2 > 1.3 * (hp0 - hp1) && hp0 - hp1 > 0,
            F("лоб {0:0.0} спина {1:0.0} {2}", hp0 - hp1, hp1 - hp2, 0));

        s = Sim1(B, new Kit());
        z = Spawn(s, "Вожак", 1, 200, 200);
        s.RecordEvents = true;
        // Emptied so that a call found afterwards comes from this run.
        s.Events.Clear();
        Run(s, B.CallDelay + 0.5);
        T("зов Вожака", s.Events.Exists(e => e.T == EvType.Call) && z.CallAt < 0);

        bool spit = false;
        var waves = B.Chapters[2].Waves;
        // Indexes 0 to 5 are waves 1 to 6; a shorter chapter ends the loop early.
        for (int w = 0; w < 6 && w < waves.Count; w++)
            foreach (var c in waves[w].Comp)
                if (c.Z == "плев") spit = true;
        T("Ж-1: плевунов в главе 2 раньше волны 7 нет", !spit);
    }
}
