using Tarnok.Bench;

// Client benchmarks, run by hand in Release: `dotnet run -c Release --project bench/Client -- city`;
// `flat` opens a window (under xvfb-run without a display).
if (args.Length > 0 && args[0] == "city") return CityBench.Run();
if (args.Length > 0 && args[0] == "flat") return FlatBench.Run();
Console.Error.WriteLine("bench/Client: нужен режим: city или flat");
return 2;
