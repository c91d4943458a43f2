using System.Text.Json;
using Sundown.Engine;

namespace SundownShop;

/// <summary>content/sounds.json: the sound effects by name, in the order of the audio's clips, so content and code
/// say "press" or "creak" and never a clip's number.</summary>
public sealed class SoundNames
{
    public const string File = "content/sounds.json";

    private readonly Dictionary<string, int> _index;

    private SoundNames(IReadOnlyList<string> names)
    {
        Names = names;
        _index = names.Select((n, i) => (n, i)).ToDictionary(p => p.n, p => p.i, StringComparer.Ordinal);
    }

    public IReadOnlyList<string> Names { get; }

    public bool Contains(string name) => _index.ContainsKey(name);

    /// <summary>The clip an effect plays, or -1 for a name the table does not have.</summary>
    public int Index(string name) => _index.TryGetValue(name, out var i) ? i : -1;

    public static SoundNames Load(Resources resources) =>
        Parse(resources.ReadText("sounds.json") ?? throw new ContentException($"{File}:1: missing"));

    public static SoundNames Parse(string json)
    {
        using var doc = ContentLines.Parse(json, File);
        var line = ContentLines.OfKey(json, "effects");
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("effects", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            throw new ContentException($"{File}:{line}: needs \"effects\", the names of the sound effects in the order of their clips");
        }
        var names = new List<string>();
        foreach (var e in list.EnumerateArray())
        {
            var name = e.ValueKind == JsonValueKind.String ? e.GetString()! : "";
            if (name.Length == 0 || !name.All(c => char.IsAsciiLetterLower(c) || c == '_'))
            {
                throw new ContentException($"{File}:{line}: '{e}' is not a sound's name (lower-case letters and _)");
            }
            if (names.Contains(name))
            {
                throw new ContentException($"{File}:{line}: '{name}' is named twice");
            }
            names.Add(name);
        }
        return new SoundNames(names);
    }

    /// <summary>What is wrong between the table and the content: a name the code plays that it lacks, and more
    /// names than an audio component has clips.</summary>
    public IEnumerable<string> Problems(IEnumerable<Template> templates)
    {
        foreach (var name in Sound.Played.Where(n => !Contains(n)))
        {
            yield return $"{File}:1: the game plays '{name}', which is not named here";
        }
        foreach (var t in templates)
        {
            foreach (var o in t.Root.SelfAndDescendants())
            {
                foreach (var audio in o.Components.Where(c => c.Type == typeof(AudioManager)).Select(c => c.Values<AudioManager>()))
                {
                    if (audio.clip.Length < Names.Count)
                    {
                        yield return $"{t.FilePath}:{o.Line}: object '{o.Name}': {Names.Count} sounds are named in {File} but the audio has {audio.clip.Length} clips";
                    }
                }
            }
        }
    }
}
