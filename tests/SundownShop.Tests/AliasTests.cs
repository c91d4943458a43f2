/*
 * Checks that the alias table leads old names of handlers, controls and component types to the
 * names in use, and that bad tables are turned away. One test walks running games through the
 * places that Places yields and compares each table entry with the controls found there; another
 * runs the same script by old and by new names and compares the snapshots they end in. Two more
 * feed old names in through hints and a template and expect the new ones out. The theories hand
 * small tables to Aliases.Parse: some fail there with a ContentException, others parse and are
 * refused only by Problems, which judges them against the registry and the templates.
 */
using System.Text.Json;
using Sundown.Engine;

namespace SundownShop.Tests;

/// <summary>The old names of handlers and controls (content/aliases.json) keep working for scripts and for the
/// outside checks that read the snapshot.</summary>
public sealed class AliasTests
{
    /// <summary>
    /// Each call builds a new Resources, so Renames set on one test's copy stay out of the next;
    /// the template test relies on this for its check without the table.
    /// </summary>
    private static Resources Content() => new(GameBoot.DefaultContentRoot, GameBoot.Registry);

    /// <summary>
    /// OfType drops whatever does not come back as a Template, nulls included.
    /// </summary>
    private static List<Template> Templates(Resources r) => r.AllTemplatePaths().Select(r.LoadTemplate).OfType<Template>().ToList();

    /// <summary>
    /// Takes what follows the last dot: "Keypad.numBtn" gives "numBtn". Without a dot LastIndexOf
    /// is -1, so the slice starts at 0 and the name comes back whole.
    /// </summary>
    private static string Bare(string name) => name[(name.LastIndexOf('.') + 1)..];

    /// <summary>Every place a control can be: the scenes, each view of the game scene and each item's detail view.</summary>
    private static IEnumerable<(string Place, TestGame Game)> Places()
    {
        foreach (var scene in new[] { "Title", "Opening", "EndScene" })
        {
            var game = new TestGame().Load(scene);
            game.Frames(1);
            yield return (scene, game);
            // Runs only when the caller asks for the next place, so a yielded game must be looked
            // at inside the loop; collecting the places into a list first would hand out disposed
            // games.
            game.Dispose();
        }
        // One game serves the views and the item details alike: each later yield returns the same
        // object moved on, and what an earlier place changed in it is still there.
        using var play = new TestGame().NewGame();
        play.Frames(1);
        var paths = play.World.Resources.AllTemplatePaths().ToList();
        foreach (var view in paths.Where(p => p.StartsWith("gameScenes/", StringComparison.Ordinal)))
        {
            // The path without its folder is the view's name: "gameScenes/room2" goes to "room2".
            play.Move.GoTo(view["gameScenes/".Length..]);
            play.Frames(1);
            yield return (view, play);
        }
        foreach (var detail in paths.Where(p => p.StartsWith("about/Item", StringComparison.Ordinal)))
        {
            // The rest of the path is the item's number, "about/Item7" giving 7; a template there
            // with anything but a number after "Item" would throw.
            play.Item.OnView(int.Parse(detail["about/Item".Length..], System.Globalization.CultureInfo.InvariantCulture));
            play.Frames(1);
            yield return (detail, play);
        }
    }

