/*
 * Writes a damaged prefs.json into a fresh temporary folder, starts a TestGame on that folder and
 * checks what survives. The first class feeds a table of spoiled saves through one theory: each
 * row names the damage, the view and slots expected afterwards, and the keys that must be warned
 * about. That theory sets State.Continue before loading GameScene, so the restore runs without the
 * title's button, then compares memory, log, the copy set aside and the rewritten file. The second
 * class stops at the title and checks the notice about a file set aside. The file has to be
 * written before the game is created and the scene loaded.
 */
using System.Text;
using System.Text.Json;
using Sundown.Engine;

namespace SundownShop.Tests;

/// <summary>Saves broken by hand, by editors and by the disk: each must keep what is usable, say which key was not,
/// keep the original aside and continue a consistent game.</summary>
public sealed class SaveHardeningTests
{
    /// <summary>
    /// Joined to a row's LoaderError to give the error text looked for, so the room9 row expects
    /// "room9: no such view".
    /// </summary>
    private const string NoView = ": no such view";

    /// <summary>
    /// One row of the table. File is raw bytes because some rows are not valid text in any
    /// encoding. View and Slots are the state expected after the restore, and BadKeys lists the
    /// keys that must be warned about, one warning apiece. A null LoaderError or Says skips that
    /// check, while an empty LoaderError is still checked. A null Aside means a copy is expected
    /// exactly when BadKeys is not empty.
    /// </summary>
    public sealed record BrokenSave(string Name, byte[] File, string View, int[] Slots, string[] BadKeys, string? LoaderError = null, string? Says = null, bool? Aside = null)
    {
        /// <summary>
        /// Replaces the record's generated text, which would list the members, so a failing row is
        /// reported by its short name.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// GetBytes writes no byte-order mark, so the rows that need one put it in front with Concat.
    /// </summary>
    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    private static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    // A valid game to spoil: items 4 and 7 in hand in slots 0 and 2, item 3 used, in room 2.
    private static string Save(string extra = "", string scene = "\"room2\"", string slots = "\"positions0\": 4, \"positions1\": -1, \"positions2\": 7")
    {
        // Range(3, 7) counts seven numbers from 3, giving positions3 to positions9. The slots
        // argument therefore has to supply positions0 to positions2 itself, or those keys are
        // missing from the save.
        var rest = string.Join(", ", Enumerable.Range(3, 7).Select(n => $"\"positions{n}\": -1"));
        // extra lands directly after the last value, so it must bring its own leading comma.
        // Passing just "," is how the trailing comma row is made.
        return $"{{\"presentScene\": {scene}, \"status4\": \"got\", \"status7\": \"got\", \"status3\": \"used\", {slots}, {rest}, \"board_ok\": 1{extra}}}";
    }

    /// <summary>
    /// The bar that the unspoiled Save() describes: item 4 in slot 0, item 7 in slot 2 and -1 for
    /// an empty slot.
    /// </summary>
    private static readonly int[] Good = [4, -1, 7, -1, -1, -1, -1, -1, -1, -1];
    /// <summary>
    /// Pads to ten slots with -1: Slots(4, -1, 7) adds seven and equals Good, and Slots() is an
    /// empty bar. More than ten arguments would make the Repeat count negative and throw.
    /// </summary>
    private static int[] Slots(params int[] first) => first.Concat(Enumerable.Repeat(-1, 10 - first.Length)).ToArray();

