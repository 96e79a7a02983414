namespace Tarnok.Core;

// Talent tree and permanent experience.
public partial class Progress
{
    public int TreeUsed => Tree[0] + Tree[1] + Tree[2];

    /// <summary>Points earned by permanent level (one per level above 1, up to the rules' cap) and not yet spent.</summary>
    public int TreeFree(Balance b) => Math.Max(0, Math.Min(b.TreePoints, PermLevel - 1) - TreeUsed);

    public bool TreeAdd(Balance b, int branch)
    {
        if (!TreeOpen || TreeFree(b) <= 0) return false;
        if (Tree[branch] >= b.TreePerBranch) return false;
        Tree[branch]++;
        return true;
    }

    public void TreeReset()
    {
        Tree[0] = 0;
        Tree[1] = 0;
        Tree[2] = 0;
    }

    /// <summary>
    /// Adds experience and raises the level while a whole step is collected; the step to leave
    /// level L costs LevelXp × L. Without a positive LevelXp the experience is kept but no level is
    /// raised, so the loop always ends.
    /// </summary>
    public void AddXp(Balance b, double x)
    {
        PermXp += x;
        if (!(b.LevelXp > 0)) return;
        while (PermLevel < int.MaxValue && PermXp >= b.LevelXp * PermLevel)
        {
            PermXp -= b.LevelXp * PermLevel;
            PermLevel++;
        }
    }
}
