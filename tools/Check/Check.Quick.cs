namespace Tarnok.Bot;

// Items 61-67: the quick battle on the room table. This build has no room layer, so they cannot
// run: the run names them as not run and never passes.
public static partial class Check
{
    /// <summary>Items 61-67; false when they could not run.</summary>
    static bool Quick()
    {
        pr!(RoomsMissing);
        return false;
    }
}
