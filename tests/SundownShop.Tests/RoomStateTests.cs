/*
 * Puts a test game into a given state, goes to a view and checks which named objects can be seen
 * there. One table lists what a room must show, in the running game and again in a second game
 * loaded from the same folder. Another pairs a room's picture with the close-up picture it stands
 * for and compares the two state by state, and a third check compares the image paths of the
 * chest's buttons. Set writes the state before GoTo opens the view, and at least one frame runs
 * before the world's objects are looked at.
 */
using Sundown.Engine;

namespace SundownShop.Tests;

/// <summary>Room views show what has happened in their close-ups, on every visit and after a continue.</summary>
public sealed class RoomStateTests
{
    /// <summary>
    /// The name lists are split at spaces, and an empty cell asks nothing. In a new game room6 must
    /// show remote and hide glass and whiskey, while "10=got" only asks that all three be hidden. A
    /// row's state has to name both the statuses and the flags it needs, because Set writes just
    /// what it is given.
    /// </summary>
    public static TheoryData<string, string, string, string> States => new()
    {
        // view, state, shown, not shown
        { "room6", "", "remote", "glass whiskey" },
        { "room6", "10=got", "", "remote glass whiskey" },
        { "room6", "10=used 8=used", "glass", "remote whiskey" },
        { "room6", "10=used 8=used 9=used", "glass whiskey", "remote" },
        { "toilet1", "3=used", "", "hole" },
        { "room3", "", "", "leverFitted" },
        { "room3", "7=used", "leverFitted", "" },
        { "toilet1", "3=used 5=used", "hole", "" },
        // What lies in a close-up behind something shut shows in the room once it is open, until taken.
        { "room4", "", "", "registerOpen registerItem" },
        { "room4", "regi_open 4=used", "registerOpen registerItem", "" },
        { "room4", "regi_open 4=used 5=got", "registerOpen", "registerItem" },
        { "room5", "", "cat gift", "catFed catKey clockOpen clockLever" },
        { "room5", "20=used 13=got", "catFed catKey", "cat gift" },
        { "room5", "20=used 21=got", "catFed", "cat catKey" },
        { "room5", "cat_key", "clockOpen clockLever", "" },
        { "room5", "cat_key 7=got", "clockOpen", "clockLever" },
        { "room1", "", "", "pantryOpen pantryBulb pantryNote" },
        { "room1", "open_pantry 1=got", "pantryOpen pantryNote", "pantryBulb" },
        { "room3", "", "", "toiletOpen toiletBolt toiletBulb toiletBoards toiletHole" },
        { "room3", "3=used", "toiletOpen toiletBolt toiletBoards", "toiletBulb toiletHole" },
        { "room3", "3=used 1=used 5=used 6=used", "toiletOpen toiletBulb toiletHole", "toiletBolt toiletBoards" },
        { "room3_after", "3=used 1=used 5=used 6=used 7=used roomanima_ok", "toiletOpen toiletBulb toiletHole", "toiletBolt toiletBoards" },
        { "toilet1", "3=used", "boards", "hole" },
    };

    /// <summary>
    /// One visible object of that name is enough, so several may share it. An object waiting for
    /// removal counts as gone even while it is still active. A name that no object bears gives
    /// false, just as a hidden object does.
    /// </summary>
    private static bool Shown(TestGame game, string name) =>
        game.World.AllObjects().Any(o => o.Name == name && o.ActiveInHierarchy && !o.IsRemovalPending);

    [Theory]
    [MemberData(nameof(States))]
    public void The_room_shows_what_its_close_ups_hold_also_after_a_continue(string view, string state, string shown, string hidden)
    {
        // Both games below work in this one folder, which is how the second comes to continue the
        // first one's play.
        var dir = Directory.CreateTempSubdirectory("sundown-rooms-").FullName;
        try
        {
            // The block disposes the first game before the second opens the folder, so the second
            // one knows only what reached the disk.
            using (var game = new TestGame(dataDir: dir) { KeepFiles = true }.NewGame())
            {
                Set(game, state);
                game.Move.GoTo(view);
                game.Frames(1);
                Check(game);
            }
            // Disposed when the try block ends, and so before the finally part deletes the folder
            // it works in.
            using var next = new TestGame(dataDir: dir) { KeepFiles = true }.Load("Title");
            next.Press("OnLoadBtn");
            next.Frames(2);
            // Comes before Check, since the names in the row belong to this view and would mean
            // nothing in another.
            Assert.Equal(view, next.View);
            Check(next);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }

        // Reads shown and hidden from the row being run, so both games are held to the same lists.
        // With an empty list Assert.All has nothing to go through and passes.
        void Check(TestGame game)
        {
            Assert.All(shown.Split(' ', StringSplitOptions.RemoveEmptyEntries), n => Assert.True(Shown(game, n), $"{n} should show"));
            Assert.All(hidden.Split(' ', StringSplitOptions.RemoveEmptyEntries), n => Assert.False(Shown(game, n), $"{n} should not show"));
        }
    }

