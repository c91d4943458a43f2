/*
 * Compares the spoken-words JSON with the object templates in both directions and returns each
 * mismatch as a "path:line: message" string. Problems first walks the templates, reporting what
 * lacks words and collecting the names, pictures and item numbers it meets; it then walks the
 * words, reporting incomplete entries and those that match nothing collected. The template walk
 * must therefore finish before the second half runs. The private helpers decide what counts as a
 * control, which controls need no entry of their own, and which pictures an object shows.
 */
using Sundown.Engine;

namespace SundownShop;

/// <summary>The content check of the spoken words: every scene with controls, view, tap control, item and
/// object picture (clues among them) has its words in both languages, and no words name a thing that is gone.</summary>
public static class SpeechLint
{
    /// <summary>The phrases the game builds its sentences from.</summary>
    public static readonly string[] Phrases = ["picked_up", "used", "selected", "deselected", "speech_on"];

    private const string Where = "content/" + SpokenWords.File;

    /// <summary>
    /// Builds the whole list before returning, so nothing is evaluated lazily; an empty result
    /// means no mismatch was found. A missing or unparsable words file gives a single problem,
    /// because every later check needs the parsed words. Exceptions other than the two caught kinds
    /// reach the caller.
    /// </summary>
    public static IEnumerable<string> Problems(Resources resources, IReadOnlyList<Template> templates)
    {
        var json = resources.ReadText(SpokenWords.File);
        if (json == null)
        {
            return [$"{Where}:1: missing: the spoken words of every view, control, item and picture"];
        }
        SpokenWords words;
        try
        {
            words = SpokenWords.Parse(json);
        }
        catch (Exception e) when (e is ContentException or System.Text.Json.JsonException)
        {
            return [$"{Where}:1: {e.Message}"];
        }
        var problems = new List<string>();
        // Searches the raw JSON text, because the parsed words are not asked for positions. The
        // section is not part of the search.
        int Line(string key) => ContentLines.OfKey(json, key);
        void Check(string section, string key, Words w, bool maySilence)
        {
            // A silent entry is a problem only where silence is not allowed. An entry that is not
            // silent needs both languages whatever maySilence says: English "Door" with empty
            // Japanese is reported even for a picture.
            if (w.IsSilent ? !maySilence : w.En.Length == 0 || w.Ja.Length == 0)
            {
                problems.Add($"{Where}:{Line(key)}: {section} \"{key}\" needs words in both English and Japanese{(maySilence ? " (or none in either, to say nothing)" : "")}");
            }
        }
        foreach (var phrase in Phrases.Where(p => !words.Phrases.ContainsKey(p)))
        {
            problems.Add($"{Where}:1: phrases has no \"{phrase}\"");
        }

        // These sets record what the templates really contain. The second half looks each words
        // key up in them, so anything not added here makes its entry count as stale.
        var controlKeys = new HashSet<string>(StringComparer.Ordinal);
        var textKeys = new HashSet<string>(StringComparer.Ordinal);
        var pictures = new HashSet<string>(StringComparer.Ordinal);
        var views = new HashSet<string>(StringComparer.Ordinal);
        var scenes = new HashSet<string>(StringComparer.Ordinal);
        var items = new HashSet<int>();
        // Templates under parts/ are skipped entirely: their objects need no words here, and their
        // names do not keep an entry alive.
        foreach (var t in templates.Where(t => !t.ResourcePath.StartsWith("parts/", StringComparison.Ordinal)))
        {
            var name = SpokenWords.TemplateName(t.ResourcePath);
            var objects = t.Root.SelfAndDescendants().ToList();
            if (t.ResourcePath.StartsWith("gameScenes/", StringComparison.Ordinal))
            {
                views.Add(name);
                if (!words.Views.ContainsKey(name))
                {
                    problems.Add($"{t.FilePath}:1: view '{name}' has no spoken words: add \"{name}\" to the views of {Where}");
                }
            }
            else if (t.ResourcePath.StartsWith("scenes/", StringComparison.Ordinal) && objects.Any(IsControl))
            {
                scenes.Add(name);
                if (!words.Scenes.ContainsKey(name))
                {
                    problems.Add($"{t.FilePath}:1: scene '{name}' has no spoken words: add \"{name}\" to the scenes of {Where}");
                }
            }
            else if (t.ResourcePath.StartsWith("about/Item", StringComparison.Ordinal) && int.TryParse(name.AsSpan("Item".Length), out var item))
            {
                items.Add(item);
                if (!words.Items.ContainsKey(item))
                {
                    problems.Add($"{t.FilePath}:1: item {item} has no spoken name and close-up: add \"{item}\" to the items of {Where}");
                }
            }
            foreach (var o in objects)
            {
                // Both the qualified and the bare name are recorded, so an entry may be keyed
                // "Shop/Door" or just "Door". Every object is added, not only controls.
                controlKeys.Add(name + "/" + o.Name);
                controlKeys.Add(o.Name);
                textKeys.Add(name + "/" + o.Name);
                textKeys.Add(o.Name);
                if (IsControl(o) && !SpokenWords.TryKeyed(words.Controls, name, o.Name, out _) && !Speaks(o, words))
                {
                    problems.Add($"{t.FilePath}:{o.Line}: control '{o.Name}' has no spoken words: add \"{name}/{o.Name}\" to the controls of {Where}");
                }
                // A thing's picture is said with the thing's words (content/things.json).
                foreach (var sprite in o.Components.Any(c => c.Type == typeof(Thing)) ? [] : Sprites(o).Where(NeedsWords))
                {
                    pictures.Add(sprite);
                    if (!words.Pictures.ContainsKey(sprite))
                    {
                        problems.Add($"{t.FilePath}:{o.Line}: picture {sprite} of '{o.Name}' has no spoken words: add \"{sprite}\" to the pictures of {Where} (say all it shows)");
                    }
                }
            }
        }

        foreach (var (key, w) in words.Views)
        {
            Check("views", key, w, maySilence: false);
            if (!views.Contains(key))
            {
                problems.Add($"{Where}:{Line(key)}: views \"{key}\" names no view");
            }
        }
        foreach (var (key, w) in words.Scenes)
        {
            Check("scenes", key, w, maySilence: true);
            if (!scenes.Contains(key))
            {
                problems.Add($"{Where}:{Line(key)}: scenes \"{key}\" names no scene with controls");
            }
        }
        foreach (var (key, w) in words.Controls)
        {
            Check("controls", key, w, maySilence: false);
            if (!controlKeys.Contains(key))
            {
                problems.Add($"{Where}:{Line(key)}: controls \"{key}\" names no object");
            }
        }
        // Texts are checked in this direction only: no template is reported for lacking one.
        foreach (var (key, w) in words.Texts)
        {
            Check("texts", key, w, maySilence: true);
            if (!textKeys.Contains(key))
            {
                problems.Add($"{Where}:{Line(key)}: texts \"{key}\" names no object");
            }
        }
        foreach (var (key, w) in words.Pictures)
        {
            Check("pictures", key, w, maySilence: true);
            if (!pictures.Contains(key))
            {
                problems.Add($"{Where}:{Line(key)}: pictures \"{key}\" is not shown by any object");
            }
        }
        foreach (var (item, (name, closeup)) in words.Items)
        {
            Check("items", item + " name", name, maySilence: false);
            Check("items", item + " closeup", closeup, maySilence: false);
            if (!items.Contains(item))
            {
                problems.Add($"{Where}:{Line(item.ToString(System.Globalization.CultureInfo.InvariantCulture))}: items \"{item}\" has no detail view");
            }
        }
        // Only completeness is checked here; a phrase outside the required list is not reported.
        foreach (var (key, w) in words.Phrases)
        {
            Check("phrases", key, w, maySilence: false);
        }
        return problems;
    }

