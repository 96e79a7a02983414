/*
 * Checks the talent tree twice: the spending of points in a Progress, and the effect of nodes on a
 * round's modifiers. The point checks build on each other, since both branches draw on one pool.
 */
using Tarnok.Core;

namespace Tarnok.Bot;

// Items 17-20: the talent tree in the progress and in a round.
public static partial class Check
{
    static void Tree(Balance B)
    {
        var p = Progress.New();
        p.TreeOpen = true;
        p.PermLevel = 16;
        for (int i = 0; i < 8; i++) p.TreeAdd(B, 2);
        T("дерево: 8 узлов на ветку, конечный узел", !p.TreeAdd(B, 2) && p.EndOpen(B, "ring2"),
            F("свободно {0}", p.TreeFree(B)));

        // Branch 2 took 8 of the 15 points, so only 7 of these 8 calls can succeed.
        for (int i = 0; i < 8; i++) p.TreeAdd(B, 0);
        T("дерево: 15 очков", p.TreeFree(B) == 0 && p.TreeUsed == 15 && B.TreePoints == 15);

        T("дерево: 24 узла", B.TreePerBranch * B.TreeEnds.Count == 24);

        // Four nodes in the first branch must add 0.06 to "dmp" over an empty kit.
        var s = Sim1(B, new Kit { Tree = [4, 0, 0] });
        double dmp1 = L0(s).M["dmp"];
        s = Sim1(B, new Kit());
        var L = L0(s);
        L.M = s.Recalc(L);
        double dmp2 = L.M["dmp"];
        T("узлы Стрелка в модах", Math.Abs(dmp1 - dmp2 - 0.06) < 1e-9);
    }
}
