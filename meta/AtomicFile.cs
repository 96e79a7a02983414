using System.Runtime.InteropServices;

namespace Tarnok.Core;

// The progress file's way of saving, shared with the account folder: the new text goes to a
// ".tmp" file that is flushed to disk, one rename replaces the old file, and the folder is then
// flushed too, so that the rename itself survives a power cut. At every moment either the old or
// the new content is complete on disk.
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
        SyncFolder(Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".");
    }

    const int EIO = 5;

    // A rename is an entry in the folder: until the folder is flushed, a power cut can bring back
    // the old file. .NET opens no folder as a file, hence the system calls. Windows journals the
    // rename itself. A folder that cannot be opened or a file system that cannot flush one is
    // left as it is; an I/O error while flushing fails the save, as a failed write would.
    static void SyncFolder(string dir)
    {
        if (OperatingSystem.IsWindows()) return;
        int fd = Open(dir, 0);
        if (fd < 0) return;
        try
        {
            if (Fsync(fd) != 0 && Marshal.GetLastPInvokeError() == EIO)
                throw new IOException("папка " + dir + " не записалась на диск");
        }
        finally
        {
            _ = Close(fd);
        }
    }

    // Ansi is UTF-8 on Unix, the only place these are called.
    [DllImport("libc", EntryPoint = "open", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false)]
    static extern int Open(string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    static extern int Close(int fd);
}
