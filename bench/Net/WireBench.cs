namespace Tarnok.Bench;

/// <summary>The sync wire of one crowded lane: the lane feed, its full snapshot, the replica.</summary>
static class WireBench
{
    public static int Run(string[] args)
    {
        Console.WriteLine("wire: нет ещё");
        return 0;
    }
}
