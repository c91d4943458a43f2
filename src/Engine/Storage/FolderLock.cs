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
        /// <summary>Something is in the lock's place that cannot be locked (a folder, a link, a file that cannot
        /// be opened): nothing says that no other copy is running, so a copy treats it as held.</summary>
        Unusable,
        /// <summary>No lock could be had at all (a read-only folder with no lock file): nothing to guard against,
        /// since nothing can be saved there either.</summary>
        Unavailable,
    }

    public static (FolderLock? Lock, Outcome Outcome) TryTake(string path)
    {
        try
        {
            // A link is not followed: the lock file would be made wherever it points.
            if (new FileInfo(path).LinkTarget != null)
            {
                return (null, Outcome.Unusable);
            }
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return (new FolderLock(file), Outcome.Taken);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            return (null, Outcome.HeldElsewhere);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, File.Exists(path) || Directory.Exists(path) ? Outcome.Unusable : Outcome.Unavailable);
        }
    }

    // EWOULDBLOCK from flock (Linux 11, macOS 35); a sharing or lock violation on Windows.
    private static bool IsHeldElsewhere(IOException e) =>
        OperatingSystem.IsWindows() ? e.HResult is unchecked((int)0x80070020) or unchecked((int)0x80070021)
        : OperatingSystem.IsMacOS() ? e.HResult == 35
        : e.HResult == 11;

    public void Dispose() => _file.Dispose();
}