    /// <summary>The chest's buttons seen on the shelf are the faces its lock shows, button by button: the first
    /// ones (the moon once fitted) until it opens, then the ones that opened it.</summary>
    [Theory]
    [InlineData("17=used board_ok", "chestSun chestCloud")]
    [InlineData("17=used board_ok 18=used", "chestSun chestCloud moon")]
    [InlineData("17=used board_ok 18=used 19=used weatherbutton", "chestSunOpen chestCloudOpen chestMoonOpen")]
    public void The_shelf_shows_the_chest_buttons_its_close_up_shows(string state, string shelfButtons)
    {
        using var game = new TestGame().NewGame();
        Set(game, state);
        game.Move.GoTo("r6_chestbutton");
        game.Frames(1);
        // Single demands exactly one lock in the world, so a second FaceLock elsewhere would fail
        // here instead of being compared by chance.
        var faceLock = game.World.AllObjects().Select(o => o.GetComponent<FaceLock>()).Single(l => l != null)!;
        // Takes the visible faces position by position and drops a position that shows none, as
        // the moon's does until it is fitted. The lists are made at once because the view changes
        // before they are compared; a query still unread would then look at the lock from the
        // shelf.
        var inCloseUp = faceLock.positions
            .Select(faces => faces.Where(f => f.ActiveInHierarchy && !f.IsRemovalPending).Select(Picture).ToList())
            .Where(shown => shown.Count > 0)
            .ToList();
        // One face per position, which lets shown[0] below stand for the whole position.
        Assert.All(inCloseUp, shown => Assert.Single(shown));
        game.Move.GoTo("r6_shelf2");
        game.Frames(1);
        // The names must be given in the order of the lock's positions, because the sequences are
        // compared place by place. Single fails when a name is missing from view or is visible
        // twice. The query runs inside the comparison, while the shelf is still open.
        var onShelf = shelfButtons.Split(' ').Select(n => game.World.AllObjects().Single(o => o.Name == n && o.ActiveInHierarchy && !o.IsRemovalPending)).Select(Picture);
        Assert.Equal(inCloseUp.Select(shown => shown[0]), onShelf);
        // nothing else of the lock shows on the shelf
        var others = game.World.AllObjects().Where(o => o.Name.StartsWith("chest", StringComparison.Ordinal) || o.Name == "moon")
            .Where(o => o.ActiveInHierarchy && !o.IsRemovalPending && Picture(o).Contains("r6_chestbutton_", StringComparison.Ordinal));
        // Both sides are sorted, as the world's order of objects need not be that of the row. In
        // the opened state a leftover chestSun would make a fourth name against the three
        // expected.
        Assert.Equal(shelfButtons.Split(' ').Order(), others.Select(o => o.Name).Order());

        // An object without an image or sprite gives an empty path, which keeps it out of the
        // search for "r6_chestbutton_".
        static string Picture(SceneObject o) => o.GetComponent<Image>()?.sprite?.Path ?? "";
    }

    /// <summary>Item statuses ("21=used") and progress flags ("regi_open"), as a continued game would have them.</summary>
    private static void Set(TestGame game, string state)
    {
        // An empty state has no parts and leaves the new game as it is.
        foreach (var part in state.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // The pattern fits only when there are exactly two pieces: "21=used" gives "21" and
            // "used", while "regi_open" stays one piece and becomes a flag.
            if (part.Split('=') is [var n, var status])
            {
                // A left side that is not a number throws, so a mistyped row fails at once.
                game.State.Status[int.Parse(n)] = ItemStatusText.Parse(status);
            }
            else
            {
                game.State.SetFlag(part);
            }
        }
    }

