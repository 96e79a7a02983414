using System.Text;
using Tarnok.Bench;

// Benchmarks of the network layer, one mode per argument; run by hand in Release from the
// repository root, never by the tests.
Console.OutputEncoding = new UTF8Encoding(false);
string mode = args.Length > 0 ? args[0] : "";
switch (mode)
{
    case "wire":
        return WireBench.Run(args[1..]);
    case "rooms":
        return RoomBench.Run(args[1..]);
    case "netload":
        return LoadBench.Run(args[1..]);
    default:
        Console.Error.WriteLine("режимы: wire, rooms, netload");
        return 2;
}
