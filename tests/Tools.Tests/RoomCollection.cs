namespace Tarnok.Tests;

/// <summary>
/// Every test that runs rooms, and every test of the scenario chain: rooms share statics, the
/// chain's counters and printer are process-wide, and some chain tests put a fake "node" first
/// on the PATH. The collection runs on its own after the parallel ones, one test at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RoomCollection
{
    public const string Name = "rooms";
}
