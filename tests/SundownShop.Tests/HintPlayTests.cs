using System.Text.Json;
using Sundown.Engine;

namespace SundownShop.Tests;

/// <summary>The hints lead to the end: from a new game, the current objective's last hint names a control; walking
/// there and using it (entering the lock's solution from content/settings.json where it names a lock) must lead
/// to the next objective, and so on until the end scene. Played once by taps and once by keys alone.</summary>
public class HintPlayTests
{
    [Fact]
    public void Following_the_last_hint_of_each_objective_by_taps_reaches_the_end()
    {
        using var game = new TestGame();
        game.Load("Title");
        game.Press("PushStartButton");
        game.Frames(2);
        game.Press("Startbutton");
        game.Frames(2);
        // Play returns the objective ids in the order they became current, and throws if the walk
        // gets stuck, so getting past this line already means the end scene was reached.
        var order = new Guide(game, new TapDriver()).Play();

        var all = HintBook.Load(game.World).Objectives.Select(o => o.Id).ToList();
        // Every objective but the bed-first battery branch is met on this path, in the order of the file.
        Assert.Equal(all.Where(order.Contains), order);
        // The comparison above ignores objectives that were never met, so this bounds how many may
        // be missing: two at most.
        Assert.True(order.Count >= all.Count - 2, $"only {order.Count} of {all.Count} objectives were met: {string.Join(", ", order)}");
        Assert.Empty(game.ErrorLines());
    }

