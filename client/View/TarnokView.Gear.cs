/*
 * Draws the gear screen in immediate mode: each GUI pass while gearOpen is set, Gear lays out the
 * whole page from the current progress and handles its button clicks on the spot. OnGui selects it
 * ahead of the lobby, menu and battle, and Update skips battle input meanwhile. Edits go straight
 * into prog; those made inside the scrolled area only raise a flag, and one SaveProg follows at
 * the end of the pass. Rows are stacked by a running y offset, so a section added or resized
 * shifts what follows and must still fit GearHeight.
 */
namespace Tarnok.View;

// The gear screen of the test-ground progress: slots, inventory, tree, tark, skills and mercenary.
public sealed partial class TarnokView
{
    /// <summary>
    /// The position in this array is the branch index used for p.Tree and TreeAdd, so reordering
    /// the names would relabel existing points.
    /// </summary>
    public static readonly string[] BranchNames = ["Стрелок", "Подрывник", "Инженер"];
    /// <summary>
    /// These strings are both the labels on screen and the keys passed to TarkPrice, TarkOf and
    /// TarkUp.
    /// </summary>
    public static readonly string[] TarkKeys = ["шипы", "арм"];
    const int SlotN = 8;
    const float Row = 34;

    // The gear screen's texts change only on its own clicks: each reading is made once.
    readonly TextPool gearTexts = new(), nameTexts = new();

    /// <summary>An item's id with the name of its rarity.</summary>
    public string Name(string id, int rarity)
    {
        var names = B.RarityNames;
        if (names.Length == 0) return id;
        // A rarity outside the table is clamped to its nearest end: with 4 names, 7 shows the last
        // one.
        return nameTexts.Of($"{id} ({names[Math.Clamp(rarity, 0, names.Length - 1)]})");
    }

    /// <summary>Height of the gear screen's scrolled content: one item row is kept even without items.</summary>
    public static float GearHeight(int items) => 780 + Row * Math.Max(items, 1);

