namespace Sundown.Engine.Skia;

/// <summary>The content checks' questions about the art, answered with Skia.</summary>
public sealed class SkiaArtChecks : IArtChecks
{
    public IReadOnlyList<(string Path, string Problem)> StalePictures(string contentRoot) => SvgPictures.Stale(contentRoot);

    public IGlyphCheck? OpenFont(string fontFile)
    {
        var font = new FontCoverage(fontFile);
        if (font.Loaded)
        {
            return font;
        }
        font.Dispose();
        return null;
    }
}