    [Fact]
    public void Every_old_name_reaches_the_control_its_new_name_does_and_is_what_the_snapshot_reports()
    {
        var aliases = Aliases.Load(Content());
        var all = aliases.Handlers.Select(a => (Old: a.Key, Now: a.Value, Control: false))
            .Concat(aliases.Controls.Select(a => (Old: a.Key, Now: a.Value, Control: true))).ToList();
        Assert.NotEmpty(all);
        // Filled across all the places, since an entry need not show up in each one; what is still
        // missing at the end is judged after the loop.
        var reached = new HashSet<string>(StringComparer.Ordinal);
        // Gathered rather than asserted at once, so a single run lists the faults of every place.
        var faults = new List<string>();
        foreach (var (place, game) in Places())
        {
            // Hidden panels count too: their controls are pressed once the panel opens.
            var controls = game.World.AllObjects().SelectMany(o => o.Components.OfType<TapControl>()).Where(c => c.Handler.Length > 0).ToList();
            foreach (var (old, now, isControl) in all)
            {
                // A handler's entry is compared with the whole Type.Method name. A control's entry
                // is a bare id, so it is compared with HandlerName, and only on a Hotspot.
                var bearers = controls.Where(c => isControl ? c is Hotspot && c.HandlerName == now : c.Handler == now).ToList();
                if (bearers.Count == 0)
                {
                    continue;
                }
                reached.Add(old);
                foreach (var c in bearers)
                {
                    // A control's old name keeps the type in front of it. For Handler
                    // "MoveMethod.GoToPantry", now "GoToPantry" and old "Gotor1_pantry", cutting
                    // the last 10 characters leaves "MoveMethod.", so former is
                    // "MoveMethod.Gotor1_pantry".
                    var former = isControl ? c.Handler[..^now.Length] + old : old;
                    if (aliases.FormerName(c) != former)
                    {
                        faults.Add($"{place}: {c.Handler} reports '{aliases.FormerName(c)}', not '{former}'");
                    }
                    // Scripts may write either form, so the whole former name and its part after
                    // the dot must both match.
                    if (!aliases.Matches(c, former) || !aliases.Matches(c, Bare(former)))
                    {
                        faults.Add($"{place}: '{former}' does not reach {c.Handler}");
                    }
                }
                // The whole old name reaches only what the new name does.
                var qualified = isControl ? bearers.Select(c => c.Handler[..^now.Length] + old).ToHashSet() : [old];
                foreach (var other in controls.Except(bearers).Where(c => qualified.Any(q => aliases.Matches(c, q))))
                {
                    faults.Add($"{place}: '{old}' also reaches {other.Handler}");
                }
            }
            // Where the control is shown, `press OLD` taps exactly what `press NEW` taps.
            foreach (var (old, now, _) in all)
            {
                // Nothing is compared where the new name taps nothing in this place. Otherwise the
                // old name has two chances to tap the same control: as it stands in the table,
                // then as the whole former name of the control that was tapped. Only missing with
                // both is a fault.
                if (ScriptRunner.Pressed(game.World, now, null) is { } pressed && ScriptRunner.Pressed(game.World, old, null) != pressed
                    && ScriptRunner.Pressed(game.World, aliases.FormerName(pressed), null) != pressed)
                {
                    faults.Add($"{place}: press {old} does not tap what press {now} taps");
                }
            }
        }
        Assert.Empty(faults);
        // What no place shows as a tap control is called by an animation's events or a slider, never tapped.
        var untapped = Templates(Content()).SelectMany(t => t.Root.SelfAndDescendants())
            .SelectMany(o => o.Components.Where(c => c.Type != typeof(Button))).SelectMany(c => BindingCheck.Taps(c.Fields)).Select(t => t.HandlerName).ToHashSet();
        // An entry no tap control bore passes only if its new name is bound on some component
        // other than a Button, so an entry that leads to nothing in the content fails here.
        Assert.All(all.Where(a => !reached.Contains(a.Old)), a => Assert.Contains(a.Now, untapped));
    }

    [Fact]
    public void A_script_presses_by_the_old_and_the_new_name_alike_and_the_snapshot_names_both()
    {
        // Plays the lines in a new game and returns its final snapshot as text, so two runs can be
        // compared whole. Any "error" in the output fails the run, as a press that found nothing
        // could otherwise pass for one that worked.
        string Run(params string[] lines)
        {
            using var game = new TestGame().NewGame();
            game.Frames(1);
            var output = new StringWriter();
            // The two added lines let the last press settle for two frames and then print the
            // snapshot, which is therefore the last line of the output.
            var runner = new ScriptRunner(game.World, new Answered([.. lines, "frames 2", "state -"]), _ => true, output);
            runner.Tick();
            // The limit of 200 frames turns a script that never ends into a failed assertion
            // instead of a hang.
            for (var i = 0; i < 200 && !runner.Finished; i++)
            {
                game.Frames(1);
                runner.Tick();
            }
            Assert.True(runner.Finished, $"{string.Join(" / ", lines)}: {output}");
            Assert.False(output.ToString().Contains("error", StringComparison.Ordinal), output.ToString()[..Math.Min(400, output.ToString().Length)]);
            // The whole snapshot but the log, which names the run's own files.
            var state = System.Text.Json.Nodes.JsonNode.Parse(output.ToString().Trim().Split('\n')[^1])!.AsObject();
            state.Remove("log");
            return state.ToJsonString();
        }
        // A move by its bare id, a pick-up, a keypad key with its argument, the settings by whole and bare names.
        (string[] Old, string[] New)[] cases =
        [
            (["press Gotor1_pantry"], ["press GoToPantry"]),
            (["press Gotor1_pantry", "frames 2", "press OnGetItem2"], ["press GoToPantry", "frames 2", "press TakeNote"]),
            (["press Gotor1_pantry", "frames 2", "press Onclick_closedoor", "frames 2", "press numBtn 4", "press Keypad.numBtn 2"],
             ["press GoToPantry", "frames 2", "press TryPantryDoor", "frames 2", "press PressDigit 4", "press Keypad.PressDigit 2"]),
            (["press SystemWindow.OnOpen", "frames 2", "press OnBGM"], ["press OpenSettings", "frames 2", "press SystemWindow.ToggleMusic"]),
        ];
        foreach (var (old, now) in cases)
        {
            var byNew = Run(now);
            Assert.Equal(byNew, Run(old));
            // Compared with a run that presses nothing: if the presses had no effect under either
            // name, the equality above would hold and prove nothing.
            Assert.NotEqual(Run(), byNew);
        }

        using var shown = new TestGame().NewGame();
        shown.Frames(1);
        using var snapshot = JsonDocument.Parse(StateSnapshot.Build(shown.World));
        var controls = snapshot.RootElement.GetProperty("controls").EnumerateArray()
            .ToDictionary(c => c.GetProperty("name").GetString()!, c => (Handler: c.GetProperty("handler").GetString(), Action: c.GetProperty("action").GetString()));
        // The snapshot's "handler" carries the old name and its "action" the new one; the key is
        // the control's own name, and ToDictionary throws if two controls shared it.
        Assert.Equal(("MoveMethod.Gotor1_pantry", "MoveMethod.GoToPantry"), controls["pantry"]);
        Assert.Equal(("Look.Look_saw", "Look.LookAtSaw"), controls["saw"]);
        Assert.Equal(("SystemWindow.OnOpen", "SystemWindow.OpenSettings"), controls.Values.Single(c => c.Action == "SystemWindow.OpenSettings"));
    }

