using Tarnok.Core;
using Tarnok.View;

namespace Tarnok.Tests;

/// <summary>The view's platform in tests: a recording back end, a hand-driven clock, the warnings it logged.</summary>
sealed class TestHost(byte[]? asset) : IViewHost
{
    public readonly RecordingGpu Rec = new();
    public readonly List<string> Warnings = [];
    public IGpu Gpu => Rec;
    public float Time { get; set; } = 10;
    public float Dt { get; set; } = 1 / 60f;
    public int Frame { get; set; }
    public int ScreenW { get; set; } = 1280;
    public int ScreenH { get; set; } = 720;
    public byte[]? Asset(string name) => name == "Zombie3D/ZombieAnim" ? asset : null;
    public void Warn(string line) => Warnings.Add(line);
}

/// <summary>
/// A shown view over the committed asset and a one-lane round whose zombie list the test fills
/// by hand; <see cref="Frame"/> advances the clock and ticks the view once.
/// </summary>
sealed class Rig
{
    public static readonly Balance Rules = Balance.FromJson(File.ReadAllText(Repo.Resource("balance.json")));
    public static readonly byte[] Asset = File.ReadAllBytes(Repo.Resource("Zombie3D/ZombieAnim.bin"));

    public readonly TestHost Host;
    public readonly ZombieView3D View;
    public readonly Sim Sim;
    int nextId = 1;

    public Rig(byte[]? asset = null, bool show = true)
    {
        Host = new TestHost(asset ?? Asset);
        View = new ZombieView3D(Rules, Host);
        Sim = new Sim(Rules, new RoundConfig { Seed = 3, Form = false, Lanes = [new LaneSetup(), new LaneSetup()] });
        Sim.Zombies.Clear();
        if (show && View.Ready) View.SetActive(true);
    }

    public RecordingGpu Gpu => Host.Rec;

    /// <summary>A living zombie of a shipped type on lane 0 (or the lane given), registered in the round.</summary>
    public Zombie Add(string type, double depth = 400, double x = 200, int lane = 0, int id = 0)
    {
        var def = Rules.Z[type];
        var body = Sim.BodyOf(def, false, false);
        var z = new Zombie { Id = id > 0 ? id : nextId++, Lane = lane, Def = def, X = x, Depth = depth, Speed = def.Speed, R = body.R, H = body.H, Hp = def.Hp };
        Sim.Zombies.Add(z);
        return z;
    }

    /// <summary>One frame of <paramref name="dt"/> seconds: the clock runs, the view ticks; returns this frame's draws.</summary>
    public List<RecordingGpu.DrawRec> Frame(float dt = 1 / 60f, int lane = 0)
    {
        Host.Dt = dt;
        Host.Time += dt;
        Host.Frame++;
        Gpu.Draws.Clear();
        View.Tick(Sim, lane, 56, 222);
        return Gpu.Draws;
    }

    /// <summary>Walks every zombie of the round toward the gate at its speed for one frame, then ticks.</summary>
    public List<RecordingGpu.DrawRec> Walk(float dt = 1 / 60f)
    {
        foreach (var z in Sim.Zombies)
            if (z.Alive && z.State == ZState.Walk) z.Depth -= z.Speed * dt;
        return Frame(dt);
    }

    public ZombieView3D.ZS Of(Zombie z) => View.zs[z.Id];

    /// <summary>The instanced draws of the bodies among a frame's draws, in order.</summary>
    public static List<RecordingGpu.DrawRec> Bodies(List<RecordingGpu.DrawRec> draws) =>
        draws.Where(d => d.Instanced && d.Mat.Name.StartsWith("Z3D_", StringComparison.Ordinal)).ToList();

    /// <summary>Round soft spots of the shadows' colour in the frame's blob batch.</summary>
    public static int Shadows(List<RecordingGpu.DrawRec> draws)
    {
        if (Blob(draws) is not RecordingGpu.DrawRec b) return 0;
        int n = 0;
        for (int i = 0; i < b.Count; i++)
            if (b.Inst!.B[4 * i] == 0 && b.Inst.A[4 * i + 3] == 0.55f) n++;
        return n;
    }

    /// <summary>The frame's blob draw, or null when none was queued.</summary>
    public static RecordingGpu.DrawRec? Blob(List<RecordingGpu.DrawRec> draws) =>
        draws.Where(d => d.Mat.Name == "Blob").Select(d => (RecordingGpu.DrawRec?)d).SingleOrDefault();
}
