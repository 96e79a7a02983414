using Tarnok.Bench;

// Client benchmarks, run by hand in Release: `dotnet run -c Release --project bench/Client -- city`;
// `flat` opens a window (under xvfb-run without a display); `coop [--seconds N]` plays rooms of 2 and 5.
if (args.Length > 0 && args[0] == "city") return CityBench.Run();
if (args.Length > 0 && args[0] == "flat") return FlatBench.Run();
if (args.Length > 0 && args[0] == "coop") return CoopBench.Run(args);
Console.Error.WriteLine("bench/Client: нужен режим: city, flat или coop");
return 2;
