/*
 * Fixes what the two progress stores promise. FileStore writes to a ".tmp" beside the file and
 * renames it, so its tests stage the states that an interruption, damage or a locked file can
 * leave on disk and check which copy Load chooses. MemoryStore must only hand out independent
 * copies. Progress objects are compared through their JSON text.
 */
using System.Text;
using Tarnok.Core;

namespace Tarnok.Tests;

public class StoreTests
{
    // Neither store reads the rules.
    static readonly Balance? NoRules = null;

    /// <summary>
    /// Chapter and parts differ from save to save, so a loaded progress shows which save it came
    /// from.
    /// </summary>
    static Progress At(int chapter, double parts)
    {
        var p = Progress.New();
        p.Chapter = chapter;
        p.Parts = parts;
        p.Items.Add(new ItemInst("Цепь", 1));
        return p;
    }

    [Fact]
    public void FileStoreSavesAndLoadsWithoutLeavingATempFile()
    {
        using var t = new TempDir();
        string path = t.File("tarnok-progress.json");
        var s = new FileStore(path);
        // With no file on disk, Load returns new progress instead of failing.
        Assert.Equal(Progress.New().ToJson(), s.Load(NoRules!).ToJson());
        s.Save(At(3, 10));
        s.Save(At(4, 20));
        Assert.Equal(At(4, 20).ToJson(), s.Load(NoRules!).ToJson());
        Assert.False(File.Exists(path + ".tmp"));
        var bytes = File.ReadAllBytes(path);
        Assert.Equal((byte)'{', bytes[0]);
        // GetString keeps a byte order mark as a character, so equal text also means that none was
        // written.
        Assert.Equal(At(4, 20).ToJson(), Encoding.UTF8.GetString(bytes));
    }

    [Fact]
    public void DamagedFileIsSetAsideAndNewProgressReturned()
    {
        using var t = new TempDir();
        string path = t.File("tarnok-progress.json");
        var s = new FileStore(path);
        File.WriteAllText(path, "{");
        var p = s.Load(NoRules!);
        Assert.Equal(Progress.New().ToJson(), p.ToJson());
        Assert.Equal("{", File.ReadAllText(path + ".broken"));
        // The damaged file is copied, not moved: it stays in place until the next save overwrites
        // it.
        Assert.Equal("{", File.ReadAllText(path));
        // A second damaged load replaces the older copy; a save then replaces the damaged file.
        File.WriteAllText(path, "{\"chapter\":4}");
        s.Load(NoRules!);
        Assert.Equal("{\"chapter\":4}", File.ReadAllText(path + ".broken"));
        s.Save(At(2, 1));
        Assert.Equal(2, s.Load(NoRules!).Chapter);
    }

    [Fact]
    public void SaveStoppedBeforeTheRenameLosesNothing()
    {
        using var t = new TempDir();
        string path = t.File("tarnok-progress.json");
        var s = new FileStore(path);
        s.Save(At(5, 50));
        // The stop: the new text is complete in ".tmp", the rename never happened.
        File.WriteAllText(path + ".tmp", At(6, 60).ToJson());
        // A readable main file wins over a complete ".tmp", even one with later progress.
        Assert.Equal(5, s.Load(NoRules!).Chapter);
        // A ".tmp" cut off mid-write is no progress: the old file still stands.
        File.WriteAllText(path + ".tmp", At(6, 60).ToJson()[..40]);
        Assert.Equal(5, s.Load(NoRules!).Chapter);
        // The next save goes through and takes the stale ".tmp" with it.
        s.Save(At(7, 70));
        Assert.Equal(7, s.Load(NoRules!).Chapter);
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{\"items\":")]
    public void CompleteTempFileStandsInForAMissingOrDamagedFile(string? main)
    {
        using var t = new TempDir();
        string path = t.File("tarnok-progress.json");
        if (main is not null) File.WriteAllText(path, main);
        File.WriteAllText(path + ".tmp", At(6, 60).ToJson());
        var p = new FileStore(path).Load(NoRules!);
        Assert.Equal(At(6, 60).ToJson(), p.ToJson());
        // A missing file leaves nothing to set aside, whereas an empty or cut-off one is kept as
        // ".broken".
        Assert.Equal(main is not null, File.Exists(path + ".broken"));
    }

    [Fact]
    public void UnreadableFileIsNotTakenForDamage()
    {
        using var t = new TempDir();
        string path = t.File("tarnok-progress.json");
        var s = new FileStore(path);
        s.Save(At(8, 80));
        string before = File.ReadAllText(path);
        // FileShare.None makes a second open fail while this handle lives, which imitates a file
        // held by another program.
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            // The error must reach the caller: returning new progress here would let the next save
            // overwrite a good file. IsAssignableFrom also accepts types derived from IOException.
            Assert.IsAssignableFrom<IOException>(Record.Exception(() => s.Load(NoRules!)));
            Assert.False(File.Exists(path + ".broken"));
            // With a complete ".tmp" beside it, play goes on from that.
            File.WriteAllText(path + ".tmp", At(9, 90).ToJson());
            Assert.Equal(9, s.Load(NoRules!).Chapter);
        }
        // Read only after the handle is released, since the lock would block this as well.
        Assert.Equal(before, File.ReadAllText(path));
    }

    [Fact]
    public void MemoryStoreHandsOutCopies()
    {
        var s = new MemoryStore();
        Assert.Equal(Progress.New().ToJson(), s.Load(NoRules!).ToJson());
        var p = At(3, 30);
        s.Save(p);
        var a = s.Load(NoRules!);
        Assert.NotSame(p, a);
        Assert.Equal(p.ToJson(), a.ToJson());
        // Changing a loaded copy must not reach the stored progress, so the next load still gives
        // chapter 3.
        a.Chapter = 9;
        Assert.Equal(3, s.Load(NoRules!).Chapter);
    }
}