    /// <summary>
    /// Invalid bytes can't be written in a C# string, so '#' marks their place and is swapped after
    /// encoding; every '#' in that save is replaced. Expected slots follow from item statuses as
    /// well as slot keys. With positions0 at -5, item 4 has no slot although its status is "got",
    /// so it goes into the first free slot, 0, and the bar equals Good again. A slot that repeats
    /// item 4, or names an item used up or not found, is emptied and its key reported.
    /// </summary>
    public static TheoryData<BrokenSave> Cases() =>
    [
        new("invalid UTF-8 bytes in one value", Utf8(Save(", \"x\": \"##\"")).Select(b => b == '#' ? (byte)0xff : b).ToArray(), "room2", Good, ["x"]),
        new("invalid UTF-8 in the view name", Utf8(Save(scene: "\"ro#om2\"")).Select(b => b == '#' ? (byte)0xc3 : b).ToArray(), "room1", Good, ["presentScene"]),
        new("a lone surrogate escape", Utf8(Save().Replace("\"status3\": \"used\"", "\"status3\": \"\\ud800\"")), "room2", Good, ["status3"]),
        new("a byte-order mark before a valid save", Concat([0xEF, 0xBB, 0xBF], Utf8(Save())), "room2", Good, []),
        new("a view that does not exist", Utf8(Save(scene: "\"room9\"")), "room1", Good, ["presentScene"], "room9"),
        new("a path as the view", Utf8(Save(scene: "\"../../etc/passwd\"")), "room1", Good, ["presentScene"], "../../etc/passwd"),
        new("an empty view", Utf8(Save(scene: "\"\"")), "room1", Good, ["presentScene"], ""),
        new("a very long view name", Utf8(Save(scene: $"\"{new string('r', 5000)}\"")), "room1", Good, ["presentScene"], new string('r', 5000)),
        new("the ending as the view", Utf8(Save(scene: "\"ending\"")), "room1", Good, ["presentScene"]),
        new("slots of -5 and 30", Utf8(Save(slots: "\"positions0\": -5, \"positions1\": 30, \"positions2\": 7")), "room2", Slots(4, -1, 7), ["positions0", "positions1"]),
        new("one item in two slots", Utf8(Save(slots: "\"positions0\": 4, \"positions1\": 4, \"positions2\": 7")), "room2", Good, ["positions1"]),
        new("a slot whose item was never found", Utf8(Save(slots: "\"positions0\": 4, \"positions1\": 12, \"positions2\": 7")), "room2", Good, ["positions1"]),
        new("a slot whose item is used up", Utf8(Save(slots: "\"positions0\": 4, \"positions1\": 3, \"positions2\": 7")), "room2", Good, ["positions1"]),
        new("no slot keys at all", Utf8("{\"presentScene\": \"room1\"}"), "room1", Slots(), Enumerable.Range(0, 10).Select(n => "positions" + n).ToArray()),
        new("an item in hand in no slot", Utf8(Save(slots: "\"positions0\": -1, \"positions1\": -1, \"positions2\": 7")), "room2", Slots(4, -1, 7), []),
        new("a float, a null and a boolean", Utf8(Save(", \"tv_ok\": null, \"stairs_open\": true").Replace("\"positions1\": -1", "\"positions1\": 1.5")), "room2", Good, ["positions1", "tv_ok", "stairs_open"]),
        new("an unknown status", Utf8(Save().Replace("\"status3\": \"used\"", "\"status3\": \"eaten\"")), "room2", Good, ["status3"]),
        new("a status for an item the game lacks", Utf8(Save(", \"status25\": \"got\"")), "room2", Good, ["status25"]),
        new("a lone surrogate escape as a key's name", Utf8(Save(", \"\\ud800\": 1")), "room2", Good, ["\\ud800"], Says: "not valid Unicode"),
        new("invalid UTF-8 in a key's name", Utf8(Save(", \"k#y\": 1")).Select(b => b == '#' ? (byte)0xff : b).ToArray(), "room2", Good, ["k\uFFFDy"], Says: "not valid Unicode"),
        new("a flag written as 1.0", Utf8(Save().Replace("\"board_ok\": 1", "\"board_ok\": 1.0")), "room2", Good, []),
        new("a slot holding text", Utf8(Save(slots: "\"positions0\": \"6\", \"positions1\": -1, \"positions2\": 7")), "room2", Good, ["positions0"], Says: "holds the text \"6\", not an item number"),
        // Not plain JSON, read as far as it can be; the file as it was is kept, since the next save rewrites it.
        new("a trailing comma", Utf8(Save(",")), "room2", Good, [], Aside: true),
        new("comments of both kinds", Utf8("// kept by hand\n" + Save().Replace("\"board_ok\"", "/* solved */ \"board_ok\"")), "room2", Good, [], Aside: true),
        new("NaN as a flag, between other keys", Utf8(Save().Replace("\"status4\"", "\"tv_ok\": NaN, \"status4\"")), "room2", Good, ["tv_ok"], Says: "not JSON"),
        new("a NUL byte", Utf8(Save().Replace(", \"board_ok\"", ",\0 \"board_ok\"")), "room2", Good, [], Aside: true),
        new("two byte-order marks", Concat([0xEF, 0xBB, 0xBF, 0xEF, 0xBB, 0xBF], Utf8(Save())), "room2", Good, [], Aside: true),
        new("UTF-16 with its mark", Concat([0xFF, 0xFE], Encoding.Unicode.GetBytes(Save())), "room2", Good, [], Aside: true),
        new("big-endian UTF-16 with its mark", Concat([0xFE, 0xFF], Encoding.BigEndianUnicode.GetBytes(Save())), "room2", Good, [], Aside: true),
        new("nesting deeper than 64 before other keys", Utf8(Save().Replace("\"status3\"", $"\"deep\": {new string('[', 100)}{new string(']', 100)}, \"status3\"")), "room2", Good, ["deep"]),
        new("a text longer than any the game writes", Utf8(Save($", \"note\": \"{new string('x', PreferenceStore.MaxTextLength + 1)}\"")), "room2", Good, ["note"], Says: "longer than any"),
        new("a key name far too long", Utf8(Save($", \"{new string('k', 300)}\": 1")), "room2", Good, [new string('k', 256) + "…"], Says: "far too long"),
        new("a flag, a status and the view of the other kind", Utf8(Save(", \"tv_ok\": \"1\"", scene: "5").Replace("\"status3\": \"used\"", "\"status3\": 2")), "room1", Good, ["tv_ok", "status3", "presentScene"], Says: "holds the number 5, not a view name"),
    ];

