using System.Text.Json;

namespace Sundown.Engine.Sdl;

/// <summary>Where the window stood and how big it was, kept in the data folder (not in the saved game) so the next
/// start opens it there again.</summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen)
{
    private const int MinWidth = 180;
    private const int MinHeight = 320;

    /// <summary>How much of the window's top strip (where it is grabbed) must lie on a screen to count as visible.</summary>
    private const int Grab = 48;

    /// <summary>More than any placement written here takes (five numbers): a bigger file is not this game's.</summary>
    public const int MaxFileBytes = 4096;

    // Read and written with the plain JSON reader and writer: the serializer's machinery is memory and start-up
    // time for five numbers. Only a plain file counts: a link, a pipe or a device in its place is not read (a
    // pipe would hang the start, a device fill memory).
    public static WindowPlacement? Read(string file, Log? log = null)
    {
        try
        {
            if (PlainFile.KindOf(file) == FileKind.Missing)
            {
                return null;
            }
            using var doc = JsonDocument.Parse(PlainFile.ReadText(file, MaxFileBytes, followLinks: false));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return null;
            }
            int Number(string name) => root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) ? n : throw new JsonException($"no {name}");
            var fullscreen = root.TryGetProperty(nameof(Fullscreen), out var f) && f.ValueKind == JsonValueKind.True;
            return new WindowPlacement(Number(nameof(X)), Number(nameof(Y)), Number(nameof(Width)), Number(nameof(Height)), fullscreen);
        }
        catch (FileRefusedException e)
        {
            log?.Warning($"window place not read: {e.Message}");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }
    }

    /// <summary>Written beside the file and renamed over it, so a link at either name is replaced, not written
    /// through.</summary>
    public void Write(string file)
    {
        var temp = file + ".tmp";
        using (var stream = PlainFile.CreateNew(temp))
        using (var writer = new Utf8JsonWriter(stream))
        {
            writer.WriteStartObject();
            writer.WriteNumber(nameof(X), X);
            writer.WriteNumber(nameof(Y), Y);
            writer.WriteNumber(nameof(Width), Width);
            writer.WriteNumber(nameof(Height), Height);
            writer.WriteBoolean(nameof(Fullscreen), Fullscreen);
            writer.WriteEndObject();
        }
        File.Move(temp, file, overwrite: true);
    }

    /// <summary>The placement kept on a visible screen: no bigger than the screen it is on, and moved onto the
    /// first screen, centred, when its top strip lies on none (a screen unplugged since, a resolution changed).</summary>
    public WindowPlacement KeptOn(IReadOnlyList<Rect> screens)
    {
        if (screens.Count == 0)
        {
            return this;
        }
        var width = Math.Max(Width, MinWidth);
        var height = Math.Max(Height, MinHeight);
        var on = screens.FirstOrDefault(s => Overlap(s, new Rect(X, Y, width, Grab)) is var (w, h) && w >= Grab && h >= Grab / 2);
        var screen = on == default ? screens[0] : on;
        width = Math.Min(width, Math.Max(MinWidth, (int)screen.Width));
        height = Math.Min(height, Math.Max(MinHeight, (int)screen.Height));
        if (on == default)
        {
            return this with
            {
                X = (int)(screen.X + (screen.Width - width) / 2),
                Y = (int)(screen.Y + Math.Max(0, (screen.Height - height) / 2)),
                Width = width,
                Height = height,
            };
        }
        // Still on its screen, but pulled in so that it cannot hang off the bottom or the side entirely.
        var x = (int)Math.Clamp(X, screen.X - width + Grab, screen.Right - Grab);
        var y = (int)Math.Clamp(Y, screen.Y, screen.Bottom - Grab);
        return this with { X = x, Y = y, Width = width, Height = height };
    }

    private static (float W, float H) Overlap(Rect a, Rect b) =>
        (Math.Min(a.Right, b.Right) - Math.Max(a.X, b.X), Math.Min(a.Bottom, b.Bottom) - Math.Max(a.Y, b.Y));
}
