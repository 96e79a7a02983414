using Tarnok.Net;

namespace Tarnok.View;

static class Program
{
    static int Main(string[] args)
    {
        // The role is decided before anything of the window runs: Raylib's native library loads
        // at its first call, and a headless process must never make one.
        if (HeadlessBoot.Wants(args)) return HeadlessBoot.Run(args);
        return WindowEntry.Run(args);
    }
}
