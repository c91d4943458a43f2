using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Sundown.Engine;

/// <summary>What a path names, as the file system says before anything is opened.</summary>
public enum FileKind { Missing, Regular, Directory, Link, Other }

/// <summary>A file refused before it was read: too big, or not a plain file (a pipe, a device, a folder).
/// <see cref="Reason"/> is the message without the file's path.</summary>
public sealed class FileRefusedException(string path, string reason) : IOException($"{path} {reason}")
{
    public string Reason { get; } = reason;
}

/// <summary>How big each kind of outside file may be: many times the biggest the game ships, and far below what
/// would take the memory. A file past its limit is refused before it is read.</summary>
public static class FileLimits
{
    public const long Data = 4L << 20;
    public const long Picture = 8L << 20;
    public const long Font = 32L << 20;
    public const long Sound = 64L << 20;

    /// <summary>The limit for a content file, by its kind (its extension).</summary>
    public static long For(string file) => Path.GetExtension(file).ToLowerInvariant() switch
    {
        ".svg" or ".skp" or ".png" => Picture,
        ".otf" or ".ttf" => Font,
        ".wav" or ".ogg" => Sound,
        _ => Data,
    };
}

/// <summary>Reads and writes files that come from outside the program (content, the player's folders) only when
/// they are plain files of a bounded size: a named pipe would hang the read, a device or a huge file would fill
/// memory, and a link planted where the game writes would send its writes to another of the player's files.</summary>
public static partial class PlainFile
{
    /// <summary>What <paramref name="path"/> itself is; a link is not followed.</summary>
    public static FileKind KindOf(string path) => Status(path, follow: false);

    /// <summary>What <paramref name="path"/> leads to, following links.</summary>
    public static FileKind TargetKindOf(string path) => Status(path, follow: true);

    /// <summary>The bytes of a plain file of at most <paramref name="limit"/> bytes; the size is known before any
    /// is read. <paramref name="followLinks"/> off refuses a link too (files of the player's folders).</summary>
    public static byte[] ReadBytes(string path, long limit, bool followLinks = true)
    {
        using var stream = OpenRead(path, limit, followLinks);
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    public static string ReadText(string path, long limit, bool followLinks = true)
    {
        using var stream = OpenRead(path, limit, followLinks);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>A plain file opened for reading, refused when it is bigger than <paramref name="limit"/>.</summary>
    public static FileStream OpenRead(string path, long limit, bool followLinks = true)
    {
        var kind = Status(path, followLinks);
        if (kind == FileKind.Missing)
        {
            throw new FileNotFoundException($"{path} is missing", path);
        }
        if (kind != FileKind.Regular)
        {
            throw new FileRefusedException(path, $"is not a plain file ({Describe(kind)})");
        }
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
        try
        {
            // Checked again on what was opened: the name may have been swapped since.
            if (HandleKind(stream.SafeFileHandle) != FileKind.Regular)
            {
                throw new FileRefusedException(path, "is not a plain file");
            }
            if (stream.Length > limit)
            {
                throw new FileRefusedException(path, $"is {stream.Length:N0} bytes, more than the {limit:N0} it may be");
            }
            return stream;
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    /// <summary>Why a file could not be read within <paramref name="limit"/> (null: it can), from the file
    /// system's word alone: nothing is opened, so a pipe cannot hang it.</summary>
    public static string? Problem(string path, long limit, bool followLinks = true)
    {
        var (kind, size) = StatusAndSize(path, followLinks);
        return kind switch
        {
            FileKind.Missing => "is missing",
            FileKind.Regular when size > limit => $"is {size:N0} bytes, more than the {limit:N0} it may be",
            FileKind.Regular => null,
            _ => $"is not a plain file ({Describe(kind)})",
        };
    }

    /// <summary>A new plain file at <paramref name="path"/> for writing, in place of whatever plain file or link
    /// was there: the link itself goes, never what it points to. Anything else there (a folder, a pipe) is refused.</summary>
    public static FileStream CreateNew(string path)
    {
        var kind = KindOf(path);
        if (kind is FileKind.Regular or FileKind.Link)
        {
            File.Delete(path);
        }
        else if (kind != FileKind.Missing)
        {
            throw new FileRefusedException(path, $"is not a plain file ({Describe(kind)})");
        }
        // Exclusive creation never follows a link and never opens a pipe: one planted since the check fails it.
        return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read | FileShare.Delete);
    }

    /// <summary>An existing plain file (not a link) opened to add to its end, or a new one.</summary>
    public static FileStream OpenAppend(string path)
    {
        var kind = KindOf(path);
        if (kind == FileKind.Missing)
        {
            return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        }
        if (kind != FileKind.Regular)
        {
            throw new FileRefusedException(path, $"is not a plain file ({Describe(kind)})");
        }
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        if (HandleKind(stream.SafeFileHandle) != FileKind.Regular)
        {
            stream.Dispose();
            throw new FileRefusedException(path, "is not a plain file");
        }
        return stream;
    }

    private static string Describe(FileKind kind) => kind switch
    {
        FileKind.Directory => "a folder",
        FileKind.Link => "a link",
        _ => "a pipe, a device or a socket",
    };

    private static FileKind Status(string path, bool follow) => StatusAndSize(path, follow).Kind;

    private static (FileKind Kind, long Size) StatusAndSize(string path, bool follow)
    {
        if (OperatingSystem.IsWindows())
        {
            var kind = WindowsStatus(path, follow);
            return (kind, kind == FileKind.Regular ? new FileInfo(path).Length : 0);
        }
        var status = default(NativeStatus);
        var result = follow ? Stat(path, out status) : LStat(path, out status);
        return result != 0 ? (FileKind.Missing, 0) : (KindOfMode(status.Mode), status.Size);
    }

    private static FileKind WindowsStatus(string path, bool follow)
    {
        FileSystemInfo info = new FileInfo(path);
        if (!info.Exists)
        {
            info = new DirectoryInfo(path);
            if (!info.Exists)
            {
                return info.LinkTarget != null ? FileKind.Link : FileKind.Missing;
            }
        }
        if (!follow && info.Attributes.HasFlag(FileAttributes.ReparsePoint))
        {
            return FileKind.Link;
        }
        return info is DirectoryInfo ? FileKind.Directory : FileKind.Regular;
    }

    private static FileKind HandleKind(SafeFileHandle handle)
    {
        if (OperatingSystem.IsWindows())
        {
            return FileKind.Regular;
        }
        return FStat(handle, out var status) != 0 ? FileKind.Other : KindOfMode(status.Mode);
    }

    private static FileKind KindOfMode(int mode) => (mode & 0xF000) switch
    {
        0x8000 => FileKind.Regular,
        0x4000 => FileKind.Directory,
        0xA000 => FileKind.Link,
        _ => FileKind.Other,
    };

    // The runtime's own portable view of stat: the same layout on every Unix it runs on, unlike libc's. Only its
    // first fields are read; the rest is room for whatever later versions add.
    [StructLayout(LayoutKind.Sequential)]
    private unsafe struct NativeStatus
    {
        public int Flags;
        public int Mode;
        public uint Uid;
        public uint Gid;
        public long Size;
        public fixed byte Rest[256];
    }

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_Stat", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Stat(string path, out NativeStatus status);

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_LStat", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int LStat(string path, out NativeStatus status);

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_FStat", SetLastError = true)]
    private static partial int FStat(SafeFileHandle fd, out NativeStatus status);
}
