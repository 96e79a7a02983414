/*
 * Start makes a folder of its own, launches the server in it, registers one guest over HTTP and
 * gives that guest's token to Seed as the pattern for its copies. Measurements then add their
 * results to Figures. Dispose ends the process before it deletes the folder the process works in.
 */
namespace Tarnok.Bench;

/// <summary>One server under test: its process, its database filler and the figures measured on it.</summary>
sealed class Bench : IDisposable
{
    public readonly string Name;
    public readonly Server Srv;
    public readonly Seed Seed;
    public readonly string Dir;
    public readonly List<Figure> Figures = new();

    Bench(string name, Server srv, Seed seed, string dir)
    {
        Name = name;
        Srv = srv;
        Seed = seed;
        Dir = dir;
    }

    public static async Task<Bench> Start(string name, string dll, string balance, string meta)
    {
        string dir = Path.Combine(Path.GetTempPath(), "tarnok-bench-meta-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        Server? srv = null;
        try
        {
            srv = await Server.Start(dll, dir, balance, meta);
            string reply = await Load.Post(srv.Url + "/auth/guest", "{\"name\":\"Шаблон\"}");
            const string K = "\"token\":\"";
            // Adding K.Length moves i past the opening quote, so the slice up to the next quote is
            // the bare token.
            int i = reply.IndexOf(K, StringComparison.Ordinal) + K.Length;
            return new Bench(name, srv, new Seed(srv.Db, reply[i..reply.IndexOf('"', i)]), dir);
        }
        catch
        {
            // srv is still null when the launch itself failed.
            srv?.Dispose();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
            throw;
        }
    }

    public void Dispose()
    {
        Srv.Dispose();
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}