    /// <summary>A picture in a room and the one in its close-up that it stands for, and the states, in the order
    /// the game reaches them, in which both must agree. A close-up picture written "!name" is the room picture's
    /// opposite (a shut door in the close-up, the open doorway in the room).</summary>
    public static TheoryData<string, string, string, string, string> Pairs => new()
    {
        // room, its picture, close-up, the close-up's picture, states separated by |
        { "room1", "doorOpen", "r1_entrance", "opendoor", "|21=got|21=used" },
        { "room2", "boxOpen", "room2_table", "lid1", "|four_colors|four_colors 0=got" },
        { "room2", "boxKnife", "room2_table", "Item0", "|four_colors|four_colors 0=got" },
        { "room2", "boxLockFaces", "room2_table", "lockFaces", "|four_colors|four_colors 0=got" },
        { "room2", "dolphinboxOpen", "dolphin_box", "lid", "|open_dolphinbox|open_dolphinbox 6=got" },
        { "room2", "boxScrewdriver", "dolphin_box", "Item6", "|open_dolphinbox|open_dolphinbox 6=got" },
        { "room4", "registerOpen", "register", "regi2", "|regi_open 4=used|regi_open 4=used 5=got" },
        { "room4", "gratin", "center_table", "Item4", "|3=used|3=used 4=got" },
        { "room5", "cat", "blackcat", "cat1", "|20=used" },
        { "room5", "catFed", "blackcat", "cat2", "|20=used" },
        { "room5", "gift", "blackcat", "Item13", "|13=got" },
        { "room5", "catFed", "blackcat", "!bowl", "|20=used" },
        { "room5", "clockOpen", "up_cat", "open_key", "|cat_key" },
        { "room6", "shelfDoorB", "r6_shelf1", "doorb2", "|door1answer_ok|door1answer_ok 18=got" },
        { "room6", "shelfMedal", "r6_shelf1", "Item18", "|door1answer_ok|door1answer_ok 18=got" },
        { "room6", "shelfDoorG", "r6_shelf1", "doorg2", "door1answer_ok 18=got|door1answer_ok 18=got door2answer_ok|door1answer_ok 18=got door2answer_ok 19=got" },
        { "room6", "shelfKey", "r6_shelf1", "Item19", "door1answer_ok 18=got|door1answer_ok 18=got door2answer_ok|door1answer_ok 18=got door2answer_ok 19=got" },
        { "room6", "keyplate", "r6_shelf2", "boardkey", "|17=used" },
        { "room6", "tableLid", "r6_table", "lid", "|8=used|8=used 9=used|8=used 9=used 10=got" },
        { "room3_after", "kitchenDusk", "kitchen", "back1", "roomanima_ok 7=used|roomanima_ok 7=used 6=got" },
        { "room3_after", "kitchenPot", "kitchen", "pot2", "roomanima_ok 7=used|roomanima_ok 7=used 6=got" },
        { "room6", "cupboardOpen", "r6_shelf2", "rdoor2", "17=used board_ok|17=used board_ok 19=used weatherbutton" },
        { "room6", "chestItem", "r6_shelf2", "Item20", "17=used board_ok|17=used board_ok 19=used weatherbutton|17=used board_ok 19=used weatherbutton 20=got" },
        { "room1", "whiskey", "room1_uppanda", "Item9", "|uppanda_ok|uppanda_ok 9=got" },
        { "room1", "whiskey", "r1_pantry", "shelfBottle", "|uppanda_ok|uppanda_ok 9=got" },
        { "room1", "panda", "room1_uppanda", "panda", "|uppanda_ok" },
        { "room1", "pantryOpen", "r1_pantry", "opendoor", "|open_pantry|open_pantry 1=got 2=got" },
        { "room1", "pantryOpen", "r1_pantry", "!closedoor", "|open_pantry|open_pantry 1=got 2=got" },
        { "room3", "toiletOpen", "toilet1", "!toilet_door", "|3=used|3=used 6=used" },
        { "room3", "toiletBolt", "toilet1_bolt", "bolt", "3=used|3=used 6=used" },
        { "room3", "toiletBulb", "toilet1", "useitem1", "3=used|3=used 1=used" },
        { "room3", "toiletBoards", "toilet1_wall", "board", "3=used|3=used 1=used 5=used" },
        { "room3", "toiletHole", "toilet1", "hole", "3=used|3=used 1=used 5=used" },
        { "toilet1", "boards", "toilet1_wall", "board", "3=used|3=used 1=used 5=used" },
        { "toilet1", "unlit", "toilet1_wall", "wall1", "3=used|3=used 1=used" },
        { "room3", "toiletUnlit", "toilet1", "unlit", "3=used|3=used 1=used" },
        { "toilet1", "unlit", "toilet1_bolt", "unlit", "3=used|3=used 1=used" },
        { "toilet1", "hole", "toilet1_wall", "!board", "3=used|3=used 1=used 5=used" },
        { "room3_after", "toiletHole", "toilet1", "hole", "3=used 6=used 7=used roomanima_ok|3=used 1=used 5=used 6=used 7=used roomanima_ok" },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void A_room_and_its_close_up_show_the_same_thing_in_every_state(string room, string picture, string closeUp, string closeUpPicture, string states)
    {
        // What the close-up showed in each state, in order, for the two checks at the end.
        var seen = new List<bool>();
        // Empty pieces are kept here, unlike in Set: "|20=used" gives "" and then "20=used", so a
        // leading bar stands for a new game.
        foreach (var state in states.Split('|'))
        {
            // A new game for each state, so nothing carries over. That is why later states repeat
            // the earlier parts, as in "8=used", then "8=used 9=used".
            using var game = new TestGame().NewGame();
            Set(game, state);
            game.Move.GoTo(closeUp);
            game.Frames(1);
            // Read before the move to the room, since it depends on the view that is open. For
            // "!bowl" the mark is cut off and the answer turned round: bowl hidden counts as true,
            // to be matched by catFed showing in room5.
            var inCloseUp = closeUpPicture.StartsWith('!') ? !Shown(game, closeUpPicture[1..]) : Shown(game, closeUpPicture);
            game.Move.GoTo(room);
            game.Frames(1);
            Assert.True(inCloseUp == Shown(game, picture), $"after \"{state}\": {closeUp} {(inCloseUp ? "shows" : "hides")} {closeUpPicture}, {room} {(inCloseUp ? "hides" : "shows")} {picture}");
            // Kept from the close-up's side; the room has just been found to agree. A mistyped
            // close-up name would give the same answer in each state, and so fail one of the two
            // checks below.
            seen.Add(inCloseUp);
        }
        // The states show the picture both ways, so the pair is truly compared.
        Assert.Contains(true, seen);
        Assert.Contains(false, seen);
    }
}
