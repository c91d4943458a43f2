/*
 * Judges the bytes of a save file and returns the first fault as text, or null. The order matters:
 * parsing comes first, then the set of keys, then each value, because the value checks fetch
 * required keys without testing for them and the slot check needs the item statuses already read.
 * Last, a temporary copy is opened and rewritten by the game's own store, and the result must
 * equal the input byte for byte.
 */
using System.Text.Json;
using Sundown.Engine;
using SundownShop;

namespace Trials;

/// <summary>Whether a save file is one the game wrote: strict JSON, exactly the game's keys with values of their
/// kinds, a consistent inventory, a real view, and byte for byte what the store writes for those values.</summary>
internal static class SaveCheck
{
    // Switches the player sets once and the game writes only from then on; so is the language chosen.
    private static readonly string[] OptionalSwitches = [Narrator.PrefKey];
    /// <summary>
    /// These keys may be absent without fault, so code that reads them must test for presence
    /// first.
    /// </summary>
    private static readonly string[] Optional = [.. OptionalSwitches, Language.Key, SaveKeys.Notebook];

    // The play options, always written with the switches, each a step in its list.
    private static readonly Dictionary<string, int> PlayOptionSteps = new()
    {
        [SaveKeys.Speed] = PlayOptions.Speeds.Length,
        [SaveKeys.MessageTime] = PlayOptions.MessageFactors.Length,
        [SaveKeys.TextSize] = PlayOptions.TextScales.Length,
        [SaveKeys.RevealToggle] = 2,
    };

    /// <summary>Null when the file is sound, else what is wrong with it.</summary>
    public static string? Problem(byte[] bytes, Resources resources)
    {
        // The flag names come from the game's content, so the required keys follow it when flags
        // are added or removed.
        var flags = ProgressFlags.Read(resources);
        string[] keys = [.. Enumerable.Range(0, GameState.ItemCount).Select(n => "status" + n),
            .. Enumerable.Range(0, GameLayout.SlotCount).Select(n => "positions" + n), "presentScene", "se", "bgm", .. flags, "playSeconds", "hintsUsed",
            .. PlayOptionSteps.Keys];
        JsonDocument doc;
        try
        {
            // The default options refuse comments and trailing commas, and empty input also ends
            // in the exception below.
            doc = JsonDocument.Parse(bytes);
        }
        catch (JsonException e)
        {
            return "not JSON: " + e.Message;
        }
        // Elements are readable only until the document is disposed, so the value checks and their
        // messages stay inside this block.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return "not an object";
            }
            var names = root.EnumerateObject().Select(p => p.Name).ToList();
            // Must precede the value checks, since GetProperty throws on a missing key.
            if (keys.FirstOrDefault(k => !names.Contains(k)) is { } missing)
            {
                return $"no key {missing}";
            }
            if (names.Except(keys).Except(Optional).FirstOrDefault() is { } extra)
            {
                return $"a key the game does not write: {extra}";
            }
            foreach (var (key, count) in PlayOptionSteps)
            {
                var v = root.GetProperty(key);
                // The kind is tested first because TryGetInt32 throws on anything but a number; a
                // fraction such as 1.5 makes it return false. For a list of 2 steps, 0 and 1 pass
                // and 2 is refused.
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var step) || step < 0 || step >= count)
                {
                    return $"{key} is {v.GetRawText()}, not a step from 0 to {count - 1}";
                }
            }
            foreach (var key in new[] { "playSeconds", "hintsUsed" })
            {
                var v = root.GetProperty(key);
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var n) || n < 0)
                {
                    return $"{key} is {v.GetRawText()}";
                }
            }
            if (root.TryGetProperty("language", out var language) && (language.ValueKind != JsonValueKind.String || language.GetString() is not ("ja" or "en")))
            {
                return $"language is {language.GetRawText()}";
            }
            var status = new string[GameState.ItemCount];
            for (var n = 0; n < GameState.ItemCount; n++)
            {
                var v = root.GetProperty("status" + n);
                if (v.ValueKind != JsonValueKind.String || v.GetString() is not ("" or "got" or "used"))
                {
                    return $"status{n} is {v.GetRawText()}";
                }
                // Kept for the slot check, which accepts only items whose status is got.
                status[n] = v.GetString()!;
            }
            var slots = new int[GameLayout.SlotCount];
            for (var i = 0; i < GameLayout.SlotCount; i++)
            {
                var v = root.GetProperty("positions" + i);
                // Writes straight into the array, so the duplicate test below sees this slot along
                // with the earlier ones.
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out slots[i]))
                {
                    return $"positions{i} is {v.GetRawText()}";
                }
                // -1 marks an empty slot. Otherwise the range is tested before the number is used
                // as an index, and the item must stand in no earlier slot: with 3, -1, 3 the last
                // slot fails, as IndexOf gives 0, not 2. Slots not yet read hold 0 but lie after
                // this one, so they cannot cause a false match.
                if (slots[i] != -1 && (slots[i] < 0 || slots[i] >= GameState.ItemCount || status[slots[i]] != "got" || Array.IndexOf(slots, slots[i]) != i))
                {
                    return $"positions{i} holds {slots[i]}, which cannot stand there";
                }
            }
            // Optional switches join only when present, as GetProperty would throw otherwise.
            foreach (var key in flags.Concat(["se", "bgm"]).Concat(OptionalSwitches.Where(names.Contains)))
            {
                var v = root.GetProperty(key);
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var b) || b is not (0 or 1))
                {
                    return $"{key} is {v.GetRawText()}";
                }
            }
            if (root.TryGetProperty(SaveKeys.Notebook, out var notebook))
            {
                var problems = new List<string>();
                if (notebook.ValueKind != JsonValueKind.String)
                {
                    return $"notebook is {notebook.GetRawText()}";
                }
                var kept = NotebookText.Read(notebook.GetString()!, v => resources.LoadTemplate("gameScenes/" + v), ThingBook.Load(resources), problems);
                // Text that reads without problems must also come out unchanged when written
                // again, so a readable but differently written notebook is refused.
                if (problems.Count > 0 || NotebookText.Write(kept) != notebook.GetString())
                {
                    return "notebook holds " + (problems.Count > 0 ? string.Join("; ", problems) : "entries not as the game writes them");
                }
            }
            var scene = root.GetProperty("presentScene");
            // A view is real when the content has a template of that name.
            if (scene.ValueKind != JsonValueKind.String || resources.LoadTemplate("gameScenes/" + scene.GetString()) == null)
            {
                return $"presentScene is {scene.GetRawText()}";
            }
        }
        // Written whole by the store: the same values written again give the same bytes.
        var dir = Directory.CreateTempSubdirectory("trial-check-").FullName;
        try
        {
            // The store works on a copy in its own folder, so the caller's save is not touched.
            var copy = Path.Combine(dir, "prefs.json");
            File.WriteAllBytes(copy, bytes);
            var store = PreferenceStore.Open(copy, new Log { ToStandardError = false });
            // Changes the view and puts it back, for example Hall to Hallx to Hall. The values end
            // as they were, but the store has seen a change; a store that skipped writing
            // unchanged data would leave the copied bytes in place, and the comparison would then
            // prove nothing.
            store.SetString("presentScene", store.GetString("presentScene") + "x");
            store.SetString("presentScene", store.GetString("presentScene")[..^1]);
            store.Flush();
            // Catches what the value checks cannot see, such as different spacing; the file is
            // read before the finally block deletes it.
            return File.ReadAllBytes(copy).AsSpan().SequenceEqual(bytes) ? null : "not as the store writes it";
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