    /// <summary>
    /// Runs the whole restore for one row, then checks four results in turn: the state in memory,
    /// the warnings, the copy of the damaged file, and the save written back.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_broken_save_keeps_what_is_usable_and_continues_a_consistent_game(BrokenSave c)
    {
        var dir = Directory.CreateTempSubdirectory("sundown-broken-").FullName;
        File.WriteAllBytes(Path.Combine(dir, "prefs.json"), c.File);
        using var game = new TestGame(dataDir: dir);
        game.Load("Title");
        // Stands in for the title's Continue button and must be set before GameScene loads, since
        // that load is what restores the save.
        game.State.Continue = true;
        game.Load("GameScene");

        Assert.Equal("GameScene", game.World.ActiveSceneName);
        Assert.Equal(c.View, game.View);
        Assert.Equal(c.Slots, game.State.Slots);
        // The slot comparison above covers the bar's numbers; this asks the inventory rules
        // whether the world as a whole agrees with itself.
        Assert.Empty(InventoryRules.Broken(game.World));
        // The expected flag is worked out from the file: true if its text contains "board_ok" when
        // decoded as UTF-8 or either UTF-16 order. The row without slot keys has no such text, so
        // there the flag must be off.
        Assert.Equal(new[] { Encoding.UTF8, Encoding.Unicode, Encoding.BigEndianUnicode }.Any(e => e.GetString(c.File).Contains("board_ok", StringComparison.Ordinal)), game.State.Flag("board_ok")); // an untouched key next to the broken ones survives
        var warnings = game.Log.All.Where(e => e.Level == LogLevel.Warning && e.Text.StartsWith("saved key", StringComparison.Ordinal)).Select(e => e.Text).ToList();
        // The count together with the Single below makes the match exact: no key is missed,
        // reported twice or reported without being listed.
        Assert.Equal(c.BadKeys.Length, warnings.Count);
        foreach (var key in c.BadKeys)
        {
            // The closing quote ends the key, so a warning about status25 can't pass for one about
            // status2.
            Assert.Single(warnings, w => w.StartsWith($"saved key '{key}'", StringComparison.Ordinal));
        }
        if (c.Says != null)
        {
            Assert.Contains(warnings, w => w.Contains(c.Says, StringComparison.Ordinal));
        }
        // Tested against null, not for emptiness: the empty view row has "" here and expects an
        // error reading ": no such view".
        if (c.LoaderError != null)
        {
            Assert.Contains(c.LoaderError + NoView, game.ErrorLines());
        }
        var aside = Directory.GetFiles(dir, "prefs.json.broken-*");
        // The comparison binds tighter than ??, so this reads Aside ?? (BadKeys.Length > 0). The
        // trailing comma row has no bad keys but Aside true, so a copy is expected; the 1.0 flag
        // row has neither, so none is.
        if (c.Aside ?? c.BadKeys.Length > 0)
        {
            // Exactly one copy, compared byte for byte, because decoding it as text could hide a
            // change to the invalid bytes.
            Assert.Equal(c.File, File.ReadAllBytes(Assert.Single(aside)));
        }
        else
        {
            Assert.Empty(aside);
        }

        // The save written by the restore holds only usable values, in the same keys as ever.
        using var saved = game.SavedFile();
        var keys = saved.RootElement.EnumerateObject().Select(p => p.Name).ToHashSet();
        // Passes when the saved keys include each status, slot and flag name and the view; further
        // keys don't fail it.
        Assert.Superset(Enumerable.Range(0, GameState.ItemCount).Select(n => "status" + n).Concat(Enumerable.Range(0, GameLayout.SlotCount).Select(n => "positions" + n)).Concat(game.State.FlagNames).Append("presentScene").ToHashSet(), keys);
        Assert.Equal(c.View, saved.RootElement.GetProperty("presentScene").GetString());
        // GetInt32 throws on text or 1.5, so this also proves that spoiled slot values were
        // rewritten as whole numbers.
        Assert.Equal(c.Slots, Enumerable.Range(0, 10).Select(n => saved.RootElement.GetProperty("positions" + n).GetInt32()));
    }

