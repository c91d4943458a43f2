/*
 * Runs two games in turn over one temporary data directory: the first eats the gratin and saves,
 * the second continues from the title scene in Japanese. Both must show the changed icon and
 * caption, so the look has to follow from the saved state and not from the tap itself.
 */
using Sundown.Engine;

namespace SundownShop.Tests;

/// <summary>An item shows what happened to it: the eaten gratin is an empty tray in the bar and by name, also
/// after a continue.</summary>
public sealed class ItemLookTests
{
    private static string Icon(TestGame game, int slot) => game.World.AllObjects().First(o => o.Name == "icon" + slot).FindChild("Image")!.GetComponent<Image>()!.sprite!.Path;

    /// <summary>
    /// Several captions can exist at once, so this takes the last one that is active in the
    /// hierarchy and skips hidden ones.
    /// </summary>
    private static string Caption(TestGame game) => game.World.AllObjects().Last(o => o.Name == "caption" && o.ActiveInHierarchy).GetComponent<Text>()!.text;

    [Fact]
    public void The_eaten_gratin_is_an_empty_tray_in_the_bar_and_by_name_also_after_a_continue()
    {
        var dir = Directory.CreateTempSubdirectory("sundown-look-").FullName;
        try
        {
            // KeepFiles leaves the save in place when this block disposes the first game; the
            // second one needs it.
            using (var game = new TestGame(dataDir: dir) { KeepFiles = true }.NewGame())
            {
                game.Item.OnGet(4);
                game.Frames(1);
                Assert.Equal("icons/icon4", Icon(game, 0));
                Assert.Equal("Gratin", Caption(game));
                game.Tap("Item4_1"); // eaten
                Assert.True(game.State.Flag("eat_item4"));
                Assert.Equal("art/objects/item4_Item4_2", Icon(game, 0));
                Assert.Equal("Empty gratin tray", Caption(game));
                Assert.Equal(("Empty gratin tray", "グラタンの空き容器"), game.Item.Name(4));
                game.Game.Save();
            }
            using var next = new TestGame("ja", dataDir: dir) { KeepFiles = true }.Load("Title");
            next.Press("OnLoadBtn");
            next.Frames(2);
            Assert.Equal("art/objects/item4_Item4_2", Icon(next, 0));
            next.Item.OnView(4);
            next.Frames(1);
            Assert.Equal("グラタンの空き容器", Caption(next));
        }
        finally
        {
            // The second game is declared inside the try block, so it is disposed before its
            // directory is deleted.
            Directory.Delete(dir, recursive: true);
        }
    }
}
