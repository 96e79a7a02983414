namespace Tarnok.Core;

// The campaign path: what each chapter opens.
public partial class Progress
{
    /// <summary>
    /// Applies the path step of chapter g (chapters past 10 use step 10): skill wave, tree and third
    /// slot openings (never closed again) and the step's skills, picked while slots are free.
    /// </summary>
    public void ApplyPath(Balance b, int g)
    {
        if (!b.Path3.TryGetValue(Math.Min(g, 10), out var st)) return;
        SkillFromWave = st.SkillWave;
        if (st.Tree) TreeOpen = true;
        if (st.Skills.Length >= b.SkillSlotsMax) Unlocked3 = true;
        foreach (var s in st.Skills)
        {
            if (HasId(Open, s)) continue;
            Open.Add(s);
            if (Picked.Count < SkillSlots(b)) Picked.Add(s);
        }
    }
}