    public void Gear()
    {
        float W = Scr.Width, H = Scr.Height;
        float cw = Math.Min(W - 32, 760);
        var p = prog;
        Fill(new Rect(0, 0, W, H), MenuBack);
        Text(new Rect(16, 8, cw, 24), gearTexts.Of(
            $"СНАРЯЖЕНИЕ · глава {p.Chapter} · кузница {p.Forge} · слотов {p.SlotCount(B)}/8 · ранг {p.PermLevel} · опыт {p.PermXp:0} · детали {p.Parts:0}"));
        if (G.Button(new Rect(W - 110, 6, 96, 30), "Назад", btn))
        {
            // The remainder of this pass still draws the gear; OnGui picks another screen from the
            // next pass.
            SaveProg();
            gearOpen = false;
        }
        if (G.Button(new Rect(W - 250, 6, 132, 30), "+500 деталей", btn))
        {
            p.Parts += 500;
            SaveProg();
        }

        bool changed = false;
        gearScroll = G.BeginScroll(new Rect(0, 42, W, H - 42), gearScroll, new Rect(0, 0, W - 20, GearHeight(p.Items.Count)));

        Text(new Rect(16, 0, cw, 24), "Слоты");
        int slots = p.SlotCount(B);
        float y = 26;
        for (int s = 0; s < SlotN; s++, y += Row)
        {
            // Equip holds an index into Items; a negative or out-of-range one is shown as nothing
            // worn.
            int it = s < p.Equip.Length ? p.Equip[s] : -1;
            bool worn = it >= 0 && it < p.Items.Count;
            string kind = s < B.SlotKinds.Length ? B.SlotKinds[s] : "";
            string what = worn ? Name(p.Items[it].Id, p.Items[it].Rarity) : s < slots ? "пусто" : "закрыт (кузница)";
            Text(new Rect(16, y + 6, 460, 24), gearTexts.Of($"{s + 1}. {kind}: {what}"));
            if (worn && G.Button(new Rect(486, y, 90, 30), "Снять", btn))
            {
                p.TakeOff(s);
                changed = true;
            }
        }

        Text(new Rect(16, y + 4, cw, 24), "Инвентарь");
        // The eight slot rows leave y at 26 + 8 × 34 = 298, so the inventory starts at 324.
        float row = y + 26;
        if (p.Items.Count == 0)
        {
            Text(new Rect(16, row + 6, cw, 24), "пусто: предметы падают с мини-боссов и Матки");
            row += Row;
        }
        for (int i = 0; i < p.Items.Count; i++, row += Row)
        {
            bool worn = p.Worn(i);
            string name = Name(p.Items[i].Id, p.Items[i].Rarity);
            Text(new Rect(16, row + 6, 340, 24), worn ? gearTexts.Of($"{name} · надет") : name);
            if (worn) continue;
            int fit = FirstSlot(i);
            // The |= operator does not short-circuit, so Wear runs even when changed is already
            // true.
            if (fit >= 0 && G.Button(new Rect(366, row, 96, 30), gearTexts.Of($"в слот {fit + 1}"), btn))
                changed |= p.Wear(B, i, fit);
        }

        Text(new Rect(16, row + 8, cw, 24), gearTexts.Of($"Пассивное дерево · свободно {p.TreeFree(B)}{(p.TreeOpen ? "" : " · откроется с главы 6")}"));
        row += 26;
        for (int b = 0; b < BranchNames.Length; b++, row += Row)
        {
            Text(new Rect(16, row + 6, 240, 24), gearTexts.Of($"{BranchNames[b]}: {p.Tree[b]}/{B.TreePerBranch}"));
            G.Enabled = p.TreeOpen && p.TreeFree(B) > 0 && p.Tree[b] < B.TreePerBranch;
            if (G.Button(new Rect(266, row, 50, 30), "+", btn)) changed |= p.TreeAdd(B, b);
            // Enabled stays as set on G, so it is restored before the reset button and later
            // controls.
            G.Enabled = true;
            if (b == BranchNames.Length - 1 && G.Button(new Rect(326, row, 110, 30), "Сброс", btn))
            {
                p.TreeReset();
                changed = true;
            }
        }

        Text(new Rect(16, row + 8, cw, 24), "Тарнок");
        row += 26;
        foreach (var key in TarkKeys)
        {
            int price = p.TarkPrice(B, key);
            int max = B.TarkMax.TryGetValue(key, out int mx) ? mx : 0;
            Text(new Rect(16, row + 6, 240, 24), gearTexts.Of($"{key}: {p.TarkOf(key)}/{max}"));
            // A price below 1 marks an upgrade with nothing left to buy: the button is greyed and
            // reads "максимум".
            G.Enabled = price >= 1 && p.Parts >= price;
            if (G.Button(new Rect(266, row, 130, 30), price < 1 ? "максимум" : gearTexts.Of($"+1 · {price}"), btn)) changed |= p.TarkUp(B, key);
            G.Enabled = true;
            row += Row;
        }

        Text(new Rect(16, row + 8, cw, 24), gearTexts.Of($"Навыки на кнопках · {p.Picked.Count}/{p.SkillSlots(B)}"));
        // From here on offsets are taken from skillsRow. With one item it is 606 and the mercenary
        // buttons end at 704, inside the 814 of GearHeight.
        float skillsRow = row + 26;
        float sx = 16;
        foreach (var id in B.Skills.Keys)
        {
            if (id == Focus) continue;
            G.Enabled = p.Open.Contains(id);
            if (Tinted(new Rect(sx, skillsRow, 120, 30), id, btn!, p.Picked.Contains(id) ? Yellow : Rgba.White))
                changed |= p.TogglePick(B, id);
            G.Enabled = true;
            sx += 126;
        }

        Text(new Rect(16, skillsRow + 42, cw, 24), gearTexts.Of($"Наёмник · ур. {p.MercLvl}"));
        float mx0 = 16;
        foreach (var id in B.Mercs.Keys)
        {
            if (Tinted(new Rect(mx0, skillsRow + 68, 130, 30), id, btn!, id == p.Merc ? Yellow : Rgba.White))
            {
                p.PickMerc(B, id);
                changed = true;
            }
            mx0 += 136;
        }

        G.EndScroll();
        if (changed) SaveProg();
    }

    /// <summary>The first slot that takes item i, or -1; an item the rules lack fits none.</summary>
    int FirstSlot(int i)
    {
        if (!B.Item.ContainsKey(prog.Items[i].Id)) return -1;
        // The lowest index wins: an item accepted by indexes 2 and 5 is offered slot 3 on its
        // button.
        for (int s = 0; s < SlotN; s++)
            if (prog.CanEquip(B, i, s)) return s;
        return -1;
    }
}
