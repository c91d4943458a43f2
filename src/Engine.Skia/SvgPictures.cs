using System.Diagnostics.CodeAnalysis;
using SkiaSharp;
using Svg.Skia;

namespace Sundown.Engine.Skia;

/// <summary>Reading the art's SVG files themselves, and recording them into their compiled form. The only place the
/// SVG library is used: a start with current compiled pictures never loads this class's code.</summary>
public static class SvgPictures
{
    private const string ReadingSwitch = "Sundown.Engine.Skia.SvgPictures.CanRead";

    /// <summary>Whether this build reads SVG files. The packages ship the compiled pictures alone and switch it off
    /// (SundownShop.csproj), so the trimmer leaves the SVG library, and the web client inside it, out of them.</summary>
    [FeatureSwitchDefinition(ReadingSwitch)]
    public static bool CanRead => !AppContext.TryGetSwitch(ReadingSwitch, out var on) || on;

    private const string CannotRead = "this build of the game reads compiled pictures only";

    /// <summary>The SVG's picture and what owns it (dispose the owner, not the picture); a file that cannot be
    /// read or drawn gives null and the reason.</summary>
    public static (SKPicture? Picture, IDisposable? Owner, string? Problem) Parse(string file)
    {
        if (!CanRead)
        {
            return (null, null, CannotRead);
        }
        try
        {
            // Read within the limit first: the SVG reader would take a pipe or a device whole.
            using var source = new MemoryStream(PlainFile.ReadBytes(file, FileLimits.Picture), writable: false);
            var svg = new SKSvg();
            svg.Load(source);
            if (svg.Picture == null)
            {
                svg.Dispose();
                return (null, null, "the picture could not be drawn");
            }
            return (svg.Picture, svg, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Xml.XmlException or InvalidOperationException or ArgumentException)
        {
            return (null, null, $"the picture could not be read ({e.Message})");
        }
    }

    /// <summary>Every SVG under the content folder, as resource path (without ".svg") and file.</summary>
    public static IEnumerable<(string Path, string File)> Sources(string contentRoot)
    {
        var compiled = Path.Combine(contentRoot, CompiledPictures.Folder) + Path.DirectorySeparatorChar;
        return Directory.EnumerateFiles(contentRoot, "*.svg", SearchOption.AllDirectories)
            .Where(f => !f.StartsWith(compiled, StringComparison.Ordinal))
            .Select(f => (Path.GetRelativePath(contentRoot, f)[..^4].Replace('\\', '/'), f))
            .OrderBy(s => s.Item1, StringComparer.Ordinal);
    }

    /// <summary>What is out of step in the compiled folder: SVGs whose compiled form is missing or was made from
    /// another version of them, and compiled files whose SVG is gone. Each as a content-relative path and why.</summary>
    public static IReadOnlyList<(string Path, string Problem)> Stale(string contentRoot)
    {
        var problems = new List<(string, string)>();
        var known = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (path, file) in Sources(contentRoot))
        {
            var compiled = CompiledPictures.PathIn(contentRoot, path);
            known.Add(Path.GetFullPath(compiled));
            if (!File.Exists(compiled))
            {
                problems.Add((path + ".svg", "has no compiled picture"));
            }
            else if (!CompiledPictures.IsCurrent(compiled, PlainFile.ReadBytes(file, FileLimits.Picture)))
            {
                problems.Add((path + ".svg", "has changed since its picture was compiled"));
            }
        }
        foreach (var orphan in Orphans(contentRoot, known))
        {
            problems.Add((Path.GetRelativePath(contentRoot, orphan).Replace('\\', '/'), "is a compiled picture of no SVG"));
        }
        return problems;
    }

    /// <summary>Records every SVG whose compiled form is missing or stale and removes compiled files of SVGs that
    /// are gone; returns the content-relative paths written or removed.</summary>
    public static IReadOnlyList<string> Compile(string contentRoot)
    {
        if (!CanRead)
        {
            throw new InvalidDataException(CannotRead + ": compile them with a build from the sources");
        }
        var changed = new List<string>();
        var known = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (path, file) in Sources(contentRoot))
        {
            var compiled = CompiledPictures.PathIn(contentRoot, path);
            known.Add(Path.GetFullPath(compiled));
            var source = PlainFile.ReadBytes(file, FileLimits.Picture);
            if (File.Exists(compiled) && CompiledPictures.IsCurrent(compiled, source))
            {
                continue;
            }
            var (picture, owner, problem) = Parse(file);
            using (owner)
            {
                if (picture == null)
                {
                    throw new InvalidDataException($"{path}.svg: {problem}");
                }
                var bytes = CompiledPictures.Encode(picture, source);
                using (var back = CompiledPictures.Decode(bytes))
                {
                    if (back == null || !SameDrawing(picture, back))
                    {
                        // Seen with a gradient whose first stop is not at 0: Skia reads it back as nothing.
                        throw new InvalidDataException($"{path}.svg: its recorded picture does not draw as the SVG does " +
                            "(a gradient whose first stop is not at offset 0 does this: start it with a stop at 0)");
                    }
                }
                Directory.CreateDirectory(Path.GetDirectoryName(compiled)!);
                File.WriteAllBytes(compiled, bytes);
            }
            changed.Add(Path.GetRelativePath(contentRoot, compiled).Replace('\\', '/'));
        }
        foreach (var orphan in Orphans(contentRoot, known))
        {
            File.Delete(orphan);
            changed.Add(Path.GetRelativePath(contentRoot, orphan).Replace('\\', '/'));
        }
        return changed;
    }

    private static bool SameDrawing(SKPicture a, SKPicture b)
    {
        using var x = Draw(a);
        using var y = Draw(b);
        return x.GetPixelSpan().SequenceEqual(y.GetPixelSpan());

        static SKBitmap Draw(SKPicture p)
        {
            var cull = p.CullRect;
            var scale = Math.Min(1f, 512 / Math.Max(cull.Width, cull.Height));
            var bitmap = new SKBitmap(Math.Max(1, (int)(cull.Width * scale)), Math.Max(1, (int)(cull.Height * scale)));
            using var canvas = new SKCanvas(bitmap);
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(scale);
            canvas.Translate(-cull.Left, -cull.Top);
            canvas.DrawPicture(p);
            return bitmap;
        }
    }

    // With no SVG at all the folder is a package's, shipped without its sources: its pictures belong to no one
    // but are no orphans, and removing them would leave the game nothing to draw.
    private static List<string> Orphans(string contentRoot, HashSet<string> known)
    {
        var folder = Path.Combine(contentRoot, CompiledPictures.Folder);
        return known.Count > 0 && Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder, "*" + CompiledPictures.Extension, SearchOption.AllDirectories)
                .Where(f => !known.Contains(Path.GetFullPath(f))).OrderBy(f => f, StringComparer.Ordinal).ToList()
            : [];
    }
}
