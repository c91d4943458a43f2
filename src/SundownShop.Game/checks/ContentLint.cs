using System.Reflection;
using System.Text.Json;
using Sundown.Engine;

namespace SundownShop;

/// <summary>
/// Checks all content without a window and reports each problem as <c>file:line: message</c>: templates that do
/// not load, handlers with nothing to call, views no move reaches, pictures and sounds nothing uses, hotspots off
/// the stage or hidden under another control, texts missing a language or a glyph, lock solutions that do not
/// fit their lock, a thing called by another name than the glossary's. `--lint` prints them; the content tests run the same checks.
/// </summary>
public static class ContentLint
{
    /// <summary>Rewrites every JSON file of the content in its canonical layout; returns the files it changed.</summary>
    public static List<string> Format(string? contentRoot = null)
    {
        var root = contentRoot ?? GameBoot.DefaultContentRoot;
        var changed = new List<string>();
        // Ordinal order makes the returned list the same on each machine, whatever order the file
        // system gives.
        foreach (var file in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var text = File.ReadAllText(file);
            // A JsonException is not caught here as it is in Layout: it ends the run, with the
            // files earlier in the order already rewritten.
            var canonical = ContentFormat.Canonical(text);
            // Only files whose text differs are written, so a second run straight after the first
            // should find nothing to change.
            if (canonical != text)
            {
                File.WriteAllText(file, canonical);
                changed.Add("content/" + Path.GetRelativePath(root, file).Replace('\\', '/'));
            }
        }
        return changed;
    }

    /// <summary>Content files not in their canonical layout.</summary>
    private static IEnumerable<string> Layout(string root)
    {
        foreach (var file in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var text = File.ReadAllText(file);
            string canonical;
            try
            {
                canonical = ContentFormat.Canonical(text);
            }
            catch (JsonException)
            {
                continue; // reported as a file that does not load
            }
            if (canonical != text)
            {
                var a = text.Split('\n');
                var b = canonical.Split('\n');
                // Finds the first line that differs, counted from 1. When one text is the start of
                // the other no index differs, and the shorter length is used: 3 lines against 4
                // with the first three equal gives 3 + 1 = 4, the first line that only one of them
                // has.
                var line = Enumerable.Range(0, Math.Min(a.Length, b.Length)).FirstOrDefault(i => a[i] != b[i], Math.Min(a.Length, b.Length)) + 1;
                yield return $"content/{Path.GetRelativePath(root, file).Replace('\\', '/')}:{line}: not in the canonical layout: run --format-content";
            }
        }
    }

    /// <summary>Every problem of the content; the art's questions go to the drawing library through
    /// <paramref name="art"/>.</summary>
    public static List<string> Run(IArtChecks art, string? contentRoot = null)
    {
        var resources = new Resources(contentRoot ?? GameBoot.DefaultContentRoot, GameBoot.Registry);
        // A pipe, a device or a huge file is told first and alone: the other checks would read it.
        var problems = StartChecks.FileProblems(resources.ContentRoot).ToList();
        if (problems.Count > 0)
        {
            return problems;
        }
        var aliases = Aliases.None;
        try
        {
            aliases = Aliases.Load(resources);
            resources.Renames = aliases.Renames;
        }
        catch (ContentException e)
        {
            problems.Add(e.Message);
        }
        var templates = new List<Template>();
        foreach (var path in resources.AllTemplatePaths())
        {
            try
            {
                if (resources.LoadTemplate(path) is { } t)
                {
                    templates.Add(t);
                }
            }
            catch (ContentException e)
            {
                problems.Add(e.Message);
            }
        }
        problems.AddRange(BindingCheck.Problems(templates));
        // Placing needs a running game scene, which needs every template to load and bind.
        var placeable = problems.Count == 0;
        problems.AddRange(UnreachableViews(templates));
        problems.AddRange(Declared.Problems(resources, templates));
        problems.AddRange(aliases.Problems(resources.Registry, templates));
        problems.AddRange(SceneLeads(resources));
        problems.AddRange(UnusedFiles(resources, templates));
        problems.AddRange(Texts(resources, templates, art));
        problems.AddRange(GameSettings.Problems(resources));
        problems.AddRange(Layout(resources.ContentRoot));
        problems.AddRange(art.StalePictures(resources.ContentRoot).Select(p => $"content/{p.Path}:1: {p.Problem}: run --compile-pictures"));
        problems.AddRange(HintLint.Problems(resources, templates));
        problems.AddRange(SpeechLint.Problems(resources, templates));
        problems.AddRange(ThingLint.Problems(resources, templates));
        problems.AddRange(Glossary.Problems(resources));
        problems.AddRange(StartChecks.PictureProblems(resources.ContentRoot, art));
        problems.AddRange(StartChecks.SoundProblems(resources.ContentRoot));
        try
        {
            _ = GameFile.Read(resources);
        }
        catch (ContentException e)
        {
            problems.Add(e.Message);
        }
        if (placeable)
        {
            try
            {
                problems.AddRange(Hotspots(resources));
            }
            catch (ContentException)
            {
                // The game cannot start on this content; what stops it is among the problems above.
            }
        }
        return problems;
    }

