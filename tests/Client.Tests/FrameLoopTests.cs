using Tarnok.Net;

namespace Tarnok.Tests;

public class FrameLoopTests
{
    sealed class Rec(string name, List<string> log) : Behaviour
    {
        public int QuitAt = -1;
        public bool Throw;
        public Behaviour? AddOnFirst;
        int frames;

        public override void Update()
        {
            frames++;
            log.Add(name + ".U");
            if (AddOnFirst != null && frames == 1) Loop.Add(AddOnFirst);
            if (Throw) throw new InvalidOperationException("boom");
            if (frames == QuitAt) Loop.Quit(frames);
        }

        public override void LateUpdate() => log.Add(name + ".L");
        public override void OnGui() => log.Add(name + ".G");
        public override void OnQuit() => log.Add(name + ".Q");
    }

    static HeadlessLoop Loop() => new(new Clock(() => 0)) { TargetFps = 0 };

    [Fact]
    public void UpdatesThenAfterUpdatesEachFrameAndQuitsWithTheCodeAfterTheFrame()
    {
        var log = new List<string>();
        var loop = Loop();
        loop.Add(new Rec("a", log) { QuitAt = 2 });
        loop.Add(new Rec("b", log));
        Assert.Equal(2, loop.Run());
        Assert.Equal(["a.U", "b.U", "a.L", "b.L", "a.U", "b.U", "a.L", "b.L", "a.Q", "b.Q"], log);
        Assert.Equal(2, loop.Clock.Frame);
    }

    [Fact]
    public void DisabledBehavioursGetNoCallbacksAndNewOnesStartNextFrame()
    {
        var log = new List<string>();
        var loop = Loop();
        var late = new Rec("c", log);
        loop.Add(new Rec("a", log) { QuitAt = 2, AddOnFirst = late });
        loop.Add(new Rec("b", log) { Enabled = false });
        loop.Run();
        Assert.Equal(["a.U", "a.L", "a.U", "c.U", "a.L", "c.L", "a.Q", "c.Q"], log);
    }

    [Fact]
    public void ThrowingBehaviourDoesNotStopTheOthers()
    {
        var log = new List<string>();
        var loop = Loop();
        loop.Add(new Rec("x", log) { Throw = true });
        loop.Add(new Rec("a", log) { QuitAt = 2 });
        Assert.Equal(2, loop.Run());
        Assert.Equal(2, log.Count(l => l == "a.U"));
        Assert.Equal(2, log.Count(l => l == "x.U"));
    }

    [Fact]
    public void HeadlessLoopHasNoGuiPass()
    {
        var log = new List<string>();
        var loop = Loop();
        loop.Add(new Rec("a", log) { QuitAt = 1 });
        loop.Run();
        Assert.DoesNotContain("a.G", log);
    }
}
