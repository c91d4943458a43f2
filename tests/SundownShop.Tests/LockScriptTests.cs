/*
 * Plays the game as a separate headless process driven by text scripts and checks the state it
 * dumps as JSON. Small helpers turn the solutions in the settings into lines of taps; Run writes
 * such a script, starts the process and returns the dumped "global" object. The test makes two
 * runs on one data directory: the first solves the locks from a new game, the second continues
 * from what the first one saved, so their order matters.
 */
using System.Text;
using System.Text.Json;

namespace SundownShop.Tests;

/// <summary>The built game, scripted from a new game through the pantry and register keypads, the colour lock,
/// the direction box and both shelf sequences, with the solutions of content/settings.json.</summary>
public sealed class LockScriptTests : IDisposable
{
    /// <summary>
    /// Scripts, dumps, the screenshot and the game's data directory are all put in here, so one
    /// recursive delete clears them.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("sundown-locks-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static GameSettings Settings()
    {
        using var game = new TestGame();
        return game.Settings;
    }

    private static string Keypad(string code) =>
        string.Concat(code.Select(d => $"tap num{d}\n")) + "tap btnE\n";

    /// <summary>
    /// Relies on the discs starting white: a tap on the colour now shown moves that position to the
    /// next one in the cycle. For 'g' (index 2) in first place the lines are "tap aw" and "tap ab";
    /// for 'w' there are none.
    /// </summary>
    private static string Colours(string combination)
    {
        const string cycle = "wbgpy";
        var s = new StringBuilder();
        for (var i = 0; i < combination.Length; i++)
        {
            var position = "abcd"[i];
            for (var step = 0; step < cycle.IndexOf(combination[i]); step++)
            {
                s.Append($"tap {position}{cycle[step]}\n");
            }
        }
        return s.ToString();
    }

    /// <summary>
    /// A letter other than u, r or d falls through to "left", so a mistyped sequence is not caught
    /// here.
    /// </summary>
    private static string Arrows(string sequence) =>
        string.Concat(sequence.Select(l => "tap " + l switch { 'u' => "up", 'r' => "right", 'd' => "down", _ => "left" } + "\n"));

    private static string Doors(string sequence) => string.Concat(sequence.Select(l => $"tap door{l}\n"));

    private JsonElement Run(string name, string data, string script)
    {
        var path = Path.Combine(_dir, name + ".txt");
        // The state command goes last so that the dump read back below shows the effect of the
        // whole script.
        File.WriteAllText(path, script + $"state {_dir}/{name}.json\n");
        var (code, _, err) = GameProcess.Run(["--headless", "--data-dir", data, "--script", path]);
        Assert.True(code == 0, err);
        using var state = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, name + ".json")));
        // Clone detaches the element from the document, which is disposed on return.
        return state.RootElement.GetProperty("global").Clone();
    }

    [Fact]
    public void A_new_game_opens_every_keypad_and_sequence_lock_by_taps_and_a_continue_keeps_them_open()
    {
        var s = Settings();
        // Both runs get this directory; the save in it is what links them.
        var data = Path.Combine(_dir, "data");
        var script = "wait 4\npress PushStartButton\nwait 1\ntap start\nwait 1\n"
            + "press Gotor1_pantry\ntap closedoor\n" + Keypad(s.pantryCode)
            + "tap Item1\npress OnClose\ntap Item2\npress OnClose\npress Gotoroom1\n"
            + "press Gotoroom2\npress Gotoroom2_table\ntap box\n" + Colours(s.colourCombination)
            + "tap enter\ntap Item0\npress OnClose\npress Gotoroom2\n" // the right colours close the lock's close-up
            + "press Gotodolphin_box\n" + Arrows(s.boxSequence) + "tap Item6\npress OnClose\npress Gotoroom2\n"
            + "press Gotoroom1\npress Gotoroom4\npress Gotoregister\n" + Keypad(s.registerCode)
            + "tap Item5\npress OnClose\npress Gotoroom4\n"
            + "press Gotostairs_down\npress Gotostairs_up\npress Gotoroom6\npress Gotor6_shelf1\n"
            + Doors(s.door1Sequence) + "tap Item18\npress OnClose\n"
            + Doors(s.door2Sequence) + "tap Item19\npress OnClose\n";
        var first = Run("first", data, script);

        foreach (var flag in new[] { "open_pantry", "four_colors", "regi_open", "open_dolphinbox", "door1answer_ok", "door2answer_ok" })
        {
            Assert.True(first.GetProperty(flag).GetBoolean(), flag);
        }
        var status = first.GetProperty("status");
        foreach (var n in new[] { 0, 1, 2, 5, 6, 18, 19 })
        {
            Assert.Equal("got", status[n].GetString());
        }
        Assert.Equal("used", status[4].GetString()); // the register took the gratin's payment
        Assert.Equal("r6_shelf1", first.GetProperty("presentScene").GetString());

        // A restart continues in the shelf view with every lock still open; the emptied shelf no longer opens.
        var second = Run("second", data, "wait 4\npress OnLoadBtn\nwait 1\n"
            + $"screenshot {_dir}/shelf.png\npress Gotoroom6\npress Gotor6_shelf1\n");
        Assert.Equal("room6", second.GetProperty("presentScene").GetString());
        foreach (var flag in new[] { "open_pantry", "four_colors", "regi_open", "open_dolphinbox", "door1answer_ok", "door2answer_ok" })
        {
            Assert.True(second.GetProperty(flag).GetBoolean(), flag);
        }
        // Compared as JSON text, so the order of the slots counts as well as their content.
        Assert.Equal(first.GetProperty("positions").ToString(), second.GetProperty("positions").ToString());
    }
}
