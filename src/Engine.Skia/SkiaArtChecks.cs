/*
 * Answers by handing pictures to SvgPictures and fonts to FontCoverage, keeping no state between
 * calls.
 */
namespace Sundown.Engine.Skia;

/// <summary>The content checks' questions about the art, answered with Skia.</summary>
public sealed class SkiaArtChecks : IArtChecks
{
    public IReadOnlyList<(string Path, string Problem)> StalePictures(string contentRoot) => SvgPictures.Stale(contentRoot);

    public IEnumerable<(string Path, string Problem)> UnreadablePictures(string contentRoot)
    {
        var compiledRoot = Path.Combine(contentRoot, CompiledPictures.Folder);
        // Listed once up front; the ordinal comparison needs paths spelled exactly as PathIn
        // builds them.
        var compiled = Directory.Exists(compiledRoot)
            ? Directory.EnumerateFiles(compiledRoot, "*" + CompiledPictures.Extension, SearchOption.AllDirectories).ToHashSet(StringComparer.Ordinal)
            : [];
        foreach (var (path, file) in SvgPictures.Sources(contentRoot))
        {
            if (compiled.Contains(CompiledPictures.PathIn(contentRoot, path)))
            {
                continue;
            }
            var (_, owner, problem) = SvgPictures.Parse(file);
            // Only the problem text is needed, so the document is freed before the yield hands
            // control to the caller.
            owner?.Dispose();
            if (problem != null)
            {
                yield return (path + ".svg", problem);
            }
        }
    }

    public IGlyphCheck? OpenFont(string fontFile)
    {
        var font = new FontCoverage(fontFile);
        if (font.Loaded)
        {
            return font;
        }
        // A font that did not load would report nearly every character missing, so the caller gets
        // null instead; a loaded one is the caller's to dispose.
        font.Dispose();
        return null;
    }
}
