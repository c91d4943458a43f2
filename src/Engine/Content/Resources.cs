
namespace Sundown.Engine;

/// <summary>An SVG picture from the content, drawn by the renderer at whatever size it is shown. Its file is the
/// SVG, or, where a package left the SVG sources out, the picture compiled from it (<see cref="Resources.CompiledPictureFolder"/>).</summary>
public sealed class Sprite(string path, string filePath)
{
    public string Path { get; } = path;
    public string FilePath { get; } = filePath;
    public override string ToString() => Path;
}

/// <summary>A sound file from the content; the audio backend loads its samples when first played.</summary>
public sealed class AudioClip(string path, string filePath)
{
    public string Path { get; } = path;
    public string FilePath { get; } = filePath;
    internal object? Handle { get; set; }
    public override string ToString() => Path;
}

/// <summary>The resource loader: authored assets by resource path under the content folder. A path that names
/// nothing yields null. Paths are checked before they touch the file system, because some (a saved view name) come
/// from outside the game.</summary>
public sealed class Resources
{
    private static readonly string[] ClipExtensions = [".wav", ".ogg"];
    private readonly Dictionary<string, Template?> _templates = [];
    private readonly Dictionary<string, Sprite?> _sprites = [];
    private readonly Dictionary<string, AudioClip?> _clips = [];

    public Resources(string contentRoot, ComponentRegistry registry)
    {
        ContentRoot = Path.GetFullPath(contentRoot);
        Registry = registry;
        if (!Directory.Exists(ContentRoot))
        {
            throw new ContentException($"content folder not found: {ContentRoot}");
        }
    }

    /// <summary>Where the SVG pictures are kept compiled, under the content folder, each as PATH.skp.</summary>
    public const string CompiledPictureFolder = "compiled";
    public const string CompiledPictureExtension = ".skp";

    public string ContentRoot { get; }
    public ComponentRegistry Registry { get; }

    /// <summary>Old names the templates may still use (set before the templates are read).</summary>
    public ContentRenames Renames { get; set; } = ContentRenames.None;

    /// <summary>Segments of letters, digits, "_" and "-" joined by single "/": no dots, no root, no empty part.</summary>
    public static bool IsSafePath(string path)
    {
        var segment = 0;
        foreach (var c in path)
        {
            if (c == '/')
            {
                if (segment == 0)
                {
                    return false;
                }
                segment = 0;
            }
            else if (char.IsAsciiLetterOrDigit(c) || c is '_' or '-')
            {
                segment++;
            }
            else
            {
                return false;
            }
        }
        return segment > 0;
    }

    private string? FileFor(string path, string extension)
    {
        if (!IsSafePath(path))
        {
            return null;
        }
        var file = Path.Combine(ContentRoot, path + extension);
        return File.Exists(file) ? file : null;
    }

    /// <summary>The template at a resource path, parsed and checked, or null when there is none.</summary>
    public Template? LoadTemplate(string path)
    {
        if (_templates.TryGetValue(path, out var cached))
        {
            return cached;
        }
        var file = FileFor(path, ".json");
        var template = file == null ? null : TemplateParser.Parse(Registry, this, path, RelativeName(file), ReadContent(file));
        _templates[path] = template;
        return template;
    }

    /// <summary>A scene's template; a scene that is missing is broken content.</summary>
    public Template LoadScene(string name) =>
        LoadTemplate("scenes/" + name) ?? throw new ContentException($"no scene named '{name}' (content/scenes/{name}.json)");

    public Sprite? LoadSprite(string path)
    {
        if (!_sprites.TryGetValue(path, out var sprite))
        {
            var file = FileFor(path, ".svg") ?? FileFor(CompiledPictureFolder + "/" + path, CompiledPictureExtension);
            sprite = file == null ? null : new Sprite(path, file);
            _sprites[path] = sprite;
        }
        return sprite;
    }

    public AudioClip? LoadClip(string path)
    {
        if (!_clips.TryGetValue(path, out var clip))
        {
            var file = ClipExtensions.Select(e => FileFor(path, e)).FirstOrDefault(f => f != null);
            clip = file == null ? null : new AudioClip(path, file);
            _clips[path] = clip;
        }
        return clip;
    }

    /// <summary>Reads a plain data file of the content (settings, texts).</summary>
    public string? ReadText(string relativeFile)
    {
        if (relativeFile.Contains("..", StringComparison.Ordinal))
        {
            return null;
        }
        var file = Path.Combine(ContentRoot, relativeFile);
        return File.Exists(file) ? ReadContent(file) : null;
    }

    // A content file of the data kind, read whole only when it is a plain file within its limit.
    private string ReadContent(string file)
    {
        try
        {
            return PlainFile.ReadText(file, FileLimits.Data);
        }
        catch (FileRefusedException e)
        {
            throw new ContentException($"{RelativeName(file)}:1: {e.Reason}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{RelativeName(file)}:1: cannot be read ({e.Message})");
        }
    }

    /// <summary>Loads every template and checks the bindings between them; throws on the first broken file.</summary>
    public void LoadAndCheckAll()
    {
        var templates = AllTemplatePaths().Select(LoadTemplate).OfType<Template>().ToList();
        if (BindingCheck.Problems(templates) is [var first, ..])
        {
            throw new ContentException(first);
        }
    }

    /// <summary>Reads every template again (after an edit); when the new content is broken the old stays and
    /// the error is thrown.</summary>
    public void ReloadAll()
    {
        var before = new Dictionary<string, Template?>(_templates);
        _templates.Clear();
        _sprites.Clear();
        try
        {
            LoadAndCheckAll();
        }
        catch (ContentException)
        {
            _templates.Clear();
            foreach (var (k, v) in before)
            {
                _templates[k] = v;
            }
            throw;
        }
    }

    /// <summary>Every template file of the content, as resource paths (for checking them all at once).</summary>
    public IEnumerable<string> AllTemplatePaths() =>
        Directory.EnumerateFiles(ContentRoot, "*.json", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(ContentRoot, f).Replace('\\', '/'))
            .Where(f => f.Contains('/'))
            .Select(f => f[..^".json".Length])
            .Order(StringComparer.Ordinal);

    private string RelativeName(string file) => "content/" + Path.GetRelativePath(ContentRoot, file).Replace('\\', '/');
}
