using Tarnok.MetaServer;
using Tarnok.Core;

// The meta server: accounts, player documents, city actions, garrisons, round tickets and
// reports, match-making, the rating and the room servers' endpoints, over one SQLite file.
var o = new Options();
if (Options.Parse(args, o, Environment.GetEnvironmentVariable) is { } err)
{
    Console.Error.WriteLine(err);
    Console.Error.WriteLine("метасервер: --addr 127.0.0.1 --port 8798 --db metaserver.db --balance <balance.json> " +
                            "--meta <meta.json> [--key <ключ>; иначе " + Options.KeyVar + "]");
    return 2;
}
string balance = Options.FindBalance(o.Balance, AppContext.BaseDirectory);
string meta = Options.FindMeta(o.Meta, balance, AppContext.BaseDirectory);
MetaHost host;
try
{
    host = MetaHost.Create(o, CappedFile.Text(balance), CappedFile.Text(meta), Console.WriteLine);
    Console.WriteLine("метасервер: правила " + Path.GetFullPath(balance) + ", город " + Path.GetFullPath(meta) +
                      ", база " + Path.GetFullPath(o.Db));
    await host.StartAsync();
}
catch (Exception e)
{
    // Unusable documents, a database that cannot be opened, an address in use: say which and stop.
    Console.Error.WriteLine("метасервер: не запустился: " + e.GetType().Name + ": " + e.Message);
    return 1;
}
await using (host)
    await host.WaitForShutdownAsync();
return 0;