    /// <summary>
    /// Subclasses of TapControl count too, unlike the exact type comparisons used for other
    /// components.
    /// </summary>
    private static bool IsControl(ObjectTemplate o) => o.Components.Any(c => c.Type.IsAssignableTo(typeof(TapControl)));

    /// <summary>A control that names itself: an item's icon, a label in both languages, or a label of digits.</summary>
    private static bool Speaks(ObjectTemplate o, SpokenWords words)
    {
        // An item icon settles the answer at once: if that item has no words, a label below the
        // object does not make up for it. Only the object's own sprites are looked at, while
        // labels are also sought in its descendants.
        if (Sprites(o).Select(SpokenWords.IconItem).FirstOrDefault(i => i != null) is { } item)
        {
            return words.Items.ContainsKey(item);
        }
        // The length test matters because All is true for an empty string. "12" speaks for itself;
        // "" and "12a" do not.
        return o.SelfAndDescendants().Any(x => x.Components.Any(c => c.Type == typeof(LocalText))
            || x.Components.Where(c => c.Type == typeof(Text)).Any(c => c.Values<Text>().text is { Length: > 0 } s && s.All(char.IsAsciiDigit)));
    }

    /// <summary>Object pictures and the pictures components swap in (a switch's on and off): these show what is
    /// there or how it stands. Backgrounds are the view's words, icons the items'.</summary>
    private static bool NeedsWords(string sprite) => !sprite.StartsWith("icons/", StringComparison.Ordinal);

    /// <summary>
    /// Yields one path per matching Sprite field with a literal value, so a picture used twice
    /// comes twice. Child objects are not searched; the caller visits them separately.
    /// </summary>
    private static IEnumerable<string> Sprites(ObjectTemplate o)
    {
        foreach (var c in o.Components)
        {
            foreach (var f in c.Fields)
            {
                if (f.MemberType != typeof(Sprite))
                {
                    continue;
                }
                // An image's own picture counts where it shows an object; any picture a component swaps in counts.
                if (f.Value is LiteralValue { Value: Sprite s } && (c.Type != typeof(Image) || s.Path.StartsWith("art/objects/", StringComparison.Ordinal) || s.Path.StartsWith("icons/", StringComparison.Ordinal)))
                {
                    yield return s.Path;
                }
            }
        }
    }
}