    [Fact]
    public void The_same_path_is_played_from_the_splash_to_the_end_with_keys_alone()
    {
        using var game = new TestGame();
        var keys = new KeyDriver();
        keys.StartRecording(game);
        game.Load(GameBoot.StartScene(game.World));
        game.Seconds(5);
        Assert.Equal("Title", game.World.ActiveSceneName);
        keys.Activate(game, game.World.ShownControls().Single(b => b.HandlerName == "NewGame"));
        game.Frames(2);
        Assert.Equal("Opening", game.World.ActiveSceneName);
        keys.Activate(game, game.World.ShownControls().Single(b => b.HandlerName == "StartPlaying"));
        game.Frames(2);
        Assert.Equal("GameScene", game.World.ActiveSceneName);

        var order = new Guide(game, keys).Play();

        Assert.Equal("EndScene", game.World.ActiveSceneName);
        Assert.Contains("leave", order);
        Assert.Equal(0, keys.Taps);
        // The ring, its taps, the way back, the side arrows and a slot's number key (which slots depends on the finds).
        Assert.True(keys.Used.IsSupersetOf([Key.Tab, Key.Enter, Key.Space, Key.Escape, Key.Left, Key.Right])
            && keys.Used.Any(k => k is >= Key.Zero and <= Key.Nine), "keys used: " + string.Join(' ', keys.Used));
        Assert.Empty(game.ErrorLines());

        // The same keys, as `key` commands and nothing else but waits, take the real program to the end too.
        var dir = Directory.CreateTempSubdirectory("sundown-keys-").FullName;
        try
        {
            var script = System.IO.Path.Combine(dir, "keys.txt");
            File.WriteAllLines(script, keys.Script.Append("frames 2").Append($"state {dir}/end.json"));
            Assert.DoesNotContain(keys.Script, l => !l.StartsWith("key ", StringComparison.Ordinal) && !l.StartsWith("frames ", StringComparison.Ordinal));
            var (code, _, err) = GameProcess.Run(["--headless", "--data-dir", System.IO.Path.Combine(dir, "data"), "--script", script]);
            Assert.True(code == 0, err);
            using var end = JsonDocument.Parse(File.ReadAllText(System.IO.Path.Combine(dir, "end.json")));
            Assert.Equal("EndScene", end.RootElement.GetProperty("scene").GetString());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // ---- saved states and their objectives --------------------------------------------------------------------

    // The states the hint table is checked in come from the hints themselves: followed from a new game to the end,
    // each objective as it became current, with the statuses and flags the game held then.
    internal static readonly Lazy<List<(string Objective, string Statuses, string Flags)>> Path = new(() =>
    {
        using var game = new TestGame().NewGame();
        var guide = new Guide(game, new TapDriver());
        guide.Play();
        return guide.States;
    });

    // States off the path the hints lead: (the objective whose state they start from, what differs, the objective
    // then). They name the shop's own branches.
    private static readonly (string after, string statuses, string objective)[] Detours =
    [
        ("wallpaper", "3=got", "wallpaper"), // the portrait's key taken first: the wallpaper still comes first
        ("sofa_battery", "12=got", "sofa_battery"), // the bed's battery found first
        ("sofa_battery", "14=used 12=used 15=got", "batteries_in"), // ... and the sofa's second
        ("eat_gratin", "5=got 1=got", "eat_gratin"),
    ];

    /// <summary>Each state of the table: its name, statuses, flags and the objective it gives.</summary>
    private static IEnumerable<(string Name, string Statuses, string Flags, string Objective)> States() =>
        Path.Value.Select(p => (p.Objective, p.Statuses, p.Flags, p.Objective))
            .Concat(Detours.Select(d =>
            {
                var from = Path.Value.Single(p => p.Objective == d.after);
                return ($"{d.after} + {d.statuses}", from.Statuses + " " + d.statuses, from.Flags, d.objective);
            }));

    [Fact]
    public void The_path_the_hints_lead_along_meets_the_objectives_in_the_files_order()
    {
        var ids = HintBook.Load(new TestGame().World).Objectives.Select(o => o.Id).ToList();
        var met = Path.Value.Select(p => p.Objective).ToList();
        Assert.Equal(ids.Where(met.Contains), met);
        Assert.Equal("leave", met[^1]);
        // Every state differs from the one before it (an objective is current until what it asks is done).
        Assert.All(met.Zip(met.Skip(1)), pair => Assert.NotEqual(pair.First, pair.Second));
    }

    [Fact]
    public void Each_saved_state_gives_its_objective_and_a_continue_shows_it_in_the_panel()
    {
        foreach (var (name, statuses, flags, expected) in States())
        {
            var shown = SavedAndContinued(name, statuses, flags, expected);
            Assert.True(shown == expected, $"{name}: the panel shows {shown} after a continue, not {expected}");
        }
    }

    private static string? SavedAndContinued(string name, string statuses, string flags, string expected)
    {
        var dir = Directory.CreateTempSubdirectory("sundown-hints-").FullName;
        using (var first = new TestGame().NewGame())
        {
            ViewsBTests.Enter(first, "room1", statuses, flags);
            var current = HintBook.Current(first.World, first.State)?.Id;
            Assert.True(current == expected, $"{name}: the state gives {current}, not {expected}");
            first.Game.Save();
            File.Copy(System.IO.Path.Combine(first.Dir, "prefs.json"), System.IO.Path.Combine(dir, "prefs.json"));
        }
        // Only the saved game is left: the objective comes back with it.
        using var next = new TestGame(dataDir: dir);
        next.Load("Title");
        next.Press("OnLoadBtn");
        next.Frames(2);
        next.Tap("hint");
        var hints = next.World.FindComponent<HintManager>()!;
        Assert.Equal(0, hints.ShownLevel);
        return hints.Shown?.Id;
    }

    // Things a hint may not name in a state: gone from the screen by then, or never there at all (the TV has no
    // channels, no blade frees anything, the remote never had batteries to run down).
    private static readonly (string En, string Ja, string GoneWhen)[] NotOnScreen =
    [
        ("panda", "パンダ", "uppanda_ok"),
        ("channel", "チャンネル", ""),
        ("blade", "刃物", ""),
        ("remote is empty", "電池切れ", ""),
    ];

    /// <summary>In each state of the hint table (and the panda tapped before the whiskey is taken), every level of
    /// the objective it gives is true then: an item it says to select is in hand, one it says to take is still to
    /// be found, and nothing it names has gone from the screen.</summary>
    [Fact]
    public void Every_hint_level_is_true_in_the_states_it_is_shown_in()
    {
        var states = States().Select(x => (x.Name, x.Statuses, x.Flags))
            .Append(("panda tapped", "", "uppanda_ok"))
            .ToList();
        var problems = new List<string>();
        var shown = new HashSet<string>();
        foreach (var (name, statuses, flags) in states)
        {
            using var game = ViewsBTests.Enter(new TestGame().NewGame(), "room1", statuses, flags);
            var objective = HintBook.Current(game.World, game.State)!;
            shown.Add(objective.Id);
            var words = SpokenWords.Load(game.World.Resources);
            for (var level = 0; level < HintBook.Levels; level++)
            {
                foreach (var japanese in new[] { false, true })
                {
                    var text = HintBook.Text(game.World, objective, level, japanese);
                    var where = $"{name}: {objective.Id} {level + 1} ({(japanese ? "ja" : "en")}) \"{text}\"";
                    foreach (var (item, _) in words.Items)
                    {
                        var itemName = words.ItemName(item, japanese);
                        var select = japanese ? itemName + "を選" : "select the " + itemName;
                        var take = japanese ? itemName + "を取" : "take the " + itemName;
                        // Two items may share a name (the batteries): one of them is enough.
                        var same = words.Items.Keys.Where(k => words.ItemName(k, japanese) == itemName).ToList();
                        if (text.Contains(select, StringComparison.OrdinalIgnoreCase) && !text.Contains(select + "s", StringComparison.OrdinalIgnoreCase)
                            && !same.Any(k => game.State.Is(k, ItemStatus.Got)))
                        {
                            problems.Add($"{where}: says to select the {itemName}, which is not in hand");
                        }
                        if (text.Contains(take, StringComparison.OrdinalIgnoreCase) && !text.Contains(take + "s", StringComparison.OrdinalIgnoreCase)
                            && !same.Any(k => game.State.Is(k, ItemStatus.None)))
                        {
                            problems.Add($"{where}: says to take the {itemName}, which has been taken");
                        }
                    }
                    foreach (var (en, ja, goneWhen) in NotOnScreen)
                    {
                        if (text.Contains(japanese ? ja : en, StringComparison.OrdinalIgnoreCase) && (goneWhen.Length == 0 || game.State.Flag(goneWhen)))
                        {
                            problems.Add($"{where}: names \"{(japanese ? ja : en)}\", which is not on the screen");
                        }
                    }
                }
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        // The table reaches every objective, so every hint was read in a state that shows it.
        Assert.Equal(HintBook.Load(new TestGame().World).Objectives.Select(o => o.Id).Order(), shown.Order());
    }

    [Fact]
    public void The_panel_goes_one_level_deeper_per_more_up_to_the_answer_and_remembers_it()
    {
        using var game = new TestGame().NewGame();
        game.Tap("hint");
        var hints = game.World.FindComponent<HintManager>()!;
        // The first objective of a new game, its levels as the panel writes them out.
        var first = HintBook.Current(game.World, game.State)!;
        string Level(int n) => HintBook.Text(game.World, first, n, japanese: false);
        string Body() => game.World.Find("hintbody")!.GetComponent<Text>()!.text;
        Assert.Equal(Level(0), Body());
        Assert.Equal("Hint 1 of 3", game.World.Find("hinttitle")!.GetComponent<Text>()!.text);
        game.Tap("more");
        game.Tap("more");
        Assert.Equal(Level(2), Body());
        Assert.Null(game.World.Find("more")); // no level beyond the answer
        // The panel covers the view: a tap on the shelf behind it does nothing.
        game.World.Input.EnqueueTap(game.World.ShownControls().Single(b => b.SceneObject.Name == "shelf").SceneObject.CanvasRect.Center);
        game.Frames(1);
        Assert.Equal("room1", game.View);
        game.Tap("close");
        Assert.Null(hints.Shown);
        game.Tap("hint");
        Assert.Equal(2, hints.ShownLevel);
        Assert.Equal(Level(2), Body());
    }

    [Fact]
    public void Codes_in_hints_are_written_from_the_settings()
    {
        using var game = new TestGame("ja").NewGame();
        var settings = game.Settings;
        var pantry = HintBook.Load(game.World).Objectives.Single(o => o.Id == "pantry_code");
        // The digits are written apart: a code of 1234 would have to read "1, 2, 3, 4" in English
        // and "1・2・3・4" in Japanese.
        Assert.Contains(string.Join(", ", settings.pantryCode.ToCharArray()), HintBook.Text(game.World, pantry, 2, japanese: false), StringComparison.Ordinal);
        Assert.Contains(string.Join("・", settings.pantryCode.ToCharArray()), HintBook.Text(game.World, pantry, 2, japanese: true), StringComparison.Ordinal);
        foreach (var o in HintBook.Load(game.World).Objectives)
        {
            for (var level = 0; level < HintBook.Levels; level++)
            {
                // A brace left in the text would mean a placeholder that matched no setting. Even
                // levels are read in Japanese and odd ones in English.
                Assert.DoesNotContain("{", HintBook.Text(game.World, o, level, japanese: level % 2 == 0), StringComparison.Ordinal);
            }
        }
        // Braces that name no setting stay as they are, and do not hide a placeholder after them.
        var code = string.Join(", ", settings.pantryCode.ToCharArray());
        // Doubled braces stand for single ones in the interpolated string, so the expected text is
        // the input with {pantryCode} alone replaced by the code.
        Assert.Equal($"{{a {{b}} {{}} {{no_such}} {code}}} {{", HintBook.Expand(game.World, "{a {b} {} {no_such} {pantryCode}} {", japanese: false));
    }

    // How the answers write each letter of a lock's solution, in English and Japanese.
    private static readonly Dictionary<char, (string En, string Ja)> Arrows = new()
    {
        ['l'] = ("left", "左"), ['d'] = ("down", "下"), ['r'] = ("right", "右"), ['u'] = ("up", "上"),
    };

    /// <summary>
    /// The letters are those of colourCombination, and EnterLock looks for the same five in the
    /// names of the disc objects.
    /// </summary>
    private static readonly Dictionary<char, (string En, string Ja)> Discs = new()
    {
        ['w'] = ("circle", "丸"), ['b'] = ("moon", "月"), ['g'] = ("triangle", "三角"), ['p'] = ("heart", "ハート"), ['y'] = ("star", "星"),
    };

    /// <summary>
    /// Letters a to d are the top row from left to right, e to h the bottom row.
    /// </summary>
    private static readonly Dictionary<char, (string En, string Ja)> Doors = new()
    {
        ['a'] = ("top row far left", "上段の左端"), ['b'] = ("top row second from left", "上段の左から2番目"),
        ['c'] = ("top row third from left", "上段の左から3番目"), ['d'] = ("top row far right", "上段の右端"),
        ['e'] = ("bottom row far left", "下段の左端"), ['f'] = ("bottom row second from left", "下段の左から2番目"),
        ['g'] = ("bottom row third from left", "下段の左から3番目"), ['h'] = ("bottom row far right", "下段の右端"),
    };

    private static readonly Dictionary<char, (string En, string Ja)> Faces = new()
    {
        ['c'] = ("gold", "金色"), ['a'] = ("indigo", "藍色"), ['b'] = ("rose", "ばら色"),
    };

    /// <summary>The answers that spell a solution out in words say what content/settings.json says, so a changed
    /// solution cannot leave its hint behind.</summary>
    [Theory]
    [InlineData("direction_box", "boxSequence")]
    [InlineData("colour_lock", "colourCombination")]
    [InlineData("shelf_doors_1", "door1Sequence")]
    [InlineData("shelf_doors_2", "door2Sequence")]
    [InlineData("chest", "chestSolution")]
    public void Answers_in_words_match_the_lock_solutions(string objective, string setting)
    {
        using var game = new TestGame();
        // The setting is found by its property name, so renaming the property in GameSettings
        // breaks this test at run time, not at compile time.
        var solution = (string)typeof(GameSettings).GetProperty(setting)!.GetValue(game.Settings)!;
        var o = HintBook.Load(game.World).Objectives.Single(x => x.Id == objective);
        // Both door settings fall to the last case. A new kind of lock needs a case of its own, or
        // its letters would be looked up among the doors.
        var words = setting switch
        {
            "boxSequence" => Arrows,
            "colourCombination" => Discs,
            "chestSolution" => Faces,
            _ => Doors,
        };
        // A letter without an entry in the table throws here, so a solution using an unknown
        // letter fails before any hint is compared.
        var (en, ja) = (solution.Select(c => words[c].En).ToList(), solution.Select(c => words[c].Ja).ToList());
        // The chest's letters stand for sun, cloud and moon in that order: "cab" would give "the
        // sun to gold, the cloud to indigo and the moon to rose". The other answers are plain
        // lists.
        var (wantEn, wantJa) = setting == "chestSolution"
            ? ($"the sun to {en[0]}, the cloud to {en[1]} and the moon to {en[2]}", $"太陽を{ja[0]}、雲を{ja[1]}、月を{ja[2]}")
            : (string.Join(", ", en), string.Join("・", ja));
        Assert.Contains(wantEn, HintBook.Text(game.World, o, 2, japanese: false), StringComparison.Ordinal);
        Assert.Contains(wantJa, HintBook.Text(game.World, o, 2, japanese: true), StringComparison.Ordinal);
    }

    /// <summary>
    /// The rows break one rule each: an item number that does not exist, a condition that is no
    /// known flag, an empty Japanese text, and a control that has neither a view nor a detail view.
    /// </summary>
    [Theory]
    [InlineData("""{"labels":{},"objectives":[{"id":"a","when":["31="],"hints":[{"en":"x","ja":"x"},{"en":"x","ja":"x"},{"en":"x","ja":"x"}],"control":{"view":"room1","handler":"h"}}]}""", "no item")]
    [InlineData("""{"labels":{},"objectives":[{"id":"a","when":["no_such_flag"],"hints":[{"en":"x","ja":"x"},{"en":"x","ja":"x"},{"en":"x","ja":"x"}],"control":{"view":"room1","handler":"h"}}]}""", "neither")]
    [InlineData("""{"labels":{},"objectives":[{"id":"a","when":[],"hints":[{"en":"x","ja":""},{"en":"x","ja":"x"},{"en":"x","ja":"x"}],"control":{"view":"room1","handler":"h"}}]}""", "English and Japanese")]
    [InlineData("""{"labels":{},"objectives":[{"id":"a","when":[],"hints":[{"en":"x","ja":"x"},{"en":"x","ja":"x"},{"en":"x","ja":"x"}],"control":{"handler":"h"}}]}""", "a view or a detail view")]
    public void A_broken_hint_file_is_refused_naming_the_objective(string json, string message)
    {
        // The second argument holds the flag names the parser accepts, which is why "no_such_flag"
        // is refused.
        var e = Assert.Throws<ContentException>(() => HintBook.Parse(json, ["board_ok"]));
        Assert.Contains("'a'", e.Message, StringComparison.Ordinal);
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    // ---- the player who follows the hints ---------------------------------------------------------------------

    /// <summary>How the guided player uses a control: by a tap, or by keys alone.</summary>
    private interface IDriver
    {
        /// <summary>
        /// An implementation must also run the frames the press needs, because Guide reads the view
        /// and the state straight after the call.
        /// </summary>
        void Activate(TestGame game, TapControl button);
        /// <summary>
        /// The slot is the index in the item bar, counted from 0.
        /// </summary>
        void Slot(TestGame game, int slot);
    }

    private sealed class TapDriver : IDriver
    {
        public void Activate(TestGame game, TapControl button)
        {
            // PointOf gives null when the control has no point that can be tapped; that fails here
            // instead of sending a tap that would hit something else.
            game.World.Input.EnqueueTap(Focus.PointOf(game.World, button) ?? throw new InvalidOperationException($"{button.SceneObject.Name} cannot be tapped"));
            game.Frames(1);
        }

        public void Slot(TestGame game, int slot) => game.Tap("icon" + slot);
    }

    /// <summary>Presses keys only, as a player with no mouse would: the side arrows by Left and Right, closing and
    /// backing out by Escape, slots by digits, everything else by Tab to the control, then Enter or Space.</summary>
    private sealed class KeyDriver : IDriver
    {
        /// <summary>
        /// Counts only the controls reached by Tab; each fourth one is used with Space, the others
        /// with Enter.
        /// </summary>
        private int _activations;
        /// <summary>
        /// The frame up to which Script already accounts for time. The difference to the current
        /// frame is the wait to write before the next key.
        /// </summary>
        private long _lastFrame;

        public HashSet<Key> Used { get; } = [];

        /// <summary>The keys as script commands, with the frames between them, to play again in the real program.</summary>
        public List<string> Script { get; } = [];

        public void StartRecording(TestGame game) => _lastFrame = game.World.Time.FrameCount;

        /// <summary>Taps this driver made itself (none: every tap comes from a key).</summary>
        public int Taps { get; private set; }

        /// <summary>
        /// Writes the key to the script and presses it in this game, keeping both in step. After a
        /// key at frame 100, _lastFrame is 101; two frames are run, so the next key at 102 is
        /// preceded by "frames 1". With a single frame run, as for Tab, no wait is written.
        /// </summary>
        private void Press(TestGame game, Key key, int frames = 2)
        {
            Used.Add(key);
            var now = game.World.Time.FrameCount;
            if (now > _lastFrame)
            {
                Script.Add($"frames {now - _lastFrame}");
            }
            Script.Add("key " + key);
            _lastFrame = now + 1; // the key command lets one frame pass
            game.World.Input.PressTogether([key]);
            game.Frames(frames);
        }

        private static Focus FocusOf(TestGame game) => game.World.FindComponent<KeyboardPlay>()!.Focus;

        /// <summary>
        /// Takes the last match in the list of shown controls, and only one with a point to tap, so
        /// a control of the same name that is covered is passed over.
        /// </summary>
        private static TapControl? Topmost(TestGame game, string name) =>
            game.World.ShownControls().LastOrDefault(b => b.SceneObject.Name == name && Focus.PointOf(game.World, b) != null);

        public void Activate(TestGame game, TapControl button)
        {
            var name = button.SceneObject.Name;
            // Left and Right can stand in only for the topmost control of that name; another one
            // has to be reached by Tab.
            if ((name is "left" or "right") && Topmost(game, name) == button)
            {
                Press(game, name == "left" ? Key.Left : Key.Right);
                return;
            }
            // Escape serves "back" only when no "close" can be reached, because an open panel's
            // close button takes the key first.
            if ((name == "close" && Topmost(game, "close") == button) || (name == "back" && Topmost(game, "close") == null && Topmost(game, "back") == button))
            {
                Press(game, Key.Escape);
                return;
            }
            var focus = FocusOf(game);
            var count = Focus.Controls(game.World).Count;
            // Allows one Tab more than there are controls, enough for a full round even if the
            // ring is not on any control at the start.
            for (var i = 0; i <= count && focus.Current(game.World) != button; i++)
            {
                Press(game, Key.Tab, frames: 1);
            }
            if (focus.Current(game.World) != button)
            {
                Assert.Fail($"Tab never reaches {name} in {(game.World.ActiveSceneName == "GameScene" ? game.View : game.World.ActiveSceneName)}");
            }
            // Now and then a short Space instead of Enter: both tap the ringed control.
            if (++_activations % 4 == 0)
            {
                Press(game, Key.Space, frames: 3);
            }
            else
            {
                Press(game, Key.Enter);
            }
        }

        /// <summary>
        /// Slot 0 is key One, slot 8 is key Nine and the tenth slot is key Zero. The addition
        /// relies on the digit keys following each other in the Key enum.
        /// </summary>
        public void Slot(TestGame game, int slot) => Press(game, slot == 9 ? Key.Zero : Key.One + slot);
    }

    /// <summary>Follows the current objective's control: closes what is in the way, walks the move hotspots to its
    /// view (the moves read from the view templates), opens the detail view, selects the item, opens the way,
    /// enters the lock's solution and uses the control. Fails on a state without an objective, a control that is
    /// not shown, an objective that comes back, or one that stays current after its control was used.</summary>
    private sealed class Guide(TestGame game, IDriver driver)
    {
        /// <summary>Each objective as it became current, with the statuses ("4=got 5=used") and flags then.</summary>
        public List<(string Objective, string Statuses, string Flags)> States { get; } = [];

        private readonly Dictionary<string, List<(string Handler, string? Arg, string To)>> _moves = ReadMoves(game.World.Resources.ContentRoot);
        private readonly GameSettings _settings = game.Settings;
        private World World => game.World;

        private static Dictionary<string, List<(string, string?, string)>> ReadMoves(string contentRoot)
        {
            var moves = new Dictionary<string, List<(string, string?, string)>>();
            foreach (var file in Directory.GetFiles(System.IO.Path.Combine(contentRoot, "gameScenes"), "*.json"))
            {
                var list = moves[System.IO.Path.GetFileNameWithoutExtension(file)] = [];
                using var doc = JsonDocument.Parse(File.ReadAllText(file));
                Walk(doc.RootElement.GetProperty("root"));

                void Walk(JsonElement o)
                {
                    foreach (var c in o.TryGetProperty("components", out var cs) ? cs.EnumerateArray() : default)
                    {
                        if (c.GetProperty("type").GetString() == "MoveMethod")
                        {
                            list.Add((c.GetProperty("id").GetString()!, null, c.GetProperty("to").GetString()!));
                        }
                        else if (c.GetProperty("type").GetString() == "Button" && c.TryGetProperty("onClick", out var click))
                        {
                            var handler = click.GetProperty("handler").GetString()!;
                            var arg = click.TryGetProperty("arg", out var a) ? a.ToString() : null;
                            if (handler.StartsWith("MoveMethod.Goto", StringComparison.Ordinal))
                            {
                                var to = handler["MoveMethod.Goto".Length..];
                                list.Add((handler["MoveMethod.".Length..], null, to == "cnter_table" ? "center_table" : to));
                            }
                            else if (handler == "ViewLoader.GoTo" && arg != null)
                            {
                                list.Add(("GoTo", arg, arg));
                            }
                        }
                    }
                    foreach (var child in o.TryGetProperty("children", out var ch) ? ch.EnumerateArray() : default)
                    {
                        Walk(child);
                    }
                }
            }
            return moves;
        }

        private string Target(string to) => to == "room3" && game.State.Flag("roomanima_ok") ? "room3_after" : to;

        private TapControl? Reachable(string handler, string? arg = null) =>
            World.ShownControls().LastOrDefault(b => b.HandlerName == handler
                && (arg == null || b.Argument == arg) && Focus.PointOf(World, b) != null);

        private TapControl? Named(string name) =>
            World.ShownControls().LastOrDefault(b => b.SceneObject.Name == name && Focus.PointOf(World, b) != null);

        private TapControl Need(TapControl? b, string what) => b ?? throw new Xunit.Sdk.XunitException($"{what} is not shown in {game.View}");

        private static bool Under(SceneObject o, SceneObject? root)
        {
            for (var p = o; p != null; p = p.Parent)
            {
                if (p == root)
                {
                    return true;
                }
            }
            return false;
        }

        private SceneObject? OpenDetail() => World.Find("About")?.Children.FirstOrDefault(c => !c.IsDestroyed && !c.IsRemovalPending);

        public List<string> Play()
        {
            var order = new List<string>();
            var tries = 0;
            for (var step = 0; step < 400; step++)
            {
                if (World.ActiveSceneName == "EndScene")
                {
                    return order;
                }
                // The turning wall stops halfway until the view is tapped.
                for (var i = 0; i < 300 && game.View == "room_animation"; i++)
                {
                    if (Named("push") is { } push)
                    {
                        driver.Activate(game, push);
                    }
                    game.Frames(1);
                }
                var objective = HintBook.Current(World, game.State)
                    ?? throw new Xunit.Sdk.XunitException($"no objective in {game.View} after {string.Join(", ", order)}");
                if (order.Count == 0 || order[^1] != objective.Id)
                {
                    Assert.False(order.Contains(objective.Id), $"'{objective.Id}' is current again after {string.Join(", ", order)}");
                    order.Add(objective.Id);
                    var g = game.State;
                    States.Add((objective.Id,
                        string.Join(' ', g.Status.Select((st, n) => (st, n)).Where(x => x.st != ItemStatus.None).Select(x => $"{x.n}={ItemStatusText.Of(x.st)}")),
                        string.Join(' ', g.FlagNames.Where(g.Flag))));
                    tries = 0;
                }
                Assert.True(++tries <= 2, $"'{objective.Id}' stays current after its control was used in {game.View}");
                Follow(objective);
            }
            throw new Xunit.Sdk.XunitException("the end was not reached: " + string.Join(", ", order));
        }

        private void Follow(Objective objective)
        {
            var c = objective.Control;
            var wanted = c.Detail is { } d ? "about/Item" + d : null;
            for (var i = 0; i < 3 && OpenDetail() is { } open && open.TemplatePath != wanted; i++)
            {
                driver.Activate(game, Need(Named("close"), "the detail view's close button"));
            }
            if (c.View != null && game.View != c.View)
            {
                foreach (var (view, handler) in c.Way)
                {
                    WalkTo(view);
                    if (Reachable(handler) is { } opens)
                    {
                        driver.Activate(game, opens);
                    }
                }
                WalkTo(c.View);
            }
            if (c.Detail is { } item && OpenDetail()?.TemplatePath != wanted)
            {
                var slot = Array.IndexOf(game.State.Slots, item);
                Assert.True(slot >= 0, $"{objective.Id}: item {item} is not in the bar");
                if (game.Item.selected != item)
                {
                    driver.Slot(game, slot);
                }
                driver.Slot(game, slot);
                Assert.Equal(wanted, OpenDetail()?.TemplatePath);
            }
            if (c.Select is { } select && game.Item.selected != select)
            {
                var slot = Array.IndexOf(game.State.Slots, select);
                Assert.True(slot >= 0, $"{objective.Id}: item {select} is not in the bar");
                driver.Slot(game, slot);
                Assert.Equal(select, game.Item.selected);
            }
            foreach (var via in c.Via)
            {
                if (Reachable(via) is { } b)
                {
                    driver.Activate(game, b);
                }
            }
            if (c.Lock != null)
            {
                EnterLock(c.Lock);
                if (HintBook.Current(World, game.State)?.Id != objective.Id)
                {
                    return;
                }
            }
            driver.Activate(game, Need(Reachable(c.Handler, c.Arg), $"{objective.Id}: the control {c.Handler}"));
        }

        private void WalkTo(string view)
        {
            var blocked = new HashSet<(string, string, string?)>();
            for (var step = 0; step < 60 && game.View != view; step++)
            {
                var path = FirstMove(game.View!, view, blocked)
                    ?? throw new Xunit.Sdk.XunitException($"no way from {game.View} to {view}");
                var (handler, arg, to) = path;
                var button = Reachable(handler, arg);
                if (button == null && Named("close") is { } close && Under(close.SceneObject, game.Move.Current))
                {
                    driver.Activate(game, close); // a panel lies over the way out
                    continue;
                }
                var from = game.View!;
                if (button != null)
                {
                    driver.Activate(game, button);
                }
                if (game.View != Target(to))
                {
                    blocked.Add((from, handler, arg));
                }
            }
            Assert.Equal(view, game.View);
        }

        /// <summary>The first move of a shortest way through the views' move hotspots.</summary>
        private (string Handler, string? Arg, string To)? FirstMove(string from, string to, HashSet<(string, string, string?)> blocked)
        {
            var first = new Dictionary<string, (string, string?, string)?> { [from] = null };
            var queue = new Queue<string>([from]);
            while (queue.Count > 0)
            {
                var v = queue.Dequeue();
                if (v == to)
                {
                    return first[v];
                }
                foreach (var (handler, arg, raw) in _moves.GetValueOrDefault(v) ?? [])
                {
                    var next = Target(raw);
                    if (!first.ContainsKey(next) && !blocked.Contains((v, handler, arg)))
                    {
                        first[next] = first[v] ?? (handler, arg, raw);
                        queue.Enqueue(next);
                    }
                }
            }
            return null;
        }

        private void EnterLock(string setting)
        {
            var solution = _settings[setting];
            // Keypads and dials are entered by the keys their view declares, whatever the lock is called.
            var declared = game.Move.Current!.SelfAndDescendants().SelectMany(o => o.Components)
                .FirstOrDefault(c => c is Keypad k && k.solution == setting || c is DigitDial d && d.solution == setting);
            switch (declared)
            {
                case Keypad:
                    foreach (var digit in solution)
                    {
                        driver.Activate(game, Need(Reachable("PressDigit", digit.ToString()), "key " + digit));
                    }
                    driver.Activate(game, Need(Reachable("Enter"), "the keypad's enter key"));
                    return;
                case DigitDial dial:
                    for (var i = 0; i < solution.Length; i++)
                    {
                        var turns = (solution[i] - '0' - dial.Turned[i] + 10) % 10;
                        for (var p = 0; p < turns; p++)
                        {
                            driver.Activate(game, Need(Reachable("TurnDigit", i.ToString(System.Globalization.CultureInfo.InvariantCulture)), "wheel " + i));
                        }
                    }
                    return;
            }
            switch (setting)
            {
                case "colourCombination":
                    for (var i = 0; i < solution.Length; i++)
                    {
                        var position = "abcd"[i];
                        for (var turn = 0; turn < 5 && Named($"{position}{solution[i]}") == null; turn++)
                        {
                            driver.Activate(game, Need("wbgpy".Select(x => Named($"{position}{x}")).FirstOrDefault(b => b != null), $"disc {position}"));
                        }
                    }
                    break;
                case "boxSequence":
                    foreach (var l in solution)
                    {
                        driver.Activate(game, Need(Named(l switch { 'u' => "up", 'd' => "down", 'l' => "left", _ => "right" }), "arrow " + l));
                    }
                    break;
                case "door1Sequence" or "door2Sequence":
                    foreach (var l in solution)
                    {
                        driver.Activate(game, Need(Named("door" + l), "door " + l));
                    }
                    break;
                case "chestSolution":
                    var symbols = new[] { "sun", "cloud", "moon" };
                    for (var i = 0; i < symbols.Length; i++)
                    {
                        var face = "cba".IndexOf(solution[i], StringComparison.Ordinal) + 1;
                        for (var turn = 0; turn < 3 && Named($"{symbols[i]}button{face}") == null; turn++)
                        {
                            driver.Activate(game, Need(Enumerable.Range(1, 3).Select(f => Named($"{symbols[i]}button{f}")).FirstOrDefault(b => b != null), symbols[i]));
                        }
                    }
                    break;
                default:
                    throw new Xunit.Sdk.XunitException($"no way to enter the lock '{setting}'");
            }
        }
    }
}
