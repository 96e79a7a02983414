namespace Tarnok.Core;

// Ids of the city rules that the code gives a fixed meaning.
public partial class Progress
{
    /// <summary>The tree branches, in the order of <see cref="Tree"/>.</summary>
    public static readonly string[] BranchNames = ["стрелок", "подрывник", "инженер"];

    public const string ShoulderRing = "Кольцо «Плечо»";
    public const string ForgeId = "кузница", WorkshopId = "мастерская", BarracksId = "казарма";
    public const string DossierPrefix = "досье:";
}