    /// <summary>
    /// Items 0 to 10 are all "got", but ten slots hold items 0 to 9. Item 10 has nowhere to go and
    /// must end up in the waiting queue, neither lost nor pushing another item out.
    /// </summary>
    [Fact]
    public void A_bar_restored_with_eleven_items_in_hand_shows_ten_and_queues_the_eleventh()
    {
        var dir = Directory.CreateTempSubdirectory("sundown-broken-").FullName;
        var statuses = string.Join(", ", Enumerable.Range(0, 11).Select(n => $"\"status{n}\": \"got\""));
        var slots = string.Join(", ", Enumerable.Range(0, 10).Select(n => $"\"positions{n}\": {n}"));
        File.WriteAllText(Path.Combine(dir, "prefs.json"), $"{{\"presentScene\": \"room1\", {statuses}, {slots}}}");
        using var game = new TestGame(dataDir: dir);
        game.Load("Title");
        game.State.Continue = true;
        game.Load("GameScene");
        Assert.Equal(Enumerable.Range(0, 10), game.State.Slots);
        Assert.Equal([10], game.Item.Waiting);
        Assert.Empty(InventoryRules.Broken(game.World));
    }
}

/// <summary>What the title says of a saved game it could not use as it was.</summary>
public sealed class KeptAsideNoticeTests
{
    /// <summary>
    /// Each row gives the language, the damaged file, a piece of the expected notice and whether
    /// Continue should still be offered.
    /// </summary>
    [Theory]
    // Damaged, with keys read: Continue plays on from them, and the card says where the file as it was lies.
    [InlineData("en", "{\"presentScene\": \"room2\", \"status4\": \"got\", \"positions0\": 4,}", "Continue plays on", true)]
    [InlineData("ja", "{\"presentScene\": \"room2\", \"tv_ok\": NaN}", "「つづきから」で続けられます", true)]
    [InlineData("en", "{\"presentScene\": \"room2\", \"x\": \"\\ud800\"}", "Continue plays on", true)]
    // Nothing readable: said too, not just a title with New Game alone.
    [InlineData("en", "this is not json", "could not be read", false)]
    [InlineData("ja", "[1, 2]", "読めませんでした", false)]
    public void A_save_set_aside_is_said_on_the_title_once_with_where_it_lies(string language, string file, string says, bool canContinue)
    {
        var dir = Directory.CreateTempSubdirectory("sundown-aside-").FullName;
        File.WriteAllText(Path.Combine(dir, "prefs.json"), file);
        using var game = new TestGame(language, dataDir: dir).Load("Title");
        var notice = game.World.Find("keptAside")!.GetComponent<KeptAsideNotice>()!;
        Assert.True(notice.Showing);
        Assert.Contains(says, notice.Shown, StringComparison.Ordinal);
        var aside = Assert.Single(Directory.GetFiles(dir, "prefs.json.broken-*"));
        // GetFiles returns the path with the folder in front, so the notice has to show the full
        // path and not just the file name.
        Assert.Contains(aside, notice.Shown, StringComparison.Ordinal);
        Assert.Equal(canContinue, game.Handlers().Contains("Continue"));

        game.Press("Onclick_keptAside");
        Assert.False(notice.Showing);
        // Loading the title again in the same game must not bring the dismissed notice back.
        game.Load("Title");
        Assert.False(game.World.Find("keptAside")!.GetComponent<KeptAsideNotice>()!.Showing);
    }

    [Fact]
    public void A_save_read_as_it_is_says_nothing()
    {
        var dir = Directory.CreateTempSubdirectory("sundown-aside-").FullName;
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "\uFEFF{\"presentScene\": \"room2\"}");
        using var game = new TestGame(dataDir: dir).Load("Title");
        Assert.False(game.World.Find("keptAside")!.GetComponent<KeptAsideNotice>()!.Showing);
        Assert.Contains("Continue", game.Handlers());
    }
}
