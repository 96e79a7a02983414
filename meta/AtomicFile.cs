namespace Tarnok.Core;

// The progress file's way of saving, shared with the account folder: the new text goes to a
// ".tmp" file that is flushed to disk, and one rename replaces the old file, so at every
// moment either the old or the new content is complete on disk.
static class AtomicFile
{
    const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    // ownerOnly: the file holds a secret; on Unix it is created readable by its owner alone,
    // and a stale ".tmp" is narrowed before anything is written into it.
    public static void Replace(string path, ReadOnlySpan<byte> data, bool ownerOnly = false)
    {
        string tmp = path + ".tmp";
        var o = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (ownerOnly && !OperatingSystem.IsWindows()) o.UnixCreateMode = OwnerOnly;
        using (var fs = new FileStream(tmp, o))
        {
            if (ownerOnly && !OperatingSystem.IsWindows()) File.SetUnixFileMode(fs.SafeFileHandle, OwnerOnly);
            fs.Write(data);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }
}