    [Fact]
    public void A_hint_written_with_old_names_points_at_the_controls_by_their_names_now()
    {
        // The hints are rewritten in a copy, so the content the other tests read stays as it is.
        using var copy = new ContentCopy("sundown-old-hints-");
        var path = Path.Combine(copy.Root, "hints.json");
        var hints = File.ReadAllText(path);
        // The quotes belong to the search text, so only a whole JSON string is replaced and not a
        // longer word that contains "Enter".
        foreach (var (now, old) in new[] { ("\"TakeBulb\"", "\"OnGetItem1\""), ("\"CloseKeypad\"", "\"Back2button\""), ("\"Enter\"", "\"btnE\"") })
        {
            // Without this a name no longer in the hints would be replaced nowhere, and the test
            // would pass on unchanged text.
            Assert.Contains(now, hints);
            hints = hints.Replace(now, old, StringComparison.Ordinal);
        }
        File.WriteAllText(path, hints);
        var resources = new Resources(copy.Root, GameBoot.Registry);

        Assert.Empty(HintLint.Problems(resources, Templates(resources)));
        var controls = HintBook.Load(resources).Objectives.Select(o => o.Control).ToList();
        // Via is checked too, because the names of the controls on the way to the target must be
        // translated like the target's own.
        Assert.Contains(controls, c => c.Handler == "TakeBulb" && c.Via.Contains("CloseKeypad"));
        Assert.Contains(controls, c => c.Handler == "Enter");
        Assert.DoesNotContain(controls, c => c.Handler is "OnGetItem1" or "btnE");
    }

