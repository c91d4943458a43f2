/*
 * Plays the item bar and checks what follows from picking up, using and tapping items. Each test
 * starts its own game, calls OnGet and OnUse or taps a slot, then compares the slot array in the
 * state with the scene, the sounds, the log and the save. A slot holds an item number, or -1 when
 * it is empty, and the scene object "icon" plus an index shows the slot of that index. The bar has
 * ten slots for thirty items, so an item may also have to wait for room.
 */
using Sundown.Engine;

namespace SundownShop.Tests;

public class InventoryTests
{
    /// <summary>
    /// AllObjects also yields inactive objects, which the first test needs in order to see that an
    /// empty slot is hidden.
    /// </summary>
    private static SceneObject Slot(TestGame g, int i) => g.World.AllObjects().First(o => o.Name == "icon" + i);

    [Fact]
    public void A_pick_up_fills_the_lowest_empty_slot_plays_success_opens_its_view_and_saves()
    {
        using var game = new TestGame().NewGame();
        Assert.All(Enumerable.Range(0, 10), i => Assert.False(Slot(game, i).ActiveSelf));
        game.Item.OnGet(4);
        game.Item.OnGet(9);
        game.Frames(1);

        // Slots fill in the order of pick-up, not by item number: 4 goes to slot 0 and 9 to slot
        // 1.
        Assert.Equal([4, 9, -1], game.State.Slots.Take(3));
        Assert.True(Slot(game, 0).ActiveSelf);
        Assert.Equal("icons/icon4", Slot(game, 0).FindChild("Image")!.GetComponent<Image>()!.sprite!.Path);
        Assert.Equal(["Item4", "Item9"], game.World.Find("About")!.Children.Select(c => c.Name));
        Assert.Equal(2, Game.Of(game.World).Audio!.Source_SE!.TakeOneShots().Count(c => c.Path == "audio/se0"));
        // The test never asks for a save, so the pick-up of 9 must have written this itself.
        Assert.Equal("got", game.SavedFile().RootElement.GetProperty("status9").GetString());

        game.Item.OnUse(4);
        game.Item.OnGet(13);
        Assert.Equal([13, 9, -1], game.State.Slots.Take(3)); // the gap is filled first, nothing moves
        Assert.Equal(ItemStatus.Used, game.State.Status[4]);

        game.Item.OnGet(13);
        Assert.Contains(game.Log.All, e => e.Level == LogLevel.Info && e.Text == "item 13 is already in hand");
    }

    [Theory]
    [InlineData(30, "en", "no item number 30 (there are 30)", "no item number 30 to use")]
    [InlineData(-1, "en", "no item number -1 (there are 30)", "no item number -1 to use")]
    [InlineData(30, "ja", "30アイテム番号が間違っています アイテム番号：30", "アイテム番号が間違っています アイテム番号：30")]
    public void Item_numbers_out_of_range_log_an_error_and_change_nothing(int n, string language, string getLine, string useLine)
    {
        using var game = new TestGame(language).NewGame();
        game.Item.OnGet(n);
        game.Item.OnUse(n);
        // Items run from 0 to 29, so 30 is the first number past the end, and -1 must not pass for
        // an item although it marks an empty slot.
        Assert.Equal([getLine, useLine], game.ErrorLines());
        Assert.All(game.State.Slots, p => Assert.Equal(-1, p));
    }

    [Fact]
    public void Tapping_selects_a_second_tap_opens_the_detail_view_and_another_slot_moves_the_selection()
    {
        using var game = new TestGame().NewGame();
        game.Item.OnGet(3);
        game.Item.OnGet(5);
        game.Frames(1);
        // The pick-ups opened views of their own; they are cleared so that the later checks see
        // only views opened by tapping.
        foreach (var c in game.World.Find("About")!.Children.ToList())
        {
            game.World.Destroy(c);
        }
        game.Frames(1);

        game.Tap("icon0");
        Assert.Equal(3, game.Item.selected);
        Assert.Equal("art/ui/slot_selected", Slot(game, 0).GetComponent<Image>()!.sprite!.Path);
        game.Tap("icon1");
        Assert.Equal(5, game.Item.selected);
        Assert.Equal("art/ui/slot", Slot(game, 0).GetComponent<Image>()!.sprite!.Path);
        // The slot is already selected, so this tap opens its view and drops the selection to -1.
        game.Tap("icon1");
        Assert.Equal(-1, game.Item.selected);
        Assert.Equal(["Item5"], game.World.Find("About")!.Children.Select(c => c.Name));

        // The bar stays tappable while a detail view is open, and a move keeps the selection.
        game.Tap("icon0");
        Assert.Equal(3, game.Item.selected);
        game.Move.GoTo("room2");
        game.Frames(1);
        Assert.Equal(3, game.Item.selected);
        game.Tap("icon0");
        Assert.Equal(["Item3"], game.World.Find("About")!.Children.Select(c => c.Name));
        game.Press("About.OnClose");
        Assert.Empty(game.World.Find("About")!.Children);
    }

    [Fact]
    public void An_eleventh_item_waits_for_the_first_slot_that_frees_up_and_survives_a_restore()
    {
        using var game = new TestGame().NewGame();
        for (var n = 0; n < 11; n++)
        {
            game.Item.OnGet(n);
        }
        Assert.Equal(ItemStatus.Got, game.State.Status[10]);
        Assert.DoesNotContain(10, game.State.Slots);
        Assert.Equal([10], game.Item.Waiting);

        // Item n sits in slot n here, so using 4 frees slot 4 and the waiting 10 takes it at once.
        game.Item.OnUse(4);
        Assert.Equal(10, game.State.Slots[4]);
        Assert.Empty(game.Item.Waiting);

        // The bar is full again with 10 in slot 4, so 11 must wait, and the queue has to come back
        // when the scene is loaded to continue.
        game.Item.OnGet(11);
        game.State.Continue = true;
        game.Load("GameScene");
        Assert.Equal([11], game.Item.Waiting);
    }

    [Fact]
    public void The_pick_up_sound_counter_keeps_the_first_pick_ups_silent()
    {
        using var game = new TestGame().NewGame();
        // A count of 3 leaves two of the four pick-ups silent, not three.
        game.Item.getCounter = 3;
        for (var n = 0; n < 4; n++)
        {
            game.Item.OnGet(n);
        }
        Assert.Equal(2, Game.Of(game.World).Audio!.Source_SE!.TakeOneShots().Count);
    }
}
