using SkiaSharp;

namespace Sundown.Engine.Skia;

/// <summary>The art's SVG files recorded ahead as Skia pictures, under the content's "compiled" folder: a start
/// then reads each picture as it will be drawn, without the SVG parser, its object model, its garbage or the code
/// it pulls in. Each compiled file carries a hash of the SVG it was made from; one whose SVG has changed since
/// (an edit, a content copy in a test) is passed over and the SVG is read instead, so a stale file never shows an
/// old picture. Nothing here touches the SVG library: that is what keeps it out of a normal start.</summary>
public static class CompiledPictures
{
    public const string Folder = Resources.CompiledPictureFolder;
    public const string Extension = Resources.CompiledPictureExtension;

    // "SUNDPIC" and a format number, then the source's hash, then the picture.
    private static readonly byte[] Magic = "SUNDPIC1"u8.ToArray();
    private const int HeaderLength = 16;

    /// <summary>Where the compiled form of a content SVG lives, or null when the file is not one of the content's
    /// (its path is not its resource path under a content folder).</summary>
    public static string? PathFor(string svgFile, string resourcePath)
    {
        var tail = resourcePath + ".svg";
        if (!svgFile.EndsWith(tail, StringComparison.Ordinal) || svgFile.Length == tail.Length)
        {
            return null;
        }
        return PathIn(svgFile[..^tail.Length], resourcePath);
    }

    /// <summary>Whether a sprite's file is a compiled picture itself: its SVG was left out of the package, so there
    /// is no source to hold it against and it is the picture.</summary>
    public static bool IsCompiledFile(string file) => file.EndsWith(Extension, StringComparison.Ordinal);

    /// <summary>Where the compiled form of the SVG with this resource path lives under a content folder.</summary>
    public static string PathIn(string contentRoot, string resourcePath) =>
        Path.Combine(contentRoot, Folder, resourcePath + Extension);

    /// <summary>The compiled picture made from exactly these SVG bytes, or null when there is none that fits.</summary>
    public static SKPicture? TryLoad(string compiledFile, ReadOnlySpan<byte> svgSource)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(compiledFile))
            {
                return null;
            }
            bytes = PlainFile.ReadBytes(compiledFile, FileLimits.Picture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        return bytes.Length > HeaderLength && MadeFrom(bytes, svgSource) ? SKPicture.Deserialize(bytes.AsSpan(HeaderLength)) : null;
    }

    /// <summary>The picture in a compiled file's bytes, whatever SVG it was made from.</summary>
    public static SKPicture? Decode(byte[] compiled) =>
        compiled.Length > HeaderLength && compiled.AsSpan(0, Magic.Length).SequenceEqual(Magic)
            ? SKPicture.Deserialize(compiled.AsSpan(HeaderLength))
            : null;

    /// <summary>The compiled file's bytes for a picture recorded from these SVG bytes.</summary>
    public static byte[] Encode(SKPicture picture, ReadOnlySpan<byte> svgSource)
    {
        using var data = picture.Serialize();
        var bytes = new byte[HeaderLength + data.Size];
        Magic.CopyTo(bytes, 0);
        BitConverter.TryWriteBytes(bytes.AsSpan(Magic.Length), Hash(svgSource));
        data.AsSpan().CopyTo(bytes.AsSpan(HeaderLength));
        return bytes;
    }

    /// <summary>Whether the compiled file was made from these SVG bytes (its picture is not read).</summary>
    public static bool IsCurrent(string compiledFile, ReadOnlySpan<byte> svgSource)
    {
        try
        {
            using var file = PlainFile.OpenRead(compiledFile, FileLimits.Picture);
            Span<byte> header = stackalloc byte[HeaderLength];
            return file.Read(header) == HeaderLength && MadeFrom(header, svgSource);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Whether a compiled file is there and starts as one (whatever SVG it was made from).</summary>
    public static bool Present(string compiledFile)
    {
        try
        {
            using var file = PlainFile.OpenRead(compiledFile, FileLimits.Picture);
            Span<byte> header = stackalloc byte[HeaderLength];
            return file.Length > HeaderLength && file.Read(header) == HeaderLength && header[..Magic.Length].SequenceEqual(Magic);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static bool MadeFrom(ReadOnlySpan<byte> header, ReadOnlySpan<byte> svgSource) =>
        header[..Magic.Length].SequenceEqual(Magic) && BitConverter.ToUInt64(header[Magic.Length..HeaderLength]) == Hash(svgSource);

    // FNV-1a: enough to tell an edited file from its original, and no cryptography to load for it.
    private static ulong Hash(ReadOnlySpan<byte> bytes)
    {
        var h = 14695981039346656037UL;
        foreach (var b in bytes)
        {
            h = (h ^ b) * 1099511628211UL;
        }
        return h;
    }
}
