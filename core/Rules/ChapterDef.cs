/*
 * Holds one chapter's rules as ReadChapters fills them, with IsMatka worked out from FinalKind
 * each time it is read.
 */
namespace Tarnok.Core;

public sealed class ChapterDef
{
    public int Id;
    public string Section = "";
    public string[] Types = [];
    public List<BossAt> Bosses = new();
    public string FinalKind = "", FinalBoss = "";
    public double FinalHpMult = 1, Hive = 1;
    public int Fat = 1;
    public List<WaveDef> Waves = new();

    /// <summary>The final boss is a brood mother.</summary>
    public bool IsMatka => FinalKind == "Матка";
}
