namespace Sundown.Engine;

/// <summary>One running copy per data folder. The lock is an advisory lock on a file that the system releases
/// when the process ends, however it ends (flock on Linux and macOS, a sharing mode on Windows, both what .NET
/// takes an unshared open for), so a crash or kill -9 never locks the player out; the file itself is left behind
/// and means nothing unless someone holds it open.</summary>
public sealed class FolderLock : IDisposable
{
    private readonly FileStream _file;

    private FolderLock(FileStream file) => _file = file;

    public enum Outcome
    {
        /// <summary>This process holds the lock.</summary>
        Taken,
        /// <summary>Another process holds it: another copy is using the folder.</summary>
        HeldElsewhere,
        /// <summary>No lock could be had at all (a read-only folder, a folder in the file's place): nothing to
        /// guard against, since nothing can be saved there either.</summary>
        Unavailable,
    }

    public static (FolderLock? Lock, Outcome Outcome) TryTake(string path)
    {
        try
        {
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return (new FolderLock(file), Outcome.Taken);
        }
        catch (IOException e) when (IsHeldElsewhere(e) || File.Exists(path))
        {
            return (null, Outcome.HeldElsewhere);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, Outcome.Unavailable);
        }
    }

    // EWOULDBLOCK from flock (Linux 11, macOS 35); a sharing or lock violation on Windows. Failing to open a
    // lock file that is there for any other reason of the disk's is taken as held too: better a copy that does
    // not save than two that undo each other.
    private static bool IsHeldElsewhere(IOException e) =>
        OperatingSystem.IsWindows() ? e.HResult is unchecked((int)0x80070020) or unchecked((int)0x80070021)
        : OperatingSystem.IsMacOS() ? e.HResult == 35
        : e.HResult == 11;

    public void Dispose() => _file.Dispose();
}
