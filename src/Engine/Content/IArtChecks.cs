using System.Text;

namespace Sundown.Engine;

/// <summary>What the content checks ask of the drawing library, which the game itself does not reach: the art's
/// recorded pictures that are out of date, and the characters the game's font cannot draw.</summary>
public interface IArtChecks
{
    /// <summary>Content paths of pictures whose recorded form is missing, stale or of no SVG, each with why.</summary>
    IReadOnlyList<(string Path, string Problem)> StalePictures(string contentRoot);

    /// <summary>Pictures that could not be drawn at all: no compiled file, and an SVG that does not read. Only such
    /// SVGs are parsed.</summary>
    IEnumerable<(string Path, string Problem)> UnreadablePictures(string contentRoot);

    /// <summary>A check of the characters the font can draw, or null when the font does not load.</summary>
    IGlyphCheck? OpenFont(string fontFile);
}

public interface IGlyphCheck : IDisposable
{
    /// <summary>The characters of the text that would show as empty boxes.</summary>
    IEnumerable<Rune> Missing(string text);
}