    // ---- views no move reaches -----------------------------------------------------------------------------

    private static IEnumerable<string> UnreachableViews(List<Template> templates)
    {
        // Views are keyed by the name moves use, without the folder: "gameScenes/Hall" becomes
        // "Hall".
        var views = templates.Where(t => t.ResourcePath.StartsWith("gameScenes/", StringComparison.Ordinal))
            .ToDictionary(t => t.ResourcePath["gameScenes/".Length..]);
        // A breadth-first walk from the first view. The set holds the names already seen and the
        // queue those whose moves are still to be followed.
        var reached = new HashSet<string> { GameLayout.FirstView };
        var queue = new Queue<string>(reached);
        while (queue.TryDequeue(out var name))
        {
            // A move may name a view that is not among the loaded templates. It has no moves to
            // follow, so views that can be reached only through it are reported below as well.
            if (!views.TryGetValue(name, out var view))
            {
                continue;
            }
            // Add returns true only for a name not seen before, so each name is queued once and
            // the walk ends even when views lead back to each other.
            foreach (var next in MovesFrom(view).Where(reached.Add))
            {
                queue.Enqueue(next);
            }
        }
        foreach (var (name, view) in views.OrderBy(v => v.Key, StringComparer.Ordinal))
        {
            if (!reached.Contains(name))
            {
                yield return $"{view.FilePath}:1: view '{name}' is not reached by any move from {GameLayout.FirstView}";
            }
        }
    }

