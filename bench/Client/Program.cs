using Tarnok.Bench;

// Client benchmarks, run by hand in Release: `dotnet run -c Release --project bench/Client -- city`.
if (args.Length > 0 && args[0] == "city") return CityBench.Run();
Console.Error.WriteLine("bench/Client: нужен режим: city");
return 2;
