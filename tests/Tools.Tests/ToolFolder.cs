using Tarnok.Bot;

namespace Tarnok.Tests;

/// <summary>The tool's entry on the tiny rules document and the shipped city document, in a
/// working folder and a program folder of their own.</summary>
public abstract class ToolFolder : IDisposable
{
    private protected readonly TempDir work = new();
    private protected readonly TempDir home = new();

    // Rules overrides and a bot profile under which no player ever wins a round.
    protected static readonly string[] Hopeless =
        ["--set", "ladder.start=2", "--set", "ladder.min=2", "--over", "acc=0", "--over", "hsr=0"];

    protected ToolFolder()
    {
        work.Put("balance.json", File.ReadAllText(Repo.Tiny));
        work.Put("meta.json", File.ReadAllText(Repo.Resource("meta.json")));
    }

    public void Dispose()
    {
        work.Dispose();
        home.Dispose();
        GC.SuppressFinalize(this);
    }

    protected int Tool(string[] args, List<string> lines) => BotRunner.Run(args, lines.Add, work.Dir, home.Dir);
}