    /// <summary>
    /// These tables are well formed, so Parse accepts them. The expected text is only a part of one
    /// problem, as a table may raise several; the GoToRoom1 table comes twice to check two such
    /// parts.
    /// </summary>
    [Theory]
    [InlineData("""{ "handlers": { "Keypad.numBtn": "Keypad.Pound" } }""", "content/aliases.json:1: 'Keypad.numBtn' leads to 'Keypad.Pound', which is no handler")]
    [InlineData("""{ "handlers": { "Keypad.Clear": "Keypad.Enter" } }""", "'Keypad.Clear' is a handler's name now, so the alias would hide it")]
    [InlineData("""{ "controls": { "Gotoroom9": "GoToRoom9" } }""", "'Gotoroom9' leads to 'GoToRoom9', which no view's control is named")]
    [InlineData("""{ "controls": { "GoToRoom1": "GoToRoom2" } }""", "content/gameScenes/room2.json:")]
    [InlineData("""{ "controls": { "GoToRoom1": "GoToRoom2" } }""", "object 'left': 'GoToRoom1' is the old name of 'GoToRoom2' (content/aliases.json)")]
    [InlineData("""{ "handlers": { "Keypad.GoToRoom1": "Keypad.Enter" } }""", "'GoToRoom1' is the old name of 'Keypad.Enter'")]
    [InlineData("""{ "controls": { "Clear": "GoToRoom2" } }""", "'Clear' is a handler's name now, so the alias would hide it")]
    [InlineData("""{ "components": { "Bar": "Satchel" } }""", "'Bar' leads to 'Satchel', which is no component")]
    [InlineData("""{ "components": { "Hotspot": "InventoryBar" } }""", "'Hotspot' is a component's name now, so the alias would hide it")]
    public void An_alias_that_leads_nowhere_or_hides_a_name_in_use_is_refused(string json, string expected)
    {
        var resources = Content();
        var problems = Aliases.Parse(json).Problems(resources.Registry, Templates(resources)).ToList();
        Assert.Contains(problems, p => p.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void A_template_written_with_the_old_class_and_handler_names_loads_as_the_names_now()
    {
        var resources = Content();
        // Must be set before the parse, which takes its renames from the resources it is given.
        resources.Renames = Aliases.Load(resources).Renames;
        var template = TemplateParser.Parse(GameBoot.Registry, resources, "scenes/Older", "content/scenes/Older.json", """
            { "root": { "name": "Older", "children": [
              { "name": "stage" },
              { "name": "Move", "components": [ { "type": "Move", "stage": "@stage" } ] },
              { "name": "bar", "components": [ { "type": "Item" } ], "children": [
                { "name": "slot", "components": [ { "type": "Button", "onClick": { "handler": "Item.OnClickIcon", "arg": "@slot" } } ] },
                { "name": "half", "components": [ { "type": "Button", "onClick": { "handler": "Item.SelectSlot", "arg": "@half" } } ] },
                { "name": "way", "components": [ { "type": "Button", "onClick": { "handler": "Move.OnMove", "arg": "room2" } } ] } ] } ] } }
            """);
        var objects = template.Root.SelfAndDescendants().ToList();
        // Only the component's type is renamed: the object called "Move" keeps its name.
        Assert.Equal(typeof(ViewLoader), objects.Single(o => o.Name == "Move").Components.Single().Type);
        Assert.Equal(typeof(InventoryBar), objects.Single(o => o.Name == "bar").Components.Single().Type);
        var taps = objects.SelectMany(o => o.Components.SelectMany(c => BindingCheck.Taps(c.Fields))).Select(t => t.HandlerName).ToList();
        // The three buttons, in tree order, cover an old type with an old method, an old type with
        // a method name already in use ("Item.SelectSlot"), and a second type.
        Assert.Equal(["InventoryBar.SelectSlot", "InventoryBar.SelectSlot", "ViewLoader.GoTo"], taps);

        // Without the table the old names are unknown, as before.
        var bare = Content();
        Assert.Throws<ContentException>(() => TemplateParser.Parse(GameBoot.Registry, bare, "scenes/Older", "content/scenes/Older.json",
            """{ "root": { "name": "Older", "components": [ { "type": "Item" } ] } }"""));
    }

    [Theory]
    [InlineData("""{ "controls": { "a": "GoToRoom1", "b": "GoToRoom1" } }""", "content/aliases.json:1: two old names lead to 'GoToRoom1'")]
    [InlineData("{ \"controls\": {\n \"a\": \"b\",\n \"b\": \"c\" } }", "content/aliases.json:2: 'a' leads to 'b', itself an old name")]
    [InlineData("""{ "handlers": { "numBtn": "Keypad.PressDigit" } }""", "a handler's alias is written Type.Method on both sides")]
    [InlineData("""{ "controls": { "Gotoroom1": "MoveMethod.GoToRoom1" } }""", "a control's alias is its bare id on both sides")]
    [InlineData("""{ "controls": { "Gotoroom1": 3 } }""", "'Gotoroom1' needs the name it has now, a string")]
    [InlineData("""{ "views": {} }""", "unknown key \"views\"")]
    [InlineData("""{ "controls": { "a": "b", """, "content/aliases.json:1: not valid JSON")]
    public void A_broken_alias_table_is_broken_content_with_its_line(string json, string expected)
    {
        var e = Assert.Throws<ContentException>(() => Aliases.Parse(json));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    /// <summary>Script lines answered one by one, as on standard input, so a failing press says why.</summary>
    private sealed class Answered(IReadOnlyList<string> lines) : IScriptSource
    {
        private int _next;
        public bool Interactive => true;
        public bool Ended => _next >= lines.Count;

        /// <summary>
        /// Numbers count from 1. Past the end the line is empty, _next stays put and the result is
        /// false: with three lines the fourth call gives number 4, which is more than the count.
        /// </summary>
        public bool TryNext(out string line, out int number)
        {
            number = _next + 1;
            line = _next < lines.Count ? lines[_next++] : "";
            return number <= lines.Count;
        }
    }
}