    /// <summary>The scenes and views the handlers say they open, where they are not in the content (the pictures
    /// drawn ahead for those taps would be looked for in vain).</summary>
    private static IEnumerable<string> SceneLeads(Resources resources)
    {
        foreach (var entry in resources.Registry.Types.OrderBy(t => t.Type.Name, StringComparer.Ordinal))
        {
            var type = entry.Type;
            // DeclaredOnly leaves inherited methods to the type that declares them, so a handler
            // on a base class is not reported again for each class derived from it.
            foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                if (m.GetCustomAttribute<LoadsSceneAttribute>() is not { } lead)
                {
                    continue;
                }
                // The path test comes first and short-circuits, so a name that fails it is never
                // used to read a file.
                if (!Resources.IsSafePath(lead.Scene) || resources.ReadText($"scenes/{lead.Scene}.json") == null)
                {
                    yield return $"content/scenes/{lead.Scene}.json:1: {type.Name}.{m.Name} opens this scene, which is missing";
                }
                // The view is optional: a handler that names only a scene is checked for the scene
                // alone.
                if (lead.View is { } view && (!Resources.IsSafePath(view) || resources.ReadText($"gameScenes/{view}.json") == null))
                {
                    yield return $"content/gameScenes/{view}.json:1: {type.Name}.{m.Name} opens the game at this view, which is missing";
                }
            }
        }
    }

    /// <summary>Where a view's controls and controllers can take the player.</summary>
    private static IEnumerable<string> MovesFrom(Template view) => Declared.Moves(view).SelectMany(m => m.Views);

    // ---- pictures and sounds nothing uses -------------------------------------------------------------------

    private static IEnumerable<string> UnusedFiles(Resources resources, List<Template> templates)
    {
        // Holds resource paths without extension, collected from the fields of the loaded
        // templates; the files on disk are then compared with it.
        var used = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in templates)
        {
            foreach (var o in t.Root.SelfAndDescendants())
            {
                foreach (var c in o.Components)
                {
                    // Values flattens lists and nested records, so a clip inside an array field,
                    // such as the audio manager's, counts as used.
                    foreach (var v in c.Fields.SelectMany(f => Values(f.Value)))
                    {
                        switch (v)
                        {
                            case Sprite s: used.Add(s.Path); break;
                            case AudioClip a: used.Add(a.Path); break;
                        }
                    }
                }
            }
            // The inventory draws an item's icon by its number; an item exists when it has a detail view.
            if (t.ResourcePath.StartsWith("about/Item", StringComparison.Ordinal))
            {
                // "about/Item3" marks "icons/icon3" as used. No field refers to such an icon, so
                // without this step it would be reported.
                used.Add("icons/icon" + t.ResourcePath["about/Item".Length..]);
            }
        }
        var root = resources.ContentRoot;
        foreach (var file in Directory.EnumerateFiles(root, "*.*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var ext = Path.GetExtension(file);
            // Other files, such as JSON and fonts, are not judged. The match is on lower-case
            // extensions.
            if (ext is not (".svg" or ".wav" or ".ogg"))
            {
                continue;
            }
            // Brings the file to the form of the collected paths, with forward slashes and no
            // extension: "icons\icon3.svg" becomes "icons/icon3".
            var path = Path.GetRelativePath(root, file).Replace('\\', '/')[..^ext.Length];
            if (!used.Contains(path))
            {
                yield return $"content/{path}{ext}:1: nothing uses this {(ext == ".svg" ? "picture" : "sound")}";
            }
        }
    }

    /// <summary>The lines a control's rules say (<see cref="Line"/>), nested rules included.</summary>
    public static IEnumerable<(string En, string Ja)> Said(IEnumerable<FieldValue> fields)
    {
        foreach (var f in fields)
        {
            foreach (var line in Said(f.Value))
            {
                yield return line;
            }
        }
    }

    private static IEnumerable<(string En, string Ja)> Said(BoundValue v) => v switch
    {
        StructValue { Type: var t } s when t == typeof(Line) => [s.Values<Line>() is var line ? (line.en ?? "", line.ja ?? "") : default],
        StructValue s => Said(s.Fields),
        ArrayValue a => a.Items.SelectMany(Said),
        _ => [],
    };

    /// <summary>
    /// Flattens a bound value to its literals; object references have none and yield nothing.
    /// </summary>
    private static IEnumerable<object?> Values(BoundValue v) => v switch
    {
        LiteralValue l => [l.Value],
        ArrayValue a => a.Items.SelectMany(Values),
        StructValue s => s.Fields.SelectMany(f => Values(f.Value)),
        _ => [],
    };

    // ---- texts -----------------------------------------------------------------------------------------------

    private static IEnumerable<string> Texts(Resources resources, List<Template> templates, IArtChecks art)
    {
        var shown = new List<(string Where, string Text)>();
        var longTexts = new Lazy<IReadOnlyDictionary<string, (string Ja, string En)>?>(() =>
        {
            try
            {
                return GameTexts.Load(resources).All;
            }
            catch (ContentException)
            {
                return null;
            }
        });
        foreach (var t in templates.Where(t => !t.ResourcePath.StartsWith("parts/", StringComparison.Ordinal)))
        {
            foreach (var o in t.Root.SelfAndDescendants())
            {
                var where = $"{t.FilePath}:{o.Line}: object '{o.Name}'";
                foreach (var c in o.Components)
                {
                    foreach (var line in Said(c.Fields))
                    {
                        if (line.En.Length == 0 || line.Ja.Length == 0)
                        {
                            yield return $"{where}: a line to say has no {(line.En.Length == 0 ? "English" : "Japanese")}";
                        }
                        shown.Add((where, line.En + line.Ja));
                    }
                    if (c.Type == typeof(LocalText) && c.Values<LocalText>().key is { Length: > 0 } key)
                    {
                        // A texts.json that does not read is named on its own below.
                        if (longTexts.Value is { } known && !known.ContainsKey(key))
                        {
                            yield return $"{where}: content/texts.json has no text '{key}'";
                        }
                    }
                    else if (c.Type == typeof(LocalText))
                    {
                        var words = c.Values<LocalText>();
                        var (en, ja) = (words.en ?? "", words.ja ?? "");
                        if (en.Length == 0 || ja.Length == 0)
                        {
                            yield return $"{where}: the text has no {(en.Length == 0 ? "English" : "Japanese")}";
                        }
                        shown.Add((where, en + ja));
                    }
                    else if (c.Type == typeof(Text))
                    {
                        shown.Add((where, c.Values<Text>().text ?? ""));
                    }
                    else if (c.Type == typeof(HouseLine))
                    {
                        var house = c.Values<HouseLine>();
                        var (enLines, jaLines) = (house.en, house.ja);
                        // Lines in each language, one of which is shown at a time (the house banner's).
                        if (enLines.Length == 0 || enLines.Length != jaLines.Length || enLines.Concat(jaLines).Any(l => l.Length == 0))
                        {
                            yield return $"{where}: {c.Type.Name} needs as many lines in English as in Japanese, none empty";
                        }
                        shown.Add((where, string.Concat(enLines.Concat(jaLines))));
                    }
                }
            }
        }
        var textsJson = resources.ReadText("texts.json") ?? "";
        Dictionary<string, (string Ja, string En)> table = [];
        string? unreadable = null;
        try
        {
            table = GameTexts.Parse(textsJson);
        }
        catch (ContentException e)
        {
            unreadable = e.Message;
        }
        if (unreadable != null)
        {
            yield return unreadable;
        }
        foreach (var (name, (ja, en)) in table)
        {
            var where = $"content/texts.json:{ContentLines.OfKey(textsJson, name)}: text '{name}'";
            if (en.Length == 0 || ja.Length == 0)
            {
                yield return $"{where}: no {(en.Length == 0 ? "English" : "Japanese")}";
            }
            shown.Add((where, en));
            shown.Add((where, ja));
        }
        // A view's name is drawn as a notebook page's title.
        var speechJson = resources.ReadText("speech.json") ?? "";
        SpokenWords? spoken = null;
        try
        {
            spoken = SpokenWords.Parse(speechJson);
        }
        catch (ContentException)
        {
            // Told by the speech checks.
        }
        foreach (var (view, words) in spoken?.Views ?? new Dictionary<string, Words>())
        {
            shown.Add(($"content/speech.json:{ContentLines.OfKey(speechJson, view)}: view '{view}' (a notebook page's title)", Narrator.Title(words, false) + Narrator.Title(words, true)));
        }
        using var font = art.OpenFont(Path.Combine(resources.ContentRoot, "fonts", "game-font.otf"));
        if (font == null)
        {
            yield return "content/fonts/game-font.otf:1: the game font does not load";
            yield break;
        }
        foreach (var (where, text) in shown)
        {
            var missing = font.Missing(text).Distinct().ToList();
            if (missing.Count > 0)
            {
                yield return $"{where}: the game font lacks {string.Join(" ", missing.Select(r => $"{r} (U+{r.Value:X4})"))}: run tools/make-font.sh";
            }
        }
    }

    // ---- hotspots --------------------------------------------------------------------------------------------

    /// <summary>Each view and detail view placed in the running game scene, in its authored state and with each
    /// of its authored-hidden panels shown: every control must lie on the stage and not be covered whole by a
    /// control drawn over it that stays (one that no component refers to, so nothing can take it away), nor lie
    /// under one of the game's own buttons over the stage.</summary>
    private static IEnumerable<string> Hotspots(Resources resources)
    {
        var log = new Log { ToStandardError = false };
        var world = GameBoot.Create(PreferenceStore.InMemory(log), new SilentAudio(), new RecordingPlatform("en"), log, resources.ContentRoot, requireSolutions: false);
        var problems = new List<string>();
        try
        {
            world.LoadSceneImmediately(Scenes.Game);
            world.Step(0.1f);
            var stage = Game.Of(world).Views?.stage;
            if (stage == null)
            {
                return ["content/scenes/GameScene.json:1: the view loader has no \"stage\" to place views under"];
            }
            // The game's own buttons over the stage (the lantern, the magnifier's, the camera) are drawn over every view.
            var chrome = world.ShownControls().Where(b => !IsUnder(b.SceneObject, stage) && Overlap(b.SceneObject.CanvasRect, GameLayout.Stage)).ToList();
            foreach (var path in resources.AllTemplatePaths().Where(p => p.StartsWith("gameScenes/", StringComparison.Ordinal) || p.StartsWith("about/", StringComparison.Ordinal)))
            {
                var template = resources.LoadTemplate(path)!;
                var json = resources.ReadText(path + ".json") ?? "";
                var view = world.Instantiate(template, stage);
                // An object a component refers to is one it may hide or remove: a door over a hotspot, say.
                var changing = template.Root.SelfAndDescendants()
                    .SelectMany(o => o.Components).SelectMany(c => c.Fields).SelectMany(f => References(f.Value))
                    .ToHashSet(StringComparer.Ordinal);
                CheckPlaced(view, view, changing, template.FilePath, json, problems);
                CheckChrome(view, chrome, template.FilePath, json, problems);
                foreach (var hidden in view.SelfAndDescendants().Where(o => !o.ActiveSelf).ToList())
                {
                    hidden.SetActive(true);
                    CheckPlaced(view, hidden, changing, template.FilePath, json, problems);
                    CheckChrome(hidden, chrome, template.FilePath, json, problems);
                    hidden.SetActive(false);
                }
                world.Destroy(view);
                world.Step(0.1f);
            }
        }
        finally
        {
            world.Shutdown();
        }
        return problems.Distinct();
    }

    /// <summary>
    /// Collects the names of the objects a value refers to, through lists and nested records.
    /// CheckPlaced compares by name, so objects that share a name are treated alike.
    /// </summary>
    private static IEnumerable<string> References(BoundValue v) => v switch
    {
        ObjectRefValue r => [r.Name],
        ArrayValue a => a.Items.SelectMany(References),
        StructValue s => s.Fields.SelectMany(f => References(f.Value)),
        _ => [],
    };

    private static void CheckPlaced(SceneObject view, SceneObject part, HashSet<string> changing, string file, string json, List<string> problems)
    {
        var stage = GameLayout.Stage;
        var drawn = view.SelfAndDescendants().Where(o => o.ActiveInHierarchy).ToList();
        foreach (var o in part.SelfAndDescendants().Where(o => o.ActiveInHierarchy && o.GetComponent<TapControl>() != null))
        {
            var r = o.CanvasRect;
            var where = $"{file}:{ContentLines.OfObject(json, o.Name)}: object '{o.Name}'";
            if (r.X < stage.X || r.Y < stage.Y || r.X + r.Width > stage.X + stage.Width || r.Y + r.Height > stage.Y + stage.Height)
            {
                problems.Add($"{where}: the control ({r.X:0}, {r.Y:0}, {r.Width:0}×{r.Height:0}) reaches outside the {stage.Width:0}×{stage.Height:0} stage");
            }
            var index = drawn.IndexOf(o);
            var cover = drawn.Skip(index + 1).FirstOrDefault(x => !changing.Contains(x.Name) && !x.SelfAndDescendants().Contains(o) && !o.SelfAndDescendants().Contains(x)
                && x.Components.OfType<ITapTarget>().Any(t => t.BlocksTaps) && Contains(x.CanvasRect, r));
            if (cover != null)
            {
                problems.Add($"{where}: the control is covered whole by '{cover.Name}', which is drawn over it and takes its taps");
            }
            // A panel shown over the view must be drawn over the view's own controls too (its last part), or a
            // view control drawn after it, such as the back arrow, takes the panel's taps where the two overlap.
            if (part != view && drawn.Skip(index + 1).FirstOrDefault(x => !part.SelfAndDescendants().Contains(x) && !changing.Contains(x.Name)
                    && x.GetComponent<TapControl>() != null && Overlap(x.CanvasRect, r)) is { } above)
            {
                problems.Add($"{where}: the control of the panel '{part.Name}' lies under '{above.Name}', a control of the view drawn after the panel, which takes the taps where they overlap (put the panel after it)");
            }
        }
    }

    // A control of the view whose middle, or the whole of it, lies under one of the game's own buttons is tapped
    // through that button, never itself.
    private static void CheckChrome(SceneObject part, List<TapControl> chrome, string file, string json, List<string> problems)
    {
        foreach (var o in part.SelfAndDescendants().Where(o => o.ActiveInHierarchy && o.GetComponent<TapControl>() != null))
        {
            var r = o.CanvasRect;
            if (chrome.FirstOrDefault(c => c.SceneObject.ActiveInHierarchy && (Contains(c.SceneObject.CanvasRect, r) || c.SceneObject.CanvasRect.Contains(r.Center))) is { } over)
            {
                problems.Add($"{file}:{ContentLines.OfObject(json, o.Name)}: object '{o.Name}': the control lies under the game's button '{over.SceneObject.Name}', which takes its taps there");
            }
        }
    }

    private static bool IsUnder(SceneObject o, SceneObject ancestor)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
        {
            if (p == ancestor)
            {
                return true;
            }
        }
        return false;
    }

    private static bool Overlap(Rect a, Rect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>
    /// Shared edges count as inside: an outer 100 wide at 0 contains an inner 90 wide at 10, but
    /// not one 91 wide. A control that shows even slightly past the cover is therefore not
    /// reported.
    /// </summary>
    private static bool Contains(Rect outer, Rect inner) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.X + inner.Width <= outer.X + outer.Width && inner.Y + inner.Height <= outer.Y + outer.Height;
}
